using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Nethereum.KeyStore;
using Nethereum.KeyStore.Crypto;
using Nethereum.KeyStore.Model;
using Nethereum.Signer;
using Parkside.Client.Platform;

namespace Parkside.Client.Wallet;

/// <summary>
/// The wallet's secp256k1 key, kept in an encrypted key store file in the app data folder and made
/// on first use. The key store's password is random and itself sealed by the secret store.
/// </summary>
public sealed class WalletKeyStore
{
    public const string KeyStoreFileName = "wallet-keystore.json";
    public const string PasswordFileName = "wallet-keystore.pass";
    public const string Purpose = "wallet.keystore.password";

    // Scrypt N=16384 opens in tens of milliseconds; the default costs over a second each way.
    private static ScryptParams Kdf() => new() { Dklen = 32, N = 16384, R = 8, P = 1 };

    private readonly SecretStore _secrets;
    private readonly ILogger _log;
    private readonly string _keyStorePath;
    private readonly string _passwordPath;
    private EthECKey? _key;

    public WalletKeyStore(IAppData appData, SecretStore secrets, ILogger? log = null)
    {
        _secrets = secrets;
        _log = log ?? NullLogger.Instance;
        _keyStorePath = Path.Combine(appData.PersistentDataPath, KeyStoreFileName);
        _passwordPath = Path.Combine(appData.PersistentDataPath, PasswordFileName);
    }

    public string KeyStorePath => _keyStorePath;

    /// <summary>The wallet's account address (checksum case).</summary>
    public string Address => GetKey().GetPublicAddress();

    /// <summary>The key, opened from the key store or made now. A key store that no longer opens is set aside, not deleted.</summary>
    internal EthECKey GetKey()
    {
        if (_key is not null)
            return _key;
        if (File.Exists(_keyStorePath))
        {
            if (TryOpen() is { } opened)
                return _key = opened;
            var aside = _keyStorePath + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".unreadable";
            File.Move(_keyStorePath, aside, overwrite: true);
            _log.LogWarning("Wallet key store could not be opened; kept as {Path} and a new wallet made", aside);
        }
        return _key = Create();
    }

    private EthECKey? TryOpen()
    {
        try
        {
            if (!File.Exists(_passwordPath))
                return null;
            var password = _secrets.Unprotect(Purpose, File.ReadAllText(_passwordPath).Trim());
            if (password is null)
                return null;
            var privateKey = new KeyStoreScryptService().DecryptKeyStoreFromJson(password, File.ReadAllText(_keyStorePath));
            return new EthECKey(privateKey, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecryptionException
                                       or FormatException or ArgumentException or System.Text.Json.JsonException
                                       or InvalidOperationException or CryptographicException)
        {
            _log.LogWarning("Wallet key store does not open: {Error}", e.Message);
            return null;
        }
    }

    private EthECKey Create()
    {
        var key = EthECKey.GenerateKey();
        var password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var json = new KeyStoreScryptService().EncryptAndGenerateKeyStoreAsJson(
            password, key.GetPrivateKeyAsBytes(), key.GetPublicAddress(), Kdf());
        PrivateFile.WriteAllText(_passwordPath, _secrets.Protect(Purpose, password));
        PrivateFile.WriteAllText(_keyStorePath, json);
        return key;
    }
}
