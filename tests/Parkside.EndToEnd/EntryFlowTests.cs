/*
 * Drives the client's entry flow without a window, from the first start to the city, against one
 * embedded server shared by all the tests here. Each test points the client's constants at the
 * server with Aim, builds an EntryClient on an install folder and presses the screens' own
 * methods, stepping frames until the result shows. A second client on the same folder stands for a
 * restart, one on another folder for a new device. Confirmation codes are read from the mails the
 * server leaves in its outbox folder. OtherDevice adds a bare second session for the case where
 * one device signs in twice.
 */
using System.Text.RegularExpressions;
using Parkside.Client.Account;
using Parkside.Client.Account.FirstCharacter;
using Parkside.Client.Net;
using Parkside.Engine;
using Parkside.Protocol;

namespace Parkside.EndToEnd;

/// <summary>The embedded server of the entry-flow tests, on free loopback ports.</summary>
public sealed class EntryServer : IAsyncLifetime
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("parkside-e2e-").FullName;

    /// <summary>
    /// Unset until InitializeAsync has finished; xUnit awaits that before it runs the first test
    /// that uses the fixture.
    /// </summary>
    internal EmbeddedServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // A null result means that no server came up; throwing here gives the tests that reason
        // instead of a null reference later.
        Server = await EmbeddedServer.StartAsync(Folder, inMemoryDatabase: true, preferDefaultPorts: false)
            ?? throw new InvalidOperationException("server did not start");
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that its files are closed when the folder is deleted.
        await Server.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Points the client at the server again (a test may change the constants).</summary>
    public void Aim()
    {
        // These constants are process-wide, so each test calls this before it constructs a client.
        // The HTTP port is kept as text, the UDP port as a number.
        Constant.SERVER_IP = "127.0.0.1";
        Constant.PORT = Server.Host.HttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Constant.PORT_UDP = Server.Host.UdpPort;
        Constant.CHANGE_SERVER = false;
    }

    /// <summary>The code of the newest mail sent to <paramref name="email"/>.</summary>
    public string CodeFor(string email)
    {
        // Sorting the file names puts the newest mail last, which relies on names that sort by
        // age. A missing outbox folder counts as no mail.
        var mails = Directory.Exists(Server.Host.OutboxFolder)
            ? Directory.GetFiles(Server.Host.OutboxFolder).Order().Select(File.ReadAllText).Where(t => t.Contains("To: " + email, StringComparison.Ordinal)).ToList()
            : [];
        // The lazy group stops at the first full stop: "code is 4711." gives "4711". With no mail
        // or no match the result is an empty string, so callers can poll until the length is above
        // zero.
        var match = mails.Count == 0 ? null : Regex.Match(mails[^1], @"code is (\S+?)\.");
        return match is { Success: true } ? match.Groups[1].Value : "";
    }
}

/// <summary>
/// The client's constants, singletons and current runtime are shared by the whole process, so these
/// tests must not run in parallel with others. The fixture gives all of them one server, which is
/// why accounts made by one test are still there for the next.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EntryFlowCollection : ICollectionFixture<EntryServer>
{
    public const string Name = "entry-flow";
}

/// <summary>
/// xUnit makes a new instance for each test, so each gets its own install folder while the server
/// stays the same.
/// </summary>
[Collection(EntryFlowCollection.Name)]
public sealed class EntryFlowTests(EntryServer server) : IDisposable
{
    private readonly string _install = Directory.CreateTempSubdirectory("parkside-install-").FullName;

    /// <summary>
    /// Runs after the test method, when its clients are already disposed; they write their
    /// preferences into this folder as they close.
    /// </summary>
    public void Dispose() => Directory.Delete(_install, recursive: true);

    [Fact]
    public void A_fresh_install_signs_in_by_device_names_the_player_opens_the_box_and_enters_the_city_and_the_next_run_goes_straight_there()
    {
        server.Aim();
        using (var client = new EntryClient(_install))
        {
            // Nothing is pressed between the login screen and name creation: the device signs in
            // by itself.
            client.Until(() => client.Popups.loginPopup.CheckActive(), "the login screen");
            client.Until(() => client.Popups.createNamePopup.CheckActive(), "name creation");
            Assert.True(client.Popups.loginPopup.PopupBase.Flow.receivedUserData);
            Assert.Equal(UpdateVerdict.Play, client.Popups.loginPopup.PopupBase.Flow.Verdict);

            var name = client.Popups.createNamePopup.PopupBase;
            // Too short, empty, far too long, a letter outside ASCII, and a space. Each must add
            // exactly one toast, and as no frame is stepped between the press and the check, the
            // refusal comes from the client itself.
            foreach (var bad in new[] { "ab", "", new string('w', 10_000), "Wälker", "Walk er" })
            {
                var before = client.Notices.Toasts.Count;
                name.inputName.Text = bad;
                name.UpdateNameRegexStatus(bad);
                name.PressCreateNameBtn();
                Assert.Equal([NameRules.InvalidName], client.Notices.Toasts.Skip(before));
            }

            // The random tail keeps the name unique on the shared server: 7 characters plus 6
            // hexadecimal digits make 13.
            var player = "Walker_" + Guid.NewGuid().ToString("N")[..6];
            name.inputName.Text = player;
            name.UpdateNameRegexStatus(player);
            name.PressCreateNameBtn();
            client.Until(() => client.Popups.buyBoxPopup.CheckActive(), "the box shop");
            // The box shop opens only after the server has accepted the name, and by then the
            // local profile must carry it.
            Assert.Equal(player, GameData.Instance!.UserData!.displayName);

            var box = client.Popups.buyBoxPopup.PopupBase;
            box.RequestBox();
            client.Until(() => box.newCharacterPopup.CheckActive(), "the new character", 15);
            Assert.NotNull(GameData.Instance.UserData.character);
            box.newCharacterPopup.PopupBase.PressGreat();
            // The scene name alone can change before loading has finished, so isDone is awaited
            // too.
            client.Until(() => client.Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone, "the city");
        }

        // The first client is disposed by now, which saved its preferences and cleared the shared
        // state. The second finds the same device id in the folder and so the same account, which
        // already has a name and a character.
        server.Aim();
        using (var again = new EntryClient(_install))
        {
            again.Until(() => again.Scene == nameof(SceneName.CityCenter), "the city on the second run");
            Assert.False(again.Popups.createNamePopup.CheckInstance());
            Assert.NotNull(GameData.Instance!.UserData!.character);

            // The same device signing in elsewhere makes the server demand a new sign-in here.
            var host = NetMonobehavior.Instance!;
            var wasReconnecting = false;
            // Reads the id that the client stored in its install folder, so the server sees the
            // same device twice.
            using (var elsewhere = new OtherDevice(server, File.ReadAllText(Path.Combine(_install, Parkside.Client.Platform.DeviceId.FileName))))
            {
                elsewhere.SignIn();
                // The flag may be up for only a few frames, so every check adds it to a variable
                // that stays true once set.
                again.Until(() => wasReconnecting |= host.reconnecting, "the demand to sign in again");
            }
            Assert.Contains("Reconect to server!", again.Notices.Toasts);
            // The city may still be the active scene from before, so the end of the reconnect has
            // to be part of the condition.
            again.Until(() => !host.reconnecting && again.Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone, "the city after signing in again");
            Assert.Same(host, NetMonobehavior.Instance);
        }
    }

    [Fact]
    public void Bad_e_mail_addresses_are_refused_by_the_server_with_its_reason_and_the_screens_stay_usable()
    {
        server.Aim();
        using var client = new EntryClient(_install);
        // The form sends its request to the server, so the test needs an established session as
        // well as the visible screen.
        client.Until(() => client.Popups.loginPopup.CheckActive() && client.Connected, "the login screen and a session");
        client.Popups.loginPopup.PopupBase.PressRegister();
        var reg = client.Popups.regPopup.PopupBase.Form;
        // The form judges the password when editing ends, so this call is needed before it lets a
        // registration through; once is enough for all three rounds.
        reg.EndEditPassword("Sunny!Park1");
        foreach (var email in new[] { new string('a', 10_000) + "@example.com", "ännä@exämple.com", "no-at-sign" })
        {
            // Pressing register switches to the code page at once, before the server answers, so
            // each round first goes back to the entry page. In the first round there is nothing to
            // go back from.
            reg.PressBack();
            (reg.Email, reg.Password, reg.ConfirmPassword) = (email, "Sunny!Park1", "Sunny!Park1");
            var before = client.Notices.Toasts.Count;
            reg.PressRegister();
            // The label shows at most 20 characters of the address; the Min keeps the range valid
            // for "no-at-sign", which has only 10.
            client.Until(() => client.Notices.Toasts.Count > before, "the refusal of " + email[..Math.Min(20, email.Length)]);
            Assert.StartsWith("Error message : ", client.Notices.Toasts[^1]);
        }

        reg.PressCancel();
        var login = client.Popups.loginPopup.PopupBase.Flow;
        (login.Email, login.Password) = (new string('a', 10_000), "pässwörd");
        // A failed sign-in is reported in a popup, not in a toast as a refused registration is, so
        // the wait looks at the popups.
        login.PressLogin();
        client.Until(() => client.Notices.Said(LoginRules.LoginFailedTitle, LoginRules.WrongPassOrAccount), "the refusal of a long e-mail");
    }

    [Fact]
    public void Registration_with_the_mailed_code_then_e_mail_sign_in_with_remember_fills_the_form_on_restart_without_a_clear_password_on_disk()
    {
        server.Aim();
        var email = "player" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        const string password = "Sunny!Park1";
        using (var client = new EntryClient(_install))
        {
            client.Until(() => client.Popups.loginPopup.CheckActive() && client.Connected, "the login screen and a session");
            client.Popups.loginPopup.PopupBase.PressRegister();
            var reg = client.Popups.regPopup.PopupBase.Form;
            Assert.True(client.Popups.regPopup.CheckActive());
            Assert.False(client.Popups.loginPopup.CheckActive());

            reg.Email = email;
            reg.Password = password;
            reg.ConfirmPassword = password;
            // The right password is refused here because its fields were filled without
            // EndEditPassword, which makes the form judge it. The same press succeeds after that
            // call below.
            reg.PressRegister();
            Assert.Equal(LoginRules.InvalidPassword, client.Notices.Toasts[^1]);

            reg.EndEditPassword(password);
            reg.PressRegister();
            Assert.True(reg.VerifyPageShown);
            // Read before any frame is stepped, so the countdown still stands at its full 10
            // seconds.
            Assert.Equal("Resend apter : 10s", reg.ResendText);
            // The mail and the toast arrive independently, the one on disk and the other over the
            // session, so each has its own wait.
            client.Until(() => server.CodeFor(email).Length > 0, "the confirmation mail");
            client.Until(() => client.Notices.Toasts.Contains(LoginRules.CodeSentText(email)), "word that the code was sent");

            reg.Code = "000000x";
            var toasts = client.Notices.Toasts.Count;
            reg.PressVerify();
            client.Until(() => client.Notices.Toasts.Count > toasts, "the refusal of a wrong code");
            Assert.StartsWith("Error message : ", client.Notices.Toasts[^1]);

            reg.Code = server.CodeFor(email);
            // Counted afresh, because success must add a popup and no toast; the refusal above has
            // already added one.
            toasts = client.Notices.Toasts.Count;
            reg.PressVerify();
            // Success says so and leads back to the login form with the new address in it.
            client.Until(() => client.Notices.Said(LoginRules.RegisteredTitle, email), "word that the account exists");
            Assert.Equal(toasts, client.Notices.Toasts.Count);
            Assert.True(client.Popups.loginPopup.CheckActive());
            Assert.False(client.Popups.regPopup.CheckActive());

            var login = client.Popups.loginPopup.PopupBase.Flow;
            Assert.Equal(email, login.Email);
            login.Password = "wrong" + password;
            login.PressLogin();
            client.Until(() => client.Notices.Said(LoginRules.LoginFailedTitle, LoginRules.WrongPassOrAccount), "the refusal of a wrong password");

            // The device may or may not have signed in before the registration turned that off.
            var deviceAccount = GameData.Instance!.UserData?.accountId;
            login.Password = password;
            Assert.True(login.Remember);
            login.PressLogin();
            client.Until(() => GameData.Instance.UserData is { } u && u.accountId != deviceAccount, "the profile of the new account");
            // Registration sets no player name, so a new account goes to name creation like a new
            // device.
            Assert.Null(GameData.Instance.UserData!.displayName);
            Assert.True(client.Popups.createNamePopup.CheckActive());
        }

        // Read only after the client is disposed, as that is when its preferences are certain to
        // be on disk.
        var prefs = File.ReadAllText(Path.Combine(_install, Preferences.FileName));
        Assert.Contains(KeyPrefs.ACCOUNT_SAVE, prefs);
        Assert.DoesNotContain(password, prefs);

        server.Aim();
        using var restarted = new EntryClient(_install);
        restarted.Until(() => restarted.Popups.loginPopup.CheckActive(), "the login screen after the restart");
        var form = restarted.Popups.loginPopup.PopupBase.Flow;
        Assert.Equal(email, form.Email);
        // Together with the check of the file above, this shows that the password is stored in a
        // form the client can turn back, but not as plain text.
        Assert.Equal(password, form.Password);
    }

    /// <summary>Registers the address through the screens, from the login screen to word that the account exists; returns the confirmation code.</summary>
    private string Register(EntryClient client, string email, string password)
    {
        // Needs the login screen and a started session, and an address without earlier mail, since
        // any older code would end the wait for the mail at once. It finishes on the login form.
        // The code is returned so that a caller can tell it from a later one sent to the same
        // address.
        client.Popups.loginPopup.PopupBase.PressRegister();
        var reg = client.Popups.regPopup.PopupBase.Form;
        (reg.Email, reg.Password, reg.ConfirmPassword) = (email, password, password);
        reg.EndEditPassword(password);
        reg.PressRegister();
        client.Until(() => server.CodeFor(email).Length > 0, "the confirmation mail");
        var code = server.CodeFor(email);
        reg.Code = code;
        reg.PressVerify();
        client.Until(() => client.Notices.Said(LoginRules.RegisteredTitle, email), "the account");
        return code;
    }

    [Fact]
    public void A_password_reset_leads_to_the_e_mail_login_with_the_address_and_not_the_old_remembered_password()
    {
        server.Aim();
        var email = "reset" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        const string oldPassword = "Sunny!Park1", newPassword = "Rainy!Park2";
        using var client = new EntryClient(_install);
        client.Until(() => client.Popups.loginPopup.CheckActive() && client.Connected, "the login screen and a session");
        var registrationCode = Register(client, email, oldPassword);
        // Writes the remembered sign-in directly instead of going through the login form, so that
        // the reset has an old password to remove.
        EntryContext.Current!.AccountStore.Save(new AccountSave { userName = email, password = oldPassword, isRemember = true });

        client.Popups.loginPopup.PopupBase.PressForgot();
        var forgot = client.Popups.forgotPass.PopupBase.Form;
        forgot.Mail = email;
        forgot.PressMail();
        // The registration mail is still in the outbox, so CodeFor returns its code until the
        // recovery mail arrives. Waiting for a different code keeps the old one from being
        // entered.
        client.Until(() => forgot.index == FotgotForm.PageCode && server.CodeFor(email) != registrationCode, "the recovery code");
        forgot.Code = server.CodeFor(email);
        forgot.PressVerify();
        client.Until(() => forgot.index == FotgotForm.PagePassword, "the new password page");
        (forgot.Password, forgot.ConfirmPassword) = (newPassword, newPassword);
        forgot.PressResetPass();
        client.Until(() => client.Popups.loginPopup.CheckActive(), "the login screen after the reset");

        var login = client.Popups.loginPopup.PopupBase.Flow;
        // The address is carried over to spare typing, but the old password must be gone from both
        // the form and the saved entry.
        Assert.Equal((email, ""), (login.Email, login.Password));
        Assert.False(EntryContext.Current.AccountStore.HasEntry);
        login.Password = newPassword;
        login.PressLogin();
        // The account never got a player name, so name creation is the sign that the new password
        // was accepted.
        client.Until(() => client.Popups.createNamePopup.CheckActive() && GameData.Instance!.UserData?.displayName is null, "name creation for the account");
    }

    [Fact]
    public void On_a_new_device_the_name_screen_leads_to_the_e_mail_login_and_the_registered_account_lands_in_the_city()
    {
        server.Aim();
        var email = "mover" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        const string password = "Sunny!Park1";
        var player = "Mover_" + Guid.NewGuid().ToString("N")[..6];
        // The first run prepares an account with a name and a character, so that the second device
        // can go straight to the city with it.
        using (var first = new EntryClient(_install))
        {
            first.Until(() => first.Popups.loginPopup.CheckActive() && first.Connected, "the login screen");
            Register(first, email, password);
            var login = first.Popups.loginPopup.PopupBase.Flow;
            login.Password = password;
            login.PressLogin();
            first.Until(() => GameData.Instance!.UserData?.displayName is null && first.Popups.createNamePopup.CheckActive()
                && first.Popups.loginPopup.PopupBase.Flow.receivedUserData, "name creation for the new account");
            var name = first.Popups.createNamePopup.PopupBase;
            name.inputName.Text = player;
            name.UpdateNameRegexStatus(player);
            name.PressCreateNameBtn();
            first.Until(() => first.Popups.buyBoxPopup.CheckActive(), "the box shop");
            var box = first.Popups.buyBoxPopup.PopupBase;
            box.RequestBox();
            first.Until(() => box.newCharacterPopup.CheckActive(), "the new character", 15);
            // Closes the popup by its button, where the first test presses Great; both ways lead
            // to the city.
            box.newCharacterPopup.PopupBase.bClose.Click();
            first.Until(() => first.Scene == nameof(SceneName.CityCenter), "the city");
        }

        // The device id lives in the install folder, so an empty folder makes the server see a new
        // device with an account of its own.
        var fresh = Directory.CreateTempSubdirectory("parkside-new-device-").FullName;
        try
        {
            server.Aim();
            using var second = new EntryClient(fresh);
            second.Until(() => second.Popups.createNamePopup.CheckActive(), "name creation for the new device");
            second.Popups.createNamePopup.PopupBase.PressHaveAccount();
            Assert.True(second.Popups.loginPopup.CheckActive());
            Assert.False(second.Popups.createNamePopup.CheckActive());
            var login = second.Popups.loginPopup.PopupBase.Flow;
            // Lets a second of frames run to show that the device's own sign-in does not bring
            // name creation back over the login form.
            second.For(1);
            Assert.False(second.Popups.createNamePopup.CheckActive());
            (login.Email, login.Password) = (email, password);
            login.PressLogin();
            second.Until(() => second.Scene == nameof(SceneName.CityCenter) && SceneController.Instance!.isDone, "the city with the moved account");
            // The name proves that this is the registered account and not the one made for the new
            // device.
            Assert.Equal(player, GameData.Instance!.UserData!.displayName);

            // Signing out in the city leads back to an empty e-mail form; the device does not sign in by itself.
            SignOut.Now();
            second.Until(() => second.Scene == nameof(SceneName.LoginScene) && SceneController.Instance!.isDone
                && second.Popups.loginPopup.CheckActive(), "the e-mail login after signing out");
            // The same kind of wait: an automatic device sign-in would leave the login scene
            // within this time.
            second.For(1);
            Assert.Equal(nameof(SceneName.LoginScene), second.Scene);
            Assert.Equal("", second.Popups.loginPopup.PopupBase.Flow.Password);
        }
        finally
        {
            // The second client was disposed on leaving the try block, so it has already written
            // its preferences when the folder goes.
            Directory.Delete(fresh, recursive: true);
        }
    }
}

/// <summary>A second session of the same device on its own loop, stepped only while it signs in.</summary>
internal sealed class OtherDevice : IDisposable
{
    /// <summary>
    /// Separate from the client's runtime, so stepping one does not advance the other.
    /// </summary>
    private readonly Parkside.Protocol.Net.ManualMainLoop _loop = new();
    private readonly Parkside.Protocol.Net.HSession _session;
    private readonly string _deviceId;

    public OtherDevice(EntryServer server, string deviceId)
    {
        _deviceId = deviceId.Trim();
        var channel = new Parkside.Protocol.Net.HSocketIOChannel(server.Server.Host.SocketUri, null, _loop);
        _session = new Parkside.Protocol.Net.HSession(channel, _loop);
    }

    public void SignIn()
    {
        _session.Start();
        // Authentication is sent only once the session has started. The method does not wait for
        // the reply; the caller watches for the effect on the first client instead.
        Assert.True(_loop.RunUntil(() => _session.isStarted, TimeSpan.FromSeconds(5)));
        _session.Send(new CSDeviceAuth(_deviceId), Parkside.Protocol.Net.HFuture.PROCESSED, 10);
    }

    public void Dispose()
    {
        // Keep-alive stops before the channel closes, so that it does not act on a closed
        // connection. The final step, with no time passing, gives the loop one more turn after the
        // disconnect.
        _session.StopKeepAlive();
        _session.channel.Disconnect();
        _loop.Step(0);
    }
}
