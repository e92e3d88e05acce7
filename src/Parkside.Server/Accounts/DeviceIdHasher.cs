using System.Security.Cryptography;
using System.Text;
using Parkside.Server.Hosting;

namespace Parkside.Server.Accounts;

/// <summary>
/// A device id is the whole credential of a device account, so the database keeps only a keyed hash
/// of it (HMAC-SHA256): a copy of the file alone does not let anyone sign in as those devices.
/// </summary>
public sealed class DeviceIdHasher
{
    public const string KeyFileName = "device-id.key";
    private const int KeyBytes = 32;
    private readonly byte[] _key;

    public DeviceIdHasher(byte[] key)
    {
        if (key.Length < KeyBytes)
        {
            throw new ArgumentException($"a device id key needs at least {KeyBytes} bytes", nameof(key));
        }
        _key = key;
    }

    public string Hash(string deviceId) => Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(deviceId)));

    /// <summary>A key for this process only (tests, a server whose database lives in memory).</summary>
    public static DeviceIdHasher Ephemeral() => new(RandomNumberGenerator.GetBytes(KeyBytes));

    /// <summary>The key from the setting when one is given, else from the data folder's key file, made on first use.</summary>
    public static DeviceIdHasher Load(AccountOptions options, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(options.DeviceIdKey))
        {
            return new DeviceIdHasher(Convert.FromBase64String(options.DeviceIdKey.Trim()));
        }
        var path = Path.Combine(dataFolder, KeyFileName);
        if (!File.Exists(path))
        {
            var fresh = RandomNumberGenerator.GetBytes(KeyBytes);
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            try
            {
                using var file = new FileStream(path, create);
                file.Write(fresh);
                return new DeviceIdHasher(fresh);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first; use theirs.
            }
        }
        return new DeviceIdHasher(File.ReadAllBytes(path));
    }
}
