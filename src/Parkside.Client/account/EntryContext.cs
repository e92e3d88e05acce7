using Parkside.Client.Platform;

namespace Parkside.Client.Account;

/// <summary>The services of one installation the entry screens use: preferences, protected secrets, the device id.</summary>
public sealed class EntryContext
{
    private string? _deviceId;

    public EntryContext(IAppData appData, IPrefs prefs)
    {
        AppData = appData;
        Prefs = prefs;
        Secrets = new SecretStore(appData, ClientLog.Logger);
        AccountStore = new AccountSaveStore(prefs, Secrets, ClientLog.Logger);
    }

    /// <summary>The current client's services; set at start-up.</summary>
    public static EntryContext? Current
    {
        get => Net.ClientContext.Current.Entry;
        set => Net.ClientContext.Current.Entry = value;
    }

    public IAppData AppData { get; }

    public IPrefs Prefs { get; }

    public SecretStore Secrets { get; }

    public AccountSaveStore AccountStore { get; }

    public UrlOpener Urls { get; init; } = new(log: ClientLog.Logger);

    /// <summary>
    /// Set when the player signed out or asked for the e-mail login: the login screen then waits
    /// for the form instead of signing the device in by itself, for the rest of the run.
    /// </summary>
    public bool DeviceSignInOff { get; set; }

    /// <summary>The stable per-installation id, read or made on first use.</summary>
    public string DeviceId => _deviceId ??= Parkside.Client.Platform.DeviceId.GetOrCreate(AppData, ClientLog.Logger);
}
