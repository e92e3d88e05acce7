/*
 * Table tests for the rules behind the account screens: password, name, email, the two forms, the
 * route after sign-in, the version check, the countdowns and number grouping. No engine is needed,
 * and most rules are static methods fed straight from the rows. Two kinds of object keep state:
 * RulesPassword remembers its last CheckRules result, which the register form then reads, and the
 * countdowns hold their remaining time. A countdown's Step takes seconds and returns a text only
 * when the display has to change.
 */
using Parkside.Client.Account;

namespace Parkside.Client.Tests;

public class PasswordRuleTests
{
    /// <summary>
    /// The flags stand in the order Evaluate returns them: length, digit, lower, upper, special.
    /// Length means 8 to 32 characters without white space, so "Abc def1!" fails it although it has
    /// nine characters.
    /// </summary>
    [Theory]
    [InlineData("Abcdef1!", true, true, true, true, true)]
    [InlineData("Abcdef1-", true, true, true, true, false)] // ASCII hyphen is not special
    [InlineData("Abcdef1\u2013", true, true, true, true, true)] // en dash is
    [InlineData("Abcde1!", false, true, true, true, true)] // 7 characters
    [InlineData("Abcdefghijklmnopqrstuvwxyz12345!", true, true, true, true, true)] // 32
    [InlineData("Abcdefghijklmnopqrstuvwxyz123456!", false, true, true, true, true)] // 33
    [InlineData("Abc def1!", false, true, true, true, true)]
    [InlineData(" Abcdef1!", false, true, true, true, true)]
    [InlineData("Abcdef1!\t", false, true, true, true, true)]
    [InlineData("abcdefg1!", true, true, true, false, true)]
    [InlineData("ABCDEFG1!", true, true, false, true, true)]
    [InlineData("Abcdefgh!", true, false, true, true, true)]
    [InlineData("Äbcdéfg1!", true, true, true, false, true)] // non-ASCII letters do not count
    [InlineData("Abcdef١!", true, false, true, true, true)] // nor non-ASCII digits
    [InlineData("", false, false, false, false, false)]
    public void Password_rules(string password, bool length, bool digit, bool lower, bool upper, bool special)
    {
        Assert.Equal([length, digit, lower, upper, special], RulesPassword.Evaluate(password));
    }

    [Fact]
    public void Every_listed_special_character_counts()
    {
        // "Abcdef1" plus one character already meets the other four rules, so index 4, the special
        // flag, depends on c alone.
        foreach (var c in "!@#&()\u2013{}:;',?/*~$^+=<>")
            Assert.True(RulesPassword.Evaluate("Abcdef1" + c)[4], c.ToString());
        // With the list above, this settles all 32 ASCII punctuation marks: 22 count and these ten
        // do not.
        foreach (var c in "-_.\"%|[]\\`")
            Assert.False(RulesPassword.Evaluate("Abcdef1" + c)[4], c.ToString());
    }

    [Fact]
    public void Register_before_any_check_uses_the_all_false_rules()
    {
        // CheckRegister reads the results stored in rules and does not evaluate the password
        // itself. CheckRules must have run on the current password first, or even a good one is
        // refused as here.
        var rules = new RulesPassword();
        Assert.Equal("Invalid password", LoginRules.CheckRegister("a@b.co", "Abcdef1!", "Abcdef1!", rules));
        rules.CheckRules("Abcdef1!");
        // Returns true once all rules are met, so true means that registering is allowed, whatever
        // the name suggests.
        Assert.True(rules.CheckCantReg());
        Assert.Null(LoginRules.CheckRegister("a@b.co", "Abcdef1!", "Abcdef1!", rules));
    }

    /// <summary>
    /// An empty password also breaks the rules, and an empty confirmation also differs from the
    /// password, yet both give the form message. So the test for empty fields comes before the
    /// other two.
    /// </summary>
    [Theory]
    [InlineData("", "Abcdef1!", "Abcdef1!", "Please fill out the form")]
    [InlineData("a@b.co", "", "Abcdef1!", "Please fill out the form")]
    [InlineData("a@b.co", "Abcdef1!", "", "Please fill out the form")]
    [InlineData("a@b.co", "Abcdef1!", "Abcdef1?", "Password incorrect")]
    public void Register_form_checks_in_order(string email, string password, string confirm, string toast)
    {
        var rules = new RulesPassword();
        rules.CheckRules(password);
        Assert.Equal(toast, LoginRules.CheckRegister(email, password, confirm, rules));
    }

    /// <summary>
    /// Null means no toast and the login may go on. Neither the email form nor the password rules
    /// are applied here: "pw" would fail the register rules but passes.
    /// </summary>
    [Theory]
    [InlineData("", "x", "Please fill out the form")]
    [InlineData("x", "", "Please fill out the form")]
    [InlineData("a@b.co", "pw", null)]
    public void Login_form_needs_both_fields(string email, string password, string? toast)
    {
        Assert.Equal(toast, LoginRules.CheckLogin(email, password));
    }

    /// <summary>
    /// The name is judged before the character: "Bob" has a character but only three letters, so he
    /// still goes to CreateName. Four letters, as in "Anna", are enough to go on.
    /// </summary>
    [Theory]
    [InlineData(null, false, EntryRoute.CreateName)]
    [InlineData("Bob", true, EntryRoute.CreateName)]
    [InlineData("Anna", false, EntryRoute.BoxShop)]
    [InlineData("Alice", false, EntryRoute.BoxShop)]
    [InlineData("Alice", true, EntryRoute.CityCenter)]
    public void Profile_decides_where_the_player_goes(string? name, bool hasCharacter, EntryRoute route)
    {
        Assert.Equal(route, LoginRules.Route(name, hasCharacter));
    }
}

public class NameAndEmailRuleTests
{
    /// <summary>
    /// Length and characters are judged apart, and IsValid needs both. Names of 4 to 21 characters
    /// have a valid length. An empty name has no forbidden character, so only the length check
    /// stops it.
    /// </summary>
    [Theory]
    [InlineData("abc", false, true)]
    [InlineData("abcd", true, true)]
    [InlineData("abcdefghijklmnopqrstu", true, true)] // 21
    [InlineData("abcdefghijklmnopqrstuv", false, true)] // 22
    [InlineData("ab cd", true, false)]
    [InlineData("ab-cd", true, false)]
    [InlineData("Jörg_1", true, false)]
    [InlineData("Player_01", true, true)]
    [InlineData("", false, true)]
    public void Name_rules(string name, bool length, bool characters)
    {
        Assert.Equal(length, NameRules.HasValidLength(name));
        Assert.Equal(characters, NameRules.HasOnlyAllowedCharacters(name));
        Assert.Equal(length && characters, NameRules.IsValid(name));
    }

    [Fact]
    public void Long_names_are_refused()
    {
        Assert.False(NameRules.IsValid(new string('a', 10_000)));
        Assert.Equal("Invalid name!", NameRules.InvalidName);
    }

    /// <summary>
    /// A plausible address has one @ with text on both sides, ASCII letters, no spaces and a dotted
    /// domain. Empty domain parts, a leading dot or hyphen, and a bare IP address are refused.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", true)]
    [InlineData("ann.lee+games@mail.example.co.uk", true)]
    [InlineData("", false)]
    [InlineData("ann", false)]
    [InlineData("@example.com", false)]
    [InlineData("ann@", false)]
    [InlineData("ann@example", false)]
    [InlineData("ann@@example.com", false)]
    [InlineData("a@b@example.com", false)]
    [InlineData("ann lee@example.com", false)]
    [InlineData("ann@exa mple.com", false)]
    [InlineData("änn@example.com", false)]
    [InlineData("ann@-example.com", false)]
    [InlineData("ann@example..com", false)]
    [InlineData(".ann@example.com", false)]
    [InlineData("ann@1.2.3.4", false)]
    public void Email_form_check(string email, bool plausible)
    {
        Assert.Equal(plausible, EmailRules.IsPlausible(email));
    }

    [Fact]
    public void Very_long_email_is_refused()
    {
        // The domain is one that passes above, so the refusal comes from the 10,000 letters before
        // the @.
        Assert.False(EmailRules.IsPlausible(new string('a', 10_000) + "@example.com"));
    }
}

public class VersionCheckTests
{
    /// <summary>
    /// The columns are the app's version, the minimum and the maximum. Below the minimum an update
    /// is required, from the minimum up to just under the maximum it is optional, and from the
    /// maximum on the app just plays. Either bound missing or not made of two to four plain numbers
    /// gives None, also when a part is too large for an int, as 99999999999 is.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.0", "1.2", UpdateVerdict.Play)] // equal to max (missing parts are 0)
    [InlineData("1.3", "1.0", "1.2.5", UpdateVerdict.Play)]
    [InlineData("1.1", "1.0", "1.2", UpdateVerdict.UpdateOptional)]
    [InlineData("1.0", "1.0", "1.2", UpdateVerdict.UpdateOptional)] // equal to min still plays
    [InlineData("0.9.9", "1.0", "1.2", UpdateVerdict.UpdateRequired)]
    [InlineData("1.10", "1.9", "1.10", UpdateVerdict.Play)] // numeric, not text order
    [InlineData("1.2.3.4", "1.2.3.4", "1.2.3.5", UpdateVerdict.UpdateOptional)]
    [InlineData("2.0", "1.0", "1.0", UpdateVerdict.Play)]
    [InlineData("1.0", "1", "1.2", UpdateVerdict.None)] // one part
    [InlineData("1.0", "1.0", "1.2.3.4.5", UpdateVerdict.None)] // five parts
    [InlineData("1.0", "1.0", "1.x", UpdateVerdict.None)]
    [InlineData("1.0", "1.0", "1..2", UpdateVerdict.None)]
    [InlineData("1.0", "1.0", "-1.2", UpdateVerdict.None)]
    [InlineData("1.0", "1.0", "", UpdateVerdict.None)]
    [InlineData("1.0", null, "1.2", UpdateVerdict.None)]
    [InlineData("1.0", "1.0", "99999999999.0", UpdateVerdict.None)]
    [InlineData("1.0", "1.0", "1.٢", UpdateVerdict.None)] // non-ASCII digit
    public void Version_verdicts(string app, string? min, string? max, UpdateVerdict verdict)
    {
        Assert.Equal(verdict, VersionCheck.Decide(app, min, max));
    }

    [Fact]
    public void Optional_update_text_names_the_newest_version()
    {
        Assert.Equal("There is a new update 1.4.2", VersionCheck.OptionalText("1.4.2"));
    }
}

public class CountdownTests
{
    /// <summary>
    /// Calls step the given number of times with dt seconds and keeps the texts it returns. A null
    /// means the display did not change, so the list holds one entry per change, not per step.
    /// </summary>
    private static List<string> Run(Func<float, string?> step, int steps, float dt = 0.02f)
    {
        var shown = new List<string>();
        for (var i = 0; i < steps; i++)
        {
            if (step(dt) is { } text)
                shown.Add(text);
        }
        return shown;
    }

    [Fact]
    public void Resend_countdown_shows_each_second_then_allows_resend()
    {
        var countdown = new ResendCountdown();
        Assert.Equal("Resend apter : 10s", countdown.Start());
        Assert.True(countdown.isWaitVerify);
        // While the wait runs, Resend refuses with null and leaves the countdown as it is.
        Assert.Null(countdown.Resend());

        // The run lasts two seconds longer than the countdown, to show that no text follows once
        // resending is allowed.
        var shown = Run(countdown.Step, 600); // 12 s of 20 ms steps

        Assert.Equal(
            ["Resend apter : 9s", "Resend apter : 8s", "Resend apter : 7s", "Resend apter : 6s", "Resend apter : 5s",
             "Resend apter : 4s", "Resend apter : 3s", "Resend apter : 2s", "Resend apter : 1s", "Resend code : "],
            shown);
        Assert.False(countdown.isWaitVerify);
        // After the wait, Resend starts the next countdown itself and returns the same first text
        // as Start.
        Assert.Equal("Resend apter : 10s", countdown.Resend());
        Assert.True(countdown.isWaitVerify);
    }

    [Fact]
    public void Back_stops_the_resend_countdown()
    {
        var countdown = new ResendCountdown();
        countdown.Start();
        countdown.Stop();
        // Five seconds in one step would change the text of a running countdown. Stop ends the
        // wait too, so Resend works at once.
        Assert.Null(countdown.Step(5f));
        Assert.NotNull(countdown.Resend());
    }

    [Fact]
    public void Code_countdown_counts_300_seconds_then_clears_and_restarts_in_full()
    {
        var countdown = new OtpCountdown();
        countdown.Restart();
        var shown = Run(countdown.Step, 16_000); // 320 s
        // The seconds 300 down to 1 give 300 texts, and one empty text at the end clears the
        // label.
        Assert.Equal(301, shown.Count);
        Assert.Equal("OTP last for : 300s", shown[0]);
        Assert.Equal("OTP last for : 299s", shown[1]);
        Assert.Equal("OTP last for : 1s", shown[^2]);
        Assert.Equal("", shown[^1]);

        countdown.Restart();
        // The first text after Restart comes from the first Step, and a countdown that has run out
        // begins again at 300.
        Assert.Equal("OTP last for : 300s", countdown.Step(0.02f));
    }
}

public class NumberFormatTests
{
    /// <summary>
    /// Grouping begins at 1000, so values below it stay plain. That includes negative ones, which
    /// is why -5000 has no comma.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(1000000L, "1,000,000")]
    [InlineData(-5000L, "-5000")]
    [InlineData(long.MaxValue, "9,223,372,036,854,775,807")]
    public void Thousands_are_grouped_from_1000_up(long value, string text)
    {
        Assert.Equal(text, Constant.NumberFormat(value));
    }
}
