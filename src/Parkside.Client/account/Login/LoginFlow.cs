using System.Collections;
using Parkside.Client.Net;
using Parkside.Client.Platform;
using Parkside.Engine;
using Parkside.Protocol;
using Parkside.Protocol.Net;

namespace Parkside.Client.Account;

/// <summary>Where the login screen sends the player and what it needs from outside.</summary>
public sealed class LoginServices
{
    public required AccountSaveStore AccountStore { get; init; }

    /// <summary>The stable per-installation id of the device sign-in.</summary>
    public required Func<string> DeviceId { get; init; }

    public UrlOpener Urls { get; init; } = new();

    public Action OpenCreateName { get; init; } = static () => ClientLog.Warn("name creation is not available");

    public Action OpenBoxShop { get; init; } = static () => ClientLog.Warn("box shop is not available");

    /// <summary>Ends the application (the profile watchdog gave up).</summary>
    public Action Quit { get; init; } = static () => Runtime.Current?.Quit();

    /// <summary>False once the player signed out or chose to sign in with an e-mail: the device is then not signed in by itself.</summary>
    public Func<bool> DeviceSignInAllowed { get; init; } = static () => true;

    public Func<string> AppVersion { get; init; } = static () => AppInfo.Version;
}

/// <summary>
/// The login screen without its widgets: version check, device sign-in with the profile
/// watchdog, e-mail sign-in with the remembered account, and the route once the profile arrives.
/// </summary>
public sealed class LoginFlow
{
    public const string keySave = KeyPrefs.ACCOUNT_SAVE;
    public const string LoadingDataText = "Loading data...";
    public const float WatchdogSeconds = 10f;
    public const string WatchdogLog = "Login failed! Server does not response!";

    private readonly Behaviour _owner;
    private readonly LoginServices _services;
    private bool _listening;

    public LoginFlow(Behaviour owner, LoginServices services)
    {
        _owner = owner;
        _services = services;
    }

    public string Email { get; set; } = "";

    public string Password { get; set; } = "";

    public bool Remember { get; set; } = true;

    public bool receivedUserData { get; private set; }

    /// <summary>The popup's own wallet button; hidden, the wallet sign-in has its own entry on the screen.</summary>
    public bool WalletButtonVisible { get; private set; }

    /// <summary>The last version verdict (None until the server answered, or when it could not be judged).</summary>
    public UpdateVerdict? Verdict { get; private set; }

    /// <summary>Raised when the form's fields were filled from outside (the remembered account).</summary>
    public event Action? FormChanged;

    public void Open()
    {
        Remember = true;
        receivedUserData = false;
        if (_services.AccountStore.HasEntry && _services.AccountStore.Load() is { } saved)
        {
            Email = saved.userName;
            Password = saved.password;
        }
        FormChanged?.Invoke();
        Listen();
        WalletButtonVisible = false;
        _owner.StopRoutine(nameof(VersionCheckRoutine));
        _owner.StartRoutine(VersionCheckRoutine(), nameof(VersionCheckRoutine));
    }

    public void Close()
    {
        if (!_listening)
            return;
        _listening = false;
        MessageDispatcher.Instance.RemoveListener(DispatcherKey.USER_DATA, OnUserData);
        MessageDispatcher.Instance.RemoveListener(DispatcherKey.CHECK_UPDATE, OnCheckUpdate);
    }

    /// <summary>Puts <paramref name="email"/> into the form (a registration just confirmed it).</summary>
    public void Prefill(string email)
    {
        Email = email;
        Password = "";
        FormChanged?.Invoke();
    }

    /// <summary>The login button.</summary>
    public void PressLogin()
    {
        if (LoginRules.CheckLogin(Email, Password) is { } toast)
        {
            Notices.Current.OnShowToast(toast);
            return;
        }
        var email = Email;
        var password = Password;
        var remember = Remember;
        if (!Requests.TrySend(new CSLogin(email, password), Requests.LongTimeout, r => OnLoginAnswer(r, email, password, remember)))
            Notices.Current.OnShowToast(LoginRules.LoginFailed);
    }

    private void Listen()
    {
        if (_listening)
            return;
        _listening = true;
        MessageDispatcher.Instance.AddListener(DispatcherKey.USER_DATA, OnUserData);
        MessageDispatcher.Instance.AddListener(DispatcherKey.CHECK_UPDATE, OnCheckUpdate);
    }

    private void OnLoginAnswer(CSSCResponse answer, string email, string password, bool remember)
    {
        if (remember)
            _services.AccountStore.Save(new AccountSave { userName = email, password = password, isRemember = remember });
        if (!answer.success)
        {
            Notices.Current.OnShowPopup(LoginRules.LoginFailedTitle, LoginRules.LoginFailedText(answer.message));
            return;
        }
        // Only a remembered login is used again (the password is not kept in memory for it).
        var store = _services.AccountStore;
        ClientContext.Current.SignedInBy = SignInKind.Email;
        ClientContext.Current.SignInAgain = remember
            ? () => store.Load() is { } saved ? new CSLogin(saved.userName, saved.password) : null
            : null;
        Requests.TrySend(new CSUserData(0));
    }

    private IEnumerator VersionCheckRoutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.1f);
            // A send while the connection is down would be dropped and the check never made: wait for it too.
            if (Requests.SessionReady && Requests.TrySend(new CSCheckUpdate(), important: true))
                yield break;
        }
    }

    private void OnCheckUpdate(DispatcherMessage message)
    {
        if (message.Data is not SCCheckUpdate update)
            return;
        Verdict = VersionCheck.Decide(_services.AppVersion(), update.min, update.max);
        var link = update.link;
        switch (Verdict)
        {
            case UpdateVerdict.Play:
                StartDeviceSignIn();
                break;
            case UpdateVerdict.UpdateRequired:
                Notices.Current.OnShowPopup(VersionCheck.Title, VersionCheck.RequiredText,
                    null, "", () => _services.Urls.Open(link), VersionCheck.UpdateButton);
                break;
            case UpdateVerdict.UpdateOptional:
                Notices.Current.OnShowPopup(VersionCheck.Title, VersionCheck.OptionalText(update.max ?? ""),
                    () => _services.Urls.Open(link), VersionCheck.UpdateButton,
                    () =>
                    {
                        Notices.Current.DisablePopup();
                        StartDeviceSignIn();
                    },
                    VersionCheck.CloseButton);
                break;
            default:
                ClientLog.Warn("Version limits from the server are not versions; no verdict");
                break;
        }
    }

    private void StartDeviceSignIn()
    {
        if (!_services.DeviceSignInAllowed())
            return;
        _owner.StopRoutine(nameof(DeviceSignInRoutine));
        _owner.StartRoutine(DeviceSignInRoutine(), nameof(DeviceSignInRoutine));
    }

    private IEnumerator DeviceSignInRoutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.1f);
            if (Requests.SessionReady && Requests.TrySend(new CSDeviceAuth(_services.DeviceId()), Requests.LongTimeout, OnDeviceAuth))
                yield break;
        }
    }

    private void OnDeviceAuth(CSSCResponse answer)
    {
        if (!answer.success)
        {
            Notices.Current.OnShowToast(LoginRules.LoginFailed);
            return;
        }
        var deviceId = _services.DeviceId;
        ClientContext.Current.SignInAgain = () => new CSDeviceAuth(deviceId());
        ClientContext.Current.SignedInBy = SignInKind.Device;
        if (_owner.IsDestroyed)
            return;
        _owner.StopRoutine(nameof(ProfileRoutine));
        _owner.StartRoutine(ProfileRoutine(), nameof(ProfileRoutine));
    }

    // The watchdog waits in real seconds: a catch-up running at ×5 must not cut it short.
    private IEnumerator ProfileRoutine()
    {
        if (receivedUserData)
            yield return null;
        Requests.TrySend(new CSUserData(0));
        Notices.Current.OnShowFullScreen(LoadingDataText, false);
        yield return new WaitForSecondsRealtime(WatchdogSeconds);
        if (receivedUserData)
            yield break;
        Notices.Current.DisableFullScreen();
        Notices.Current.OnShowToast(LoginRules.RestartGame);
        ClientLog.Warn(WatchdogLog);
        yield return new WaitForSecondsRealtime(1f);
        _services.Quit();
        if (NetMonobehavior.Instance is { } host)
            host.reconnecting = false;
    }

    private void OnUserData(DispatcherMessage message)
    {
        if (message.Data is not UserData user)
            return;
        receivedUserData = true;
        if (NetMonobehavior.Instance is { } host)
            host.reconnecting = false;
        Notices.Current.DisableFullScreen();
        if (GameData.Instance is { } store)
            store.UserData = user;
        switch (LoginRules.Route(user.displayName, user.character is not null))
        {
            case EntryRoute.CityCenter:
                SceneController.Instance?.LoadScene(SceneName.CityCenter, true);
                break;
            case EntryRoute.BoxShop:
                _services.OpenBoxShop();
                break;
            default:
                _services.OpenCreateName();
                break;
        }
    }
}
