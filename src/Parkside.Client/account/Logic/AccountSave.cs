using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Parkside.Client.Platform;

namespace Parkside.Client.Account;

/// <summary>The remembered login.</summary>
public sealed class AccountSave
{
    /// <summary>The e-mail.</summary>
    public string userName { get; set; } = "";

    public string password { get; set; } = "";

    public bool isRemember { get; set; }
}

/// <summary>
/// Keeps the remembered login in the preference "accountSave" with the password sealed by the
/// secret store. The stored JSON has userName, isRemember, an empty password and the sealed
/// password; an older entry with a clear password is read once and rewritten sealed at once.
/// </summary>
public sealed class AccountSaveStore
{
    public const string Purpose = "accountSave.password";

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    private readonly IPrefs _prefs;
    private readonly SecretStore _secrets;
    private readonly ILogger _log;

    public AccountSaveStore(IPrefs prefs, SecretStore secrets, ILogger? log = null)
    {
        _prefs = prefs;
        _secrets = secrets;
        _log = log ?? NullLogger.Instance;
    }

    /// <summary>True when the preference holds a non-empty entry.</summary>
    public bool HasEntry => _prefs.GetString(KeyPrefs.ACCOUNT_SAVE).Length > 0;

    /// <summary>The remembered login, or null when there is none or it cannot be read. A forgotten password reads as "".</summary>
    public AccountSave? Load()
    {
        var text = _prefs.GetString(KeyPrefs.ACCOUNT_SAVE);
        if (text.Length == 0)
            return null;
        Stored? stored;
        try
        {
            stored = JsonSerializer.Deserialize<Stored>(text, Json);
        }
        catch (JsonException)
        {
            _log.LogWarning("Remembered login is not readable; dropped");
            _prefs.DeleteKey(KeyPrefs.ACCOUNT_SAVE);
            _prefs.Save();
            return null;
        }
        if (stored is null)
            return null;
        var account = new AccountSave { userName = stored.userName ?? "", isRemember = stored.isRemember };
        if (!string.IsNullOrEmpty(stored.password))
        {
            account.password = stored.password;
            Save(account);
            _log.LogInformation("Remembered login moved to protected storage");
        }
        else if (stored.passwordSealed is { Length: > 0 } sealedPassword)
        {
            account.password = _secrets.Unprotect(Purpose, sealedPassword) ?? "";
        }
        return account;
    }

    public void Save(AccountSave account)
    {
        var stored = new Stored
        {
            userName = account.userName,
            password = "",
            isRemember = account.isRemember,
            passwordSealed = string.IsNullOrEmpty(account.password) ? null : _secrets.Protect(Purpose, account.password),
        };
        _prefs.SetString(KeyPrefs.ACCOUNT_SAVE, JsonSerializer.Serialize(stored, Json));
        _prefs.Save();
    }

    public void Forget()
    {
        _prefs.DeleteKey(KeyPrefs.ACCOUNT_SAVE);
        _prefs.Save();
    }

    private sealed class Stored
    {
        public string? userName { get; set; }
        public string? password { get; set; }
        public bool isRemember { get; set; }
        public string? passwordSealed { get; set; }
    }
}
