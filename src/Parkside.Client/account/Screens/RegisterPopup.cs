/*
 * Builds two pages in one card, a sign-up form and a code entry, and keeps them in step with a
 * RegisterForm that holds the state. BuildView creates the widgets and passes typed text and
 * button presses to the form, which answers through the events hooked up in CreateLogic. Changed
 * runs Refresh, which copies the form's state to page visibility, title, resend caption and rule
 * colours. Cancelled and Registered close the popup first and then hand control to whichever
 * callback the owner has set.
 */
using Myra.Graphics2D.UI;
using Parkside.Client.UI;

namespace Parkside.Client.Account;

/// <summary>The registration screen: the form page and the e-mail verification page with its resend countdown.</summary>
public sealed class RegisterPopup : EntryPopup
{
    private Widget? parrentReg;
    private Widget? parrentVerify;
    private TextBox? tfPass;
    private Label? txtBtnResend;
    private Label? txtTitle;
    private Label[] imgTicks = [];
    private Theme? _theme;

    public RegisterForm Form { get; } = new();

    /// <summary>Shows the login screen again (the cancel button).</summary>
    public Action? BackToLogin { get; set; }

    /// <summary>Shows the login screen with the just-confirmed e-mail filled in.</summary>
    public Action<string>? SignInAs { get; set; }

    public override void OnShow()
    {
        base.OnShow();
        Form.Reset();
    }

    protected override void CreateLogic()
    {
        // The handlers are added and not removed here, so a second run of this method would make
        // every event act twice.
        Form.Changed += Refresh;
        Form.Cancelled += () =>
        {
            OnClose();
            BackToLogin?.Invoke();
        };
        Form.Registered += email =>
        {
            OnClose();
            // Without a SignInAs callback the confirmed address is dropped and the player lands on
            // the plain login screen.
            if (SignInAs is { } signIn)
                signIn(email);
            else
                BackToLogin?.Invoke();
        };
        // Brings the widgets in line with the form at once instead of waiting for its first
        // Changed.
        Refresh();
    }

    protected override void FixedUpdate() => Form.FixedStep(Runtime.Clock.FixedDeltaTime);

    protected override void BuildView(Panel root, Theme theme)
    {
        _theme = theme;
        var card = theme.MakeCard(540, out var body);
        body.Spacing = 10;
        body.Widgets.Add(theme.MakeHeader("Create an account", out txtTitle));
        var pages = new Panel { HorizontalAlignment = HorizontalAlignment.Stretch };

        var reg = new VerticalStackPanel { Spacing = 10 };
        var tfUsername = Widgets.Field(theme, reg, "E-mail", "you@example.com");
        tfPass = Widgets.Field(theme, reg, "Password", "8 to 32 characters", password: true);
        var tfConfirmPass = Widgets.Field(theme, reg, "Confirm password", "Type it again", password: true);
        tfUsername.TextChanged += (_, _) => Form.Email = tfUsername.Text ?? "";
        tfPass.TextChanged += (_, _) => Form.Password = tfPass.Text ?? "";
        tfConfirmPass.TextChanged += (_, _) => Form.ConfirmPassword = tfConfirmPass.Text ?? "";
        Widgets.OnEndEdit(tfPass, Form.EndEditPassword);
        Widgets.OnEndEdit(tfConfirmPass, Form.EndEditPassword);
        imgTicks = Widgets.RuleTicks(theme, reg);
        reg.Widgets.Add(Widgets.Pair(theme.MakeButton("Cancel", Form.PressCancel, "secondary"), theme.MakeButton("Register", PressRegister)));
        parrentReg = reg;

        var verify = new VerticalStackPanel { Spacing = 12 };
        verify.Widgets.Add(theme.MakeText("We sent a code to your e-mail address. Enter it below to confirm your account."));
        var tfVerify = Widgets.Field(theme, verify, "Code", "The code from the e-mail");
        tfVerify.TextChanged += (_, _) => Form.Code = tfVerify.Text ?? "";
        verify.Widgets.Add(Widgets.Wide(theme.MakeButton("Verify", Form.PressVerify)));
        var resend = theme.MakeButton(ResendCountdown.ReadyText, Form.PressResend, "accent");
        // The cast gives null when the button's content is not a Label; Refresh then leaves the
        // caption alone.
        txtBtnResend = resend.Content as Label;
        verify.Widgets.Add(Widgets.Wide(resend));
        verify.Widgets.Add(Widgets.Pair(theme.MakeButton("Back", Form.PressBack, "secondary"), theme.MakeButton("Cancel", Form.PressCancel, "danger")));
        // Both pages sit in the same Panel and would be drawn over each other, so just one may be
        // visible at a time.
        verify.Visible = false;
        parrentVerify = verify;

        pages.Widgets.Add(reg);
        pages.Widgets.Add(verify);
        body.Widgets.Add(pages);
        root.Widgets.Add(card);
    }

    private void PressRegister()
    {
        // The rules are those of the password field left last; a press while still typing counts as leaving it.
        if (tfPass is { IsKeyboardFocused: true })
            Form.EndEditPassword(tfPass.Text ?? "");
        Form.PressRegister();
    }

    private void Refresh()
    {
        // Refresh does nothing until BuildView has made both pages. The state stays in the form,
        // so a later call catches up.
        if (parrentReg is null || parrentVerify is null || _theme is null)
            return;
        parrentReg.Visible = !Form.VerifyPageShown;
        parrentVerify.Visible = Form.VerifyPageShown;
        if (txtTitle is not null)
            txtTitle.Text = Form.VerifyPageShown ? "Confirm your e-mail" : "Create an account";
        // An empty ResendText keeps the caption already on the button, which starts as
        // ResendCountdown.ReadyText.
        if (txtBtnResend is not null && Form.ResendText.Length > 0)
            txtBtnResend.Text = Form.ResendText;
        Widgets.ShowTicks(_theme, imgTicks, Form.boolRule, Form.HasChecked);
    }
}
