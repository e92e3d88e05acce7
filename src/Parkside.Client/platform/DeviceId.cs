using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Parkside.Client.Platform;

/// <summary>A stable per-installation identifier for the device sign-in: a random id kept in the app data folder.</summary>
public static class DeviceId
{
    public const string FileName = "device-id";

    /// <summary>The stored id, or a new one stored now when there is none or it is damaged.</summary>
    public static string GetOrCreate(IAppData appData, ILogger? log = null)
    {
        log ??= NullLogger.Instance;
        var path = Path.Combine(appData.PersistentDataPath, FileName);
        try
        {
            if (File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "N", out var stored))
                return stored.ToString("N");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Device id cannot be read: {Error}", e.Message);
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            PrivateFile.WriteAllText(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Device id cannot be stored: {Error}", e.Message);
        }
        return id;
    }
}
