/*
 * Drives the registration and password recovery forms without a window, through the harness that
 * records outgoing requests and toasts and plays the server's answers. A test fills in fields,
 * presses a button, then checks both what was sent and which page or text the form now shows. Time
 * passes only when a test steps the form or the harness's network, so countdowns and unanswered
 * requests are tested without real waiting. Every test builds its own harness and disposes it at
 * the end.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because the forms are tested against shared network singletons.
/// </summary>
[Collection(NetSingletons.Name)]
public sealed class LoginRecoveryTests
{
    private const string Good = "Sunny!Park1";

    /// <summary>
    /// Leaving out the confirmation repeats the password, so a mismatch arises only where a test
    /// passes a different one.
    /// </summary>
    private static RegisterForm Filled(string email = "ann@example.com", string password = Good, string? confirm = null) =>
        new() { Email = email, Password = password, ConfirmPassword = confirm ?? password };

    /// <summary>
    /// One field is left empty in each of the first three rows; the fourth fills everything but
    /// makes the passwords differ. The two faults have different toasts.
    /// </summary>
    [Theory]
    [InlineData("", Good, Good, "Please fill out the form")]
    [InlineData("ann@example.com", "", Good, "Please fill out the form")]
    [InlineData("ann@example.com", Good, "", "Please fill out the form")]
    [InlineData("ann@example.com", Good, "Sunny!Park2", "Password incorrect")]
    public void The_register_button_refuses_an_incomplete_or_mismatched_form(string email, string password, string confirm, string toast)
    {
        using var h = new LoginHarness();
        var form = Filled(email, password, confirm);
        // Evaluates the rules before the press, so that in the mismatch row the password itself
        // passes and the differing confirmation is the sole reason for the refusal.
        form.EndEditPassword(password);
        form.PressRegister();
        Assert.Equal([toast], h.Notices.Toasts);
        Assert.False(form.VerifyPageShown);
        Assert.Equal(0, h.Count<CSRegister>());
    }

    /// <summary>
    /// Null means the password field was never left: the rules have not been evaluated, so even the
    /// good password is refused. The other rows break the rules in different ways: missing kinds of
    /// character, a hyphen as the only symbol, a space, and a long text that does mix lower case,
    /// upper case, digit and symbol.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("sunnypark")]
    [InlineData("Sunny-Park1")]
    [InlineData("Sunny! Park1")]
    [InlineData("aA1!aaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void The_register_button_uses_the_rules_as_last_evaluated_and_refuses_a_weak_password(string? lastChecked)
    {
        using var h = new LoginHarness();
        var form = Filled(password: lastChecked ?? Good);
        if (lastChecked is not null)
            form.EndEditPassword(lastChecked);
        form.PressRegister();
        Assert.Equal(["Invalid password"], h.Notices.Toasts);
        Assert.Equal(0, h.Count<CSRegister>());
    }

    [Fact]
    public void Registering_shows_the_verification_page_counts_down_ten_seconds_and_ignores_resend_until_then()
    {
        using var h = new LoginHarness();
        var form = Filled();
        form.EndEditPassword(Good);
        form.PressRegister();
        // The page appears on the press itself, before any answer from the server has been played.
        Assert.True(form.VerifyPageShown);
        Assert.Equal("Resend apter : 10s", form.ResendText);
        Assert.Equal(("ann@example.com", Good), (h.Sent<CSRegister>().email, h.Sent<CSRegister>().password));

        var shown = new List<string>();
        form.Changed += () => shown.Add(form.ResendText);
        // 250 steps of 0.02 make five seconds, half of the wait.
        for (var i = 0; i < 250; i++)
            form.FixedStep(0.02f);
        Assert.Equal("Resend apter : 6s", form.ResendText);
        // A resend during the wait must not restart the countdown, which would put the text back
        // to 10s.
        form.PressResend();
        Assert.Equal("Resend apter : 6s", form.ResendText);
        for (var i = 0; i < 250; i++)
            form.FixedStep(0.02f);
        Assert.Equal("Resend code : ", form.ResendText);
        Assert.False(form.isWaitVerify);
        // Changed may report the same text more than once, so repeats are dropped while the order
        // of first appearance is kept. The 10s text is absent because the handler was added after
        // the press that set it.
        Assert.Equal(["Resend apter : 9s", "Resend apter : 8s", "Resend apter : 7s", "Resend apter : 6s", "Resend apter : 5s",
            "Resend apter : 4s", "Resend apter : 3s", "Resend apter : 2s", "Resend apter : 1s", "Resend code : "], shown.Distinct());

        form.PressResend();
        Assert.Equal("Resend apter : 10s", form.ResendText);
        Assert.True(form.isWaitVerify);
        // Going back has to end the wait as well as hide the page, or the form would return to a
        // countdown already under way.
        form.PressBack();
        Assert.False(form.VerifyPageShown);
        Assert.False(form.isWaitVerify);
    }

    [Fact]
    public void Server_refusals_of_registration_and_code_are_shown_with_their_reason()
    {
        using var h = new LoginHarness();
        var form = Filled();
        form.EndEditPassword(Good);
        form.PressRegister();
        // A refusal adds its reason as a toast but leaves the form able to take a code, so
        // verification can still be pressed afterwards.
        h.Answer<CSRegister>(false, "E-mail already registered");
        form.Code = "123456";
        form.PressVerify();
        Assert.Equal("123456", h.Sent<CSVerifyEmail>().code);
        h.Answer<CSVerifyEmail>(false, "Wrong code");
        // An accepted code adds no toast, which is why the list below holds just the two refusals.
        h.Answer<CSVerifyEmail>(true);
        Assert.Equal(["Error message : E-mail already registered", "Error message : Wrong code"], h.Notices.Toasts);
    }

    /// <summary>
    /// Page 0 asks for the mail, page 1 for the code and page 2 for the new password. On each page
    /// an incomplete press sends nothing, and a page is left only on a positive answer; the mail
    /// and password pages are also tried with a refusal, which keeps the user in place.
    /// </summary>
    [Fact]
    public void Recovery_walks_its_three_pages_with_the_back_button_where_each_page_puts_it()
    {
        using var h = new LoginHarness();
        var form = new FotgotForm();
        var finished = 0;
        form.Finished += () => finished++;
        form.Activate();
        Assert.Equal((0, new Vector2(-100, -80)), (form.index, form.BackButtonPosition));

        form.PressMail();
        Assert.Equal(0, h.Count<CSForgotPass>());
        form.Mail = "ann@example.com";
        form.PressMail();
        h.Answer<CSForgotPass>(false);
        Assert.Equal(0, form.index);
        form.PressMail();
        h.Answer<CSForgotPass>(true);
        Assert.Equal((1, new Vector2(-100, -80)), (form.index, form.BackButtonPosition));

        form.PressVerify();
        Assert.Equal(0, h.Count<CSVerifyForgot>());
        form.Code = "654321";
        form.PressVerify();
        h.Answer<CSVerifyForgot>(true);
        Assert.Equal((2, new Vector2(-100, -125)), (form.index, form.BackButtonPosition));

        form.Password = Good;
        form.ConfirmPassword = "other";
        form.PressResetPass();
        Assert.Equal(0, h.Count<CSResetPass>());
        form.ConfirmPassword = Good;
        form.PressResetPass();
        h.Answer<CSResetPass>(false);
        Assert.Equal(0, finished);
        form.PressResetPass();
        h.Answer<CSResetPass>(true);
        Assert.Equal(1, finished);
        // Incomplete input and refusals are silent in this form, unlike in registration.
        Assert.Empty(h.Notices.Toasts);

        // Walks back from the last page: 2 to 1, then 1 to 0, and the third press on page 0 leaves
        // the form, raising Finished for the second time.
        form.ShowPage(2);
        form.PressBack();
        Assert.Equal(1, form.index);
        form.PressBack();
        form.PressBack();
        Assert.Equal(2, finished);
    }

    [Fact]
    public void The_code_page_counts_300_seconds_only_while_shown_and_a_second_recovery_starts_again_from_300()
    {
        using var h = new LoginHarness();
        var form = new FotgotForm { Mail = "ann@example.com" };
        form.Activate();
        // Five seconds on the mail page must not use up any of the code's lifetime.
        form.FixedStep(5);
        Assert.Equal("", form.TimeLifeText);

        form.PressMail();
        h.Answer<CSForgotPass>(true);
        // After one step 299.98 seconds remain and the text reads 300s, so the fraction is not cut
        // off. A hundred more steps leave 297.98, shown as 298s.
        form.FixedStep(0.02f);
        Assert.Equal("OTP last for : 300s", form.TimeLifeText);
        for (var i = 0; i < 100; i++)
            form.FixedStep(0.02f);
        Assert.Equal("OTP last for : 298s", form.TimeLifeText);
        // A single step longer than the time left must end at an empty text, not at a negative
        // number.
        form.FixedStep(299);
        Assert.Equal("", form.TimeLifeText);

        // The first countdown has run out by now, so this shows that entering the code page again
        // sets the full time rather than resuming the old value.
        form.ShowPage(0);
        form.PressMail();
        h.Answer<CSForgotPass>(true);
        form.FixedStep(0.02f);
        Assert.Equal("OTP last for : 300s", form.TimeLifeText);
        form.ShowPage(0);
        Assert.Equal("", form.TimeLifeText);
    }

    [Fact]
    public void Requests_the_server_never_answers_leave_both_screens_usable()
    {
        using var h = new LoginHarness();
        var reg = Filled();
        reg.EndEditPassword(Good);
        reg.PressRegister();
        reg.PressVerify();
        // Thirty seconds pass with no answer played. The form must not stay locked on the pending
        // request: Back works and a second press sends a second registration.
        h.Net.StepSeconds(30);
        Assert.True(reg.VerifyPageShown);
        reg.PressBack();
        Assert.False(reg.VerifyPageShown);
        reg.PressRegister();
        Assert.Equal(2, h.Count<CSRegister>());

        var forgot = new FotgotForm { Mail = "ann@example.com" };
        forgot.Activate();
        forgot.PressMail();
        h.Net.StepSeconds(30);
        // Without an answer the page does not advance, and the mail button has to send again when
        // pressed.
        Assert.Equal(0, forgot.index);
        forgot.PressMail();
        Assert.Equal(2, h.Count<CSForgotPass>());
        Assert.Empty(h.Notices.Toasts);
    }
}
