/*
 * Exercises the login, registration and profile popups in a real window, with mouse clicks and
 * typed text going through the actual layout. Each test creates a popup, shows it, steps some
 * frames so that it is laid out, and then compares the popup's logic with what the widgets show or
 * measure. The click positions are fixed window coordinates, so moving a field or button means
 * changing them here too. Static notices, entry context and message listeners are set up per test
 * and cleared again in Dispose.
 */
using Microsoft.Xna.Framework;
using Parkside.Client.Account;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Client.UI;
using Parkside.Protocol;

namespace Parkside.Client.Tests;

/// <summary>The login and registration screens in a real window (./test starts Xvfb); pictures go to bin/…/screenshots.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LoginScreenTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the window is already open when the
    /// statics are set.
    /// </summary>
    private readonly Parkside.Engine.Host.HeadedHarness _window = ScreenWindow.Start();
    private readonly TempAppData _appData = new();
    private readonly RecordingNotices _notices = new();

    public LoginScreenTests()
    {
        EntryContext.Current = new EntryContext(_appData, new MemoryPrefs());
        Notices.Current = _notices;
        MessageDispatcher.Instance.RemoveAllListeners();
    }

    public void Dispose()
    {
        // The window goes first, while the entry context and its data folder still exist for
        // anything it shuts down.
        _window.Dispose();
        Notices.Reset();
        EntryContext.Current = null;
        MessageDispatcher.Instance.RemoveAllListeners();
        _appData.Dispose();
    }

    [Fact]
    public void Typing_into_the_login_form_reaches_its_logic_and_an_empty_password_is_refused()
    {
        var h = _window;
        var popup = Popup<LoginPopup>.Create();
        popup.OnShow();
        h.Step(5);
        // Clicks the mail field to give it the focus; the typed text then has to travel from the
        // widget to the flow object.
        h.Click(new Vector2(640, 238));
        h.Type("ann@example.com");
        h.Step(3);
        Assert.Equal("ann@example.com", popup.Flow.Email);
        Assert.True(popup.Flow.Remember);

        // Presses the login button with the mail filled in and the password still empty.
        h.Click(new Vector2(640, 402));
        Assert.Equal(["Please fill out the form"], _notices.Toasts);
        h.Step(5);
        h.Screenshot(ScreenWindow.Shot("login.png"));
    }

    /// <summary>
    /// Masking is checked by width: unmasked, a row of W would be much wider than a row of i. The
    /// second half repeats this with the field focused, since gaining focus is a separate moment at
    /// which the mask could be lost.
    /// </summary>
    [Fact]
    public void The_remembered_password_is_drawn_masked_when_filled_in_and_when_focused()
    {
        var h = _window;
        var (_, field, drawn) = ShowRemembered();
        Assert.Equal("WWWWWWWWWWWWide1!", field.Text);
        // Masked, a wide and a narrow text of one length take the same room.
        int wide = drawn();
        field.Text = "iiiiiiiiiiiiide1!";
        Assert.Equal(wide, drawn());

        h.Click(ScreenWindow.Centre(field));
        h.Step(2);
        Assert.Same(field, h.UI.Selected);
        // Changing the text while focused must keep the mask; the wide text has to measure the
        // same as before.
        field.Text = "WWWWWWWWWWWWide1!";
        h.Step(1);
        Assert.Equal(wide, drawn());
    }

    [Fact]
    public void The_password_stays_masked_when_the_login_screen_is_shown_again()
    {
        var h = _window;
        var (popup, field, drawn) = ShowRemembered();
        int masked = drawn();

        // Away to the recovery screen and back, as after a password reset.
        popup.PressForgot();
        h.Step(3);
        popup.OnShow();
        h.Step(5);
        Assert.Equal("WWWWWWWWWWWWide1!", field.Text);
        Assert.Equal(masked, drawn());
    }

    [Fact]
    public void Emptied_fields_show_their_hints_again_when_cleared_by_code_and_when_shown_again()
    {
        var h = _window;
        var popup = Popup<LoginPopup>.Create();
        popup.OnShow();
        h.Step(5);
        // Password boxes are text boxes too, so this list holds both kinds, and the mail field is
        // the one that is not a password box.
        var boxes = popup.cs!.Root.GetChildren(true, w => w is Myra.Graphics2D.UI.TextBox).OfType<Myra.Graphics2D.UI.TextBox>().ToList();
        var email = boxes.Single(b => b is not Parkside.Engine.UI.PasswordBox);
        Assert.True(email.HintTextEnabled);

        // Prefill changes the flow from code, not by typing, so the widget must follow it and
        // switch its hint off and on to match.
        popup.Flow.Prefill("ann@example.com");
        h.Step(2);
        Assert.False(email.HintTextEnabled);
        popup.Flow.Prefill("");
        h.Step(2);
        Assert.True(email.HintTextEnabled);

        // Shown again over an empty form, as after signing out.
        popup.OnShow();
        h.Step(5);
        Assert.All(boxes, b => Assert.True(b.HintTextEnabled));
    }

    /// <summary>The login screen over a remembered account, with the width its password field draws at (no minimum).</summary>
    private (LoginPopup Popup, Parkside.Engine.UI.PasswordBox Field, Func<int> Drawn) ShowRemembered()
    {
        // The account is saved before the popup is created and shown, so that showing it fills in
        // the remembered password.
        EntryContext.Current!.AccountStore.Save(new AccountSave { userName = "ann@example.com", password = "WWWWWWWWWWWWide1!", isRemember = true });
        var popup = Popup<LoginPopup>.Create();
        popup.OnShow();
        _window.Step(5);
        var field = Find<Parkside.Engine.UI.PasswordBox>(popup.cs!.Root);
        // A minimum width would hide differences between short texts, making the masking checks
        // pass for the wrong reason. The generous space given to Measure likewise keeps the width
        // from being capped.
        field.MinWidth = 0;
        return (popup, field, () => field.Measure(new Point(4000, 200)).X);
    }

    /// <summary>
    /// Searches the whole widget tree and throws unless exactly one widget of the type is there.
    /// </summary>
    private static T Find<T>(Myra.Graphics2D.UI.Widget root)
        where T : Myra.Graphics2D.UI.Widget =>
        root.GetChildren(true, w => w is T).OfType<T>().Single();

    [Fact]
    public void Leaving_the_password_field_colours_the_rules_and_register_then_refuses_the_weak_password()
    {
        var h = _window;
        var popup = Popup<RegisterPopup>.Create();
        popup.OnShow();
        h.Step(5);
        h.Click(new Vector2(640, 245));
        h.Type("ann@example.com");
        h.Click(new Vector2(640, 319));
        h.Type("sunny1");
        // Clicking the confirmation field takes the focus from the password field, and that is
        // what evaluates the rules. For this password two of the five hold.
        h.Click(new Vector2(640, 393));
        h.Type("sunny1");
        h.Step(3);
        Assert.True(popup.Form.HasChecked);
        Assert.Equal([false, true, true, false, false], popup.Form.boolRule);

        // Both passwords are equal and the mail is filled in, so the weak password is what remains
        // to refuse.
        h.Click(new Vector2(764, 541));
        Assert.Equal(["Invalid password"], _notices.Toasts);
        Assert.False(popup.Form.VerifyPageShown);
        h.Step(5);
        h.Screenshot(ScreenWindow.Shot("register.png"));
    }

    [Fact]
    public void The_profile_popup_draws_the_player_record()
    {
        var h = _window;
        var popup = Popup<UserInfo>.Create();
        popup.SetUserData(new UserData
        {
            displayName = "Walker",
            refCode = "PK7Q2",
            elo = 1234,
            currency = new Currency { qrx = 1500, zpt = 20 },
            character = new Character
            {
                classType = (int)CharacterClassType.Speed,
                stats = new Stats { hp = 120, bombDamage = 25, speed = 1.256, critical = 0.159, bombNumb = 2, bombLength = 3 },
                avatar = new Parkside.Protocol.Avatar { sex = 2, skin = 1, hairColor = 2 },
            },
        });
        popup.OnShow();
        h.Step(10);
        // Speed 1.256 is shown as 1.26 and a critical value of 0.159 as 16%.
        Assert.Equal(("1.26", "16%"), (popup.Rows!.Speed, popup.Rows.Crit));
        h.Screenshot(ScreenWindow.Shot("profile.png"));
    }

    [Fact]
    public void A_scene_filled_later_shows_its_background_and_its_name()
    {
        // This test needs a window with its own scene and art set-up, so the one opened by the
        // field is closed first. Dispose closes that same window again after the test, so closing
        // it twice must stay harmless.
        _window.Dispose();
        ScreenWindow.AdoptThisThreadAsUiThread();
        using var h = Parkside.Engine.Host.HeadedHarness.Start(
            setup: host =>
            {
                host.Art.Add(Theme.Recipes(host.Theme.Palette));
                host.Art.Add(EntryGame.Recipes);
                EntryGame.RegisterScenes(host.Runtime);
            },
            loaded: host => UiKit.Install(host.Runtime, host.UI, new Theme(host.Theme, host.Art), host.Art),
            options: new Parkside.Engine.Host.HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "parkside-entry-net-window") });
        // Points the static runtime at the new window, so that code reading it does not use the
        // closed one.
        Parkside.Engine.Runtime.Current = h.Runtime;
        h.Runtime.Scenes.LoadScene(nameof(SceneName.CityCenter));
        h.Step(3);
        Assert.NotNull(h.Runtime.Find("Background"));
        h.Screenshot(ScreenWindow.Shot("city-placeholder.png"));
    }
}
