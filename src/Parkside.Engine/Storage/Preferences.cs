namespace Parkside.Engine;

/// <summary>
/// The app's preferences, the usual static way: a <see cref="PreferenceStore"/> at
/// "preferences.json" in the data folder, opened on first use and saved when the process exits.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static readonly object Gate = new();
    private static PreferenceStore? _store;
    private static bool _exitHooked;

    /// <summary>The store in use; set one for tests (or null to reopen the default on next use).</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (Gate)
            {
                if (_store is null)
                {
                    _store = new PreferenceStore(AppPaths.Resolve(FileName));
                    if (!_exitHooked)
                    {
                        _exitHooked = true;
                        AppDomain.CurrentDomain.ProcessExit += (_, _) => SaveQuietly();
                    }
                }

                return _store;
            }
        }

        set
        {
            lock (Gate) _store = value;
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void Save() => Store.Save();

    private static void SaveQuietly()
    {
        try
        {
            _store?.Save();
        }
        catch (IOException exception)
        {
            EngineLog.Warning($"Preferences not saved at exit: {exception.Message}");
        }
    }
}
