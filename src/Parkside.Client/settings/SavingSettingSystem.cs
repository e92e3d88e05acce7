using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Parkside.Client.Platform;

namespace Parkside.Client.Settings;

/// <summary>Keeps <see cref="SettingManager.Setting.instance"/> in the settings file of the app data folder.</summary>
public static class SavingSettingSystem
{
    public const string FileName = "/setting.bin";

    // The real file is about 150 bytes; anything far larger is not ours.
    private const long MaxFileSize = 64 * 1024;

    /// <summary>The folder path followed directly by the file name.</summary>
    public static string FilePath(IAppData appData) => appData.PersistentDataPath + FileName;

    public static void SaveSettingData(IAppData appData) => SaveSettingData(appData, SettingManager.Setting.instance);

    public static void SaveSettingData(IAppData appData, SettingManager.Setting setting)
    {
        var path = FilePath(appData);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(SettingFileCodec.Encode(setting));
    }

    /// <summary>
    /// Reads the file into <see cref="SettingManager.Setting.instance"/>. A missing file is created
    /// with the current values; a damaged one, or one holding another object, is replaced by the defaults.
    /// </summary>
    public static SettingManager.Setting LoadSettingData(IAppData appData, ILogger? log = null)
    {
        log ??= NullLogger.Instance;
        var path = FilePath(appData);
        try
        {
            if (!File.Exists(path))
            {
                SaveSettingData(appData);
                log.LogInformation("Cannot found: {Path}", path);
                return SettingManager.Setting.instance;
            }
            var info = new FileInfo(path);
            string? error;
            SettingManager.Setting? read = null;
            if (info.Length > MaxFileSize)
                error = "file too large";
            else
                read = SettingFileCodec.Decode(File.ReadAllBytes(path), out error);
            if (read is not null)
                return SettingManager.Setting.instance = read;
            log.LogWarning("Settings file {Path} is not readable ({Error}); defaults written", path, error);
            SettingManager.Setting.instance = new SettingManager.Setting();
            SaveSettingData(appData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Settings file {Path} cannot be used: {Error}", path, e.Message);
        }
        return SettingManager.Setting.instance;
    }
}
