/*
 * Adapts the engine's static Preferences to IPrefs by passing each call straight through, keeping
 * no values here.
 */
using Parkside.Engine;

namespace Parkside.Client.Platform;

/// <summary>The engine's persistent preferences seen through <see cref="IPrefs"/>.</summary>
public sealed class EnginePrefs : IPrefs
{
    /// <summary>
    /// One shared instance is enough, since the object has no state of its own.
    /// </summary>
    public static readonly EnginePrefs Instance = new();

    /// <summary>
    /// C# takes an omitted default from the variable's declared type, so defaults here must match
    /// those in IPrefs.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Preferences.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Preferences.SetInt(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => Preferences.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    public string GetString(string key, string defaultValue = "") => Preferences.GetString(key, defaultValue);

    public void SetString(string key, string value) => Preferences.SetString(key, value);

    public bool HasKey(string key) => Preferences.HasKey(key);

    public void DeleteKey(string key) => Preferences.DeleteKey(key);

    public void Save() => Preferences.Save();
}
