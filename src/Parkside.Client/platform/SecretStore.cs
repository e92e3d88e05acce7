using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Parkside.Client.Platform;

/// <summary>
/// Seals short secrets (a remembered password, a key store password) for storage outside the
/// key file: AES-256-GCM, a random key in an owner-only file, a fresh nonce per value and the
/// purpose bound as associated data. Losing the key file forgets the secrets, nothing worse.
/// </summary>
public sealed class SecretStore
{
    public const string KeyFileName = "secret.key";
    private const string Prefix = "gcm1:";
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly string _keyPath;
    private readonly ILogger _log;
    private byte[]? _key;

    public SecretStore(IAppData appData, ILogger? log = null)
    {
        _keyPath = Path.Combine(appData.PersistentDataPath, KeyFileName);
        _log = log ?? NullLogger.Instance;
    }

    public string KeyPath => _keyPath;

    /// <summary>Seals <paramref name="secret"/> for <paramref name="purpose"/>; creates the key on first use.</summary>
    public string Protect(string purpose, string secret)
    {
        var key = LoadKey() ?? CreateKey();
        var plain = Encoding.UTF8.GetBytes(secret);
        var blob = new byte[NonceSize + plain.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(purpose));
        CryptographicOperations.ZeroMemory(plain);
        return Prefix + Convert.ToBase64String(blob);
    }

    /// <summary>The secret, or null when the key is gone, the blob is damaged or was sealed for another purpose.</summary>
    public string? Unprotect(string purpose, string sealedText)
    {
        if (!IsSealed(sealedText))
            return null;
        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(sealedText[Prefix.Length..]);
        }
        catch (FormatException)
        {
            _log.LogWarning("Sealed value for {Purpose} is not readable; forgotten", purpose);
            return null;
        }
        if (blob.Length < NonceSize + TagSize)
            return null;
        var key = LoadKey();
        if (key is null)
        {
            _log.LogWarning("No secret key; the stored value for {Purpose} is forgotten", purpose);
            return null;
        }
        var length = blob.Length - NonceSize - TagSize;
        var plain = new byte[length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, length), blob.AsSpan(NonceSize + length), plain, Encoding.UTF8.GetBytes(purpose));
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            _log.LogWarning("Sealed value for {Purpose} does not open with the current key; forgotten", purpose);
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>True when the text has the form <see cref="Protect"/> produces.</summary>
    public static bool IsSealed(string? text) => text is not null && text.StartsWith(Prefix, StringComparison.Ordinal);

    private byte[]? LoadKey()
    {
        if (_key is not null)
            return _key;
        try
        {
            if (!File.Exists(_keyPath))
                return null;
            var bytes = File.ReadAllBytes(_keyPath);
            if (bytes.Length != KeySize)
            {
                _log.LogWarning("Secret key file has a wrong size; ignored");
                return null;
            }
            PrivateFile.RestrictToOwner(_keyPath);
            return _key = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("Secret key file cannot be read: {Error}", e.Message);
            return null;
        }
    }

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        try
        {
            PrivateFile.WriteAllBytes(_keyPath, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value sealed now lives for this run only.
            _log.LogWarning("Secret key file cannot be written: {Error}", e.Message);
        }
        return _key = key;
    }
}
