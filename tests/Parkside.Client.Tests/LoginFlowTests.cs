/*
 * Exercises the login flow from opening to the first screen after sign-in, with each test playing
 * the server. `LoginHarness` connects a recording channel, replaces the outside services with
 * lambdas that note their calls, and opens the flow. A run goes from the version check to a device
 * or form sign-in, then to the profile request, and the profile received decides which screen
 * follows. Waits and time-outs advance only when a test steps the harness. `SocketClient.Instance`
 * and the dispatcher are shared statics, so a harness must be disposed before the next one is
 * built.
 */
using Parkside.Client.Account;
using Parkside.Client.Platform;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Tests;

/// <summary>The login screen's logic on a connected host whose server is played by the test.</summary>
internal sealed class LoginHarness : IDisposable
{
    public readonly NetHarness Net = new();
    public readonly TempAppData AppData = new();
    public readonly MemoryPrefs Prefs = new();
    public readonly AccountSaveStore Store;
    public readonly LoginFlow Flow;
    /// <summary>
    /// Collects the follow-up screens the flow asks for, as "name" or "box". The city is not listed
    /// here, because it is a scene change read from `Net.Scenes`.
    /// </summary>
    public readonly List<string> Opened = [];
    public readonly List<string> Urls = [];
    public int Quits;
    /// <summary>
    /// Read through a lambda when the flow asks, so a test may change it after construction. The
    /// version tests place their minimum and maximum around this value.
    /// </summary>
    public string Version = "1.2.0";

    /// <summary>
    /// Inverted when handed to the flow as `DeviceSignInAllowed`, so the default lets the device
    /// sign in by itself.
    /// </summary>
    public bool DeviceSignInOff;

    /// <summary>
    /// Listeners are cleared before the flow exists, so they cannot remove its own. Pass `open:
    /// false` when the stored account, the session or a switch has to be set before the flow opens.
    /// </summary>
    public LoginHarness(bool open = true)
    {
        MessageDispatcher.Instance.RemoveAllListeners();
        Store = new AccountSaveStore(Prefs, new SecretStore(AppData));
        Net.Channel.Connect();
        var owner = new GameObject("login", Net.Runtime).AddComponent<IdleBehaviour>();
        Flow = new LoginFlow(owner, new LoginServices
        {
            AccountStore = Store,
            DeviceId = () => "device-1",
            Urls = new UrlOpener(info =>
            {
                // Records the address and reports success instead of starting a browser. An
                // address that the opener refuses never reaches this point, so `Urls` stays empty
                // for it.
                Urls.Add(info.ArgumentList[0]);
                return true;
            }),
            OpenCreateName = () => Opened.Add("name"),
            OpenBoxShop = () => Opened.Add("box"),
            Quit = () => Quits++,
            AppVersion = () => Version,
            DeviceSignInAllowed = () => !DeviceSignInOff,
        });
        if (open)
            Flow.Open();
    }

    public RecordingNotices Notices => Net.Notices;

    /// <summary>
    /// Takes the newest message of the type and throws if there is none, so a request that was not
    /// sent fails the test right here.
    /// </summary>
    public T Sent<T>()
        where T : HMessage => Net.Channel.Sent.OfType<T>().Last();

    public int Count<T>() => Net.Channel.Sent.OfType<T>().Count();

    /// <summary>
    /// Ties the reply to the id of the newest request of that type. When a test signs in twice, an
    /// older request can no longer be answered this way, so answer each one before sending the
    /// next.
    /// </summary>
    public void Answer<T>(bool success, string message = "")
        where T : HMessage => Net.Channel.OnMessage(new CSSCResponse(Sent<T>()._id, success, message));

    public void Receive(SCMessage message) => Net.Channel.OnMessage(message);

    public void CheckUpdate(string? min, string? max, string link = "https://example.com/get") =>
        Receive(new SCCheckUpdate { min = min, max = max, link = link });

    /// <summary>
    /// Varies the two things the flow looks at in a profile, the display name and whether a
    /// character exists. The account id stays 7.
    /// </summary>
    public void Profile(string? name, bool character) =>
        Receive(new SCUserData { userData = new UserData { accountId = 7, displayName = name, character = character ? new Character() : null } });

    public void Dispose()
    {
        // The flow is closed while its connection still exists, before the host and the temporary
        // folder it uses are taken away.
        Flow.Close();
        MessageDispatcher.Instance.RemoveAllListeners();
        Net.Dispose();
        AppData.Dispose();
    }
}

[Collection(NetSingletons.Name)]
public sealed class LoginFlowTests
{
    [Fact]
    public void Opening_forces_remember_on_fills_the_remembered_account_and_sends_the_version_check_once_a_session_exists()
    {
        using var h = new LoginHarness(open: false);
        h.Store.Save(new AccountSave { userName = "ann@example.com", password = "Pa55!word", isRemember = true });
        h.Flow.Remember = false;
        // Without an active session the version check has nowhere to go, so half a second passes
        // with nothing sent. Once the session is set, 0.15 seconds are enough for the waiting flow
        // to notice it.
        SocketClient.Instance.ClearActiveSession();

        h.Flow.Open();
        Assert.True(h.Flow.Remember);
        Assert.Equal("ann@example.com", h.Flow.Email);
        Assert.Equal("Pa55!word", h.Flow.Password);
        Assert.False(h.Flow.WalletButtonVisible);

        h.Net.StepSeconds(0.5f);
        Assert.Equal(0, h.Count<CSCheckUpdate>());
        SocketClient.Instance.SetActiveSession(h.Net.Host.session!);
        h.Net.StepSeconds(0.15f);
        Assert.Equal(1, h.Count<CSCheckUpdate>());
        Assert.Single(h.Net.Host.session!.importantQueue.OfType<CSCheckUpdate>());
    }

    [Fact]
    public void The_version_check_and_device_sign_in_wait_while_the_connection_is_down_instead_of_being_dropped()
    {
        using var h = new LoginHarness(open: false);
        // Here a session exists but is not started, which must hold messages back just like a
        // missing one. The same is repeated below for the device sign-in, with the verdict
        // arriving while the connection is down.
        h.Net.Host.session!.isStarted = false;
        h.Flow.Open();
        h.Net.StepSeconds(1);
        Assert.Equal(0, h.Count<CSCheckUpdate>());
        h.Net.Host.session.isStarted = true;
        h.Net.StepSeconds(0.15f);
        Assert.Equal(1, h.Count<CSCheckUpdate>());

        h.Net.Host.session.isStarted = false;
        h.CheckUpdate("1.0", "1.0");
        h.Net.StepSeconds(1);
        Assert.Equal(0, h.Count<CSDeviceAuth>());
        h.Net.Host.session.isStarted = true;
        h.Net.StepSeconds(0.15f);
        Assert.Equal(1, h.Count<CSDeviceAuth>());
    }

    [Fact]
    public void After_signing_out_the_login_screen_waits_for_the_form_and_the_form_still_signs_in()
    {
        using var h = new LoginHarness(open: false);
        h.DeviceSignInOff = true;
        h.Flow.Open();
        h.Net.StepSeconds(0.15f);
        h.CheckUpdate("1.0", "1.0");
        // Version 1.2.0 is new enough for 1.0, so the sign-in would normally follow within 0.15
        // seconds. A full second without one shows that the switch holds it back.
        h.Net.StepSeconds(1);
        Assert.Equal(0, h.Count<CSDeviceAuth>());

        (h.Flow.Email, h.Flow.Password) = ("ann@example.com", "Pa55!word");
        h.Flow.PressLogin();
        h.Answer<CSLogin>(true);
        Assert.Equal(1, h.Count<CSUserData>());
    }

    [Theory]
    [InlineData("1.0", "1.2", "play")]
    [InlineData("1.0", "1.2.0.0", "play")]
    [InlineData("1.0", "1.3", "optional")]
    [InlineData("1.3", "1.4", "required")]
    [InlineData("1", "1.3", "none")]
    [InlineData("1.0", "x.y", "none")]
    [InlineData(null, "1.0", "none")]
    public void The_version_verdict_signs_in_offers_or_demands_the_update_or_gives_no_verdict(string? min, string? max, string expected)
    {
        using var h = new LoginHarness();
        h.CheckUpdate(min, max);
        h.Net.StepSeconds(0.15f);
        var signedIn = h.Count<CSDeviceAuth>() == 1;
        switch (expected)
        {
            case "play":
                Assert.True(signedIn);
                Assert.Equal("device-1", h.Sent<CSDeviceAuth>().deviceId);
                Assert.Null(h.Notices.Popup);
                break;
            case "optional":
                Assert.False(signedIn);
                var optional = h.Notices.Popup!.Value;
                Assert.Equal(("New Update", "There is a new update " + max, "Update", "Close"), (optional.Title, optional.Content, optional.LeftText, optional.RightText));
                optional.Left!();
                Assert.Equal(["https://example.com/get"], h.Urls);
                // Closing the offer is what lets the player in: the device sign-in goes out only
                // after this, within the next 0.15 seconds.
                optional.Right!();
                Assert.Null(h.Notices.Popup);
                h.Net.StepSeconds(0.15f);
                Assert.Equal(1, h.Count<CSDeviceAuth>());
                break;
            case "required":
                Assert.False(signedIn);
                var required = h.Notices.Popup!.Value;
                Assert.Equal(("New Update", "Please update to the latest version to play!"), (required.Title, required.Content));
                Assert.Null(required.Left);
                Assert.Equal("Update", required.RightText);
                // There is no button to get past this notice. Pressing Update leaves it up, and a
                // second later there is still no sign-in.
                required.Right!();
                Assert.NotNull(h.Notices.Popup);
                h.Net.StepSeconds(1);
                Assert.Equal(0, h.Count<CSDeviceAuth>());
                break;
            default:
                Assert.False(signedIn);
                Assert.Null(h.Notices.Popup);
                Assert.Equal(UpdateVerdict.None, h.Flow.Verdict);
                break;
        }
    }

    [Fact]
    public void The_update_button_refuses_a_link_that_is_not_a_web_address()
    {
        using var h = new LoginHarness();
        // A minimum of 2.0 forces the required notice, whose single button sits on the right. The
        // link's scheme alone must keep it from being opened.
        h.CheckUpdate("2.0", "2.0", link: "file:///etc/passwd");
        h.Notices.Popup!.Value.Right!();
        Assert.Empty(h.Urls);
    }

    /// <summary>
    /// A refused device sign-in gets a short toast without the server's words, unlike the form,
    /// which explains a refusal in a notice.
    /// </summary>
    [Fact]
    public void A_refused_device_sign_in_shows_Login_Failed_and_asks_for_no_profile()
    {
        using var h = new LoginHarness();
        h.CheckUpdate("1.0", "1.0");
        h.Net.StepSeconds(0.15f);
        h.Answer<CSDeviceAuth>(false, "Invalid device");
        Assert.Equal(["Login Failed!"], h.Notices.Toasts);
        Assert.Equal(0, h.Count<CSUserData>());
    }

    [Fact]
    public void A_profile_that_never_comes_ends_in_the_restart_toast_and_quits_after_ten_seconds()
    {
        using var h = new LoginHarness();
        // Set by hand so that the change can be seen: the flag has to survive the toast and is
        // cleared by the time the game quits.
        h.Net.Host.reconnecting = true;
        h.CheckUpdate("1.0", "1.0");
        h.Net.StepSeconds(0.15f);
        h.Answer<CSDeviceAuth>(true);
        Assert.Equal(1, h.Count<CSUserData>());
        Assert.Equal(LoginFlow.LoadingDataText, h.Notices.FullScreen);

        // The form stays usable while the profile is awaited.
        h.Flow.Email = "";
        h.Flow.PressLogin();
        Assert.Equal(["Please fill out the form"], h.Notices.Toasts);

        // 9.9 seconds are still within the limit, and 0.2 more bring the toast. Quitting follows
        // about a second later, which leaves the player time to read it.
        h.Net.StepSeconds(9.9f);
        Assert.Equal(0, h.Quits);
        h.Net.StepSeconds(0.2f);
        Assert.Null(h.Notices.FullScreen);
        Assert.Equal("Login failed. Please restart the game!", h.Notices.Toasts[^1]);
        Assert.True(h.Net.Host.reconnecting);
        h.Net.StepSeconds(1.05f);
        Assert.Equal(1, h.Quits);
        Assert.False(h.Net.Host.reconnecting);
    }

    /// <summary>
    /// A missing name and the three-letter Sam both lead to name creation. With a usable name, the
    /// character decides: without one the box opens, with one the city loads.
    /// </summary>
    [Theory]
    [InlineData("Sam", false, "name")]
    [InlineData(null, false, "name")]
    [InlineData("Sammy", false, "box")]
    [InlineData("Sammy", true, "city")]
    public void The_profile_decides_between_name_creation_the_box_and_the_city(string? name, bool character, string expected)
    {
        using var h = new LoginHarness();
        h.Net.Host.reconnecting = true;
        h.Notices.OnShowFullScreen("Loading data...", false);
        h.Profile(name, character);
        h.Net.Step(10);

        Assert.True(h.Flow.receivedUserData);
        Assert.False(h.Net.Host.reconnecting);
        Assert.Equal(7, h.Net.Store.UserData!.accountId);
        var city = h.Net.Scenes.GetCurrentSceneName() == nameof(SceneName.CityCenter);
        // `SingleOrDefault` throws if two screens were opened and gives null if there was none, so
        // both mistakes fail the test.
        Assert.Equal(expected, city ? "city" : h.Opened.SingleOrDefault());
    }

    /// <summary>
    /// The question follows the latest sign-in, so the form replaces the device as the way back. No
    /// wallet sign-in is played here, so its text is checked through `QuestionFor`.
    /// </summary>
    [Fact]
    public void The_sign_out_question_tells_the_way_back_that_fits_how_the_player_signed_in()
    {
        using var h = new LoginHarness();
        h.CheckUpdate("1.0", "1.0");
        h.Net.StepSeconds(0.15f);
        h.Answer<CSDeviceAuth>(true);
        SignOut.Ask();
        Assert.Equal(SignOut.DeviceQuestion, h.Notices.Popup!.Value.Content);

        (h.Flow.Email, h.Flow.Password) = ("ann@example.com", "Pa55!word");
        h.Flow.PressLogin();
        h.Answer<CSLogin>(true);
        SignOut.Ask();
        Assert.Equal(SignOut.Question, h.Notices.Popup!.Value.Content);
        Assert.Equal(SignOut.WalletQuestion, SignOut.QuestionFor(Parkside.Client.Net.SignInKind.Wallet));
    }

    [Fact]
    public void The_watchdog_ends_quietly_when_the_profile_arrives_in_time()
    {
        using var h = new LoginHarness();
        h.CheckUpdate("1.0", "1.0");
        h.Net.StepSeconds(0.15f);
        h.Answer<CSDeviceAuth>(true);
        h.Net.StepSeconds(3);
        h.Profile("Sammy", true);
        // Together with the 3 seconds before the profile this makes 15, well past the ten-second
        // limit and the second before quitting.
        h.Net.StepSeconds(12);
        Assert.Equal(0, h.Quits);
        Assert.DoesNotContain("Login failed. Please restart the game!", h.Notices.Toasts);
    }

    [Theory]
    [InlineData("", "secret")]
    [InlineData("a@b.co", "")]
    [InlineData("", "")]
    public void An_e_mail_sign_in_with_an_empty_field_asks_to_fill_out_the_form_and_sends_nothing(string email, string password)
    {
        using var h = new LoginHarness();
        h.Flow.Email = email;
        h.Flow.Password = password;
        h.Flow.PressLogin();
        Assert.Equal(["Please fill out the form"], h.Notices.Toasts);
        Assert.Equal(0, h.Count<CSLogin>());
    }

    /// <summary>
    /// The account is already stored when the refusal arrives, so a player who mistyped finds the
    /// entry again. What lands in the preferences must not contain the password as plain text, and
    /// a later attempt replaces the stored one.
    /// </summary>
    [Fact]
    public void The_remembered_account_is_saved_protected_even_when_the_sign_in_fails_and_a_success_asks_for_the_profile()
    {
        using var h = new LoginHarness();
        h.Flow.Email = "ann@example.com";
        h.Flow.Password = "Wr0ng!pass";
        h.Flow.PressLogin();
        Assert.Equal(("ann@example.com", "Wr0ng!pass"), (h.Sent<CSLogin>().email, h.Sent<CSLogin>().password));
        Assert.Equal(2, h.Sent<CSLogin>().r);
        h.Answer<CSLogin>(false);
        Assert.Equal(LoginRules.LoginFailedTitle, h.Notices.Popup!.Value.Title);
        Assert.Equal("Wr0ng!pass", h.Store.Load()!.password);
        Assert.DoesNotContain("Wr0ng!pass", h.Prefs.GetString(KeyPrefs.ACCOUNT_SAVE));
        Assert.Equal(0, h.Count<CSUserData>());

        h.Flow.Password = "Right!pass1";
        h.Flow.PressLogin();
        h.Answer<CSLogin>(true);
        Assert.Equal(1, h.Count<CSUserData>());
        Assert.Equal(0, h.Sent<CSUserData>().id);
        Assert.Equal("Right!pass1", h.Store.Load()!.password);
    }

    [Fact]
    public void With_remember_off_nothing_is_saved()
    {
        using var h = new LoginHarness();
        h.Flow.Email = "ann@example.com";
        h.Flow.Password = "Pa55!word";
        // This has to come after opening, because `Open` turns the option back on.
        h.Flow.Remember = false;
        h.Flow.PressLogin();
        h.Answer<CSLogin>(true);
        Assert.False(h.Store.HasEntry);
    }

    /// <summary>
    /// With no session there is no server to reply, so the flow itself must refuse with a toast.
    /// </summary>
    [Fact]
    public void A_sign_in_before_any_session_exists_is_refused_with_a_toast_and_does_not_throw()
    {
        using var h = new LoginHarness();
        SocketClient.Instance.ClearActiveSession();
        h.Flow.Email = "ann@example.com";
        h.Flow.Password = "Pa55!word";
        h.Flow.PressLogin();
        Assert.Equal(["Login Failed!"], h.Notices.Toasts);
    }

    /// <summary>
    /// The client sets no length or character limit of its own: all 10,000 + 12 characters are
    /// sent. The server's "Invalid e-mail" is shown as the general wrong-account text.
    /// </summary>
    [Fact]
    public void Long_and_non_ASCII_entries_go_to_the_server_whose_refusal_is_shown()
    {
        using var h = new LoginHarness();
        h.Flow.Email = new string('a', 10_000) + "@example.com";
        h.Flow.Password = "pässwörd✓";
        h.Flow.PressLogin();
        Assert.Equal(10_012, h.Sent<CSLogin>().email!.Length);
        h.Answer<CSLogin>(false, "Invalid e-mail");
        Assert.StartsWith("Wrong pass or account", h.Notices.Popup!.Value.Content);
    }

    /// <summary>
    /// The server's message picks the explanation: too many attempts asks the player to wait, while
    /// an empty one falls back to the wrong-account text. Either way there is one OK button and no
    /// toast.
    /// </summary>
    [Theory]
    [InlineData("", "Wrong pass or account", "Forgot password?")]
    [InlineData("Too many attempts, please wait", "Too many tries", "Wait a few minutes")]
    public void A_refused_sign_in_says_in_a_notice_what_happened_and_what_to_do(string serverMessage, string happened, string toDo)
    {
        using var h = new LoginHarness();
        (h.Flow.Email, h.Flow.Password) = ("ann@example.com", "Wr0ng!pass");
        h.Flow.PressLogin();
        h.Answer<CSLogin>(false, serverMessage);

        var popup = h.Notices.Popup!.Value;
        Assert.Equal(LoginRules.LoginFailedTitle, popup.Title);
        Assert.Contains(happened, popup.Content);
        Assert.Contains(toDo, popup.Content);
        Assert.Equal("OK", popup.LeftText);
        Assert.Null(popup.Right);
        Assert.Empty(h.Notices.Toasts);
    }
}
