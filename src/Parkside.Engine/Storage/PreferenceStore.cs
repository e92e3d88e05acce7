/*
 * Holds typed preferences in a dictionary that the constructor fills from disk once. The getters
 * read only that dictionary; the setters and deletes change it and raise IsDirty, which decides
 * whether Save does any work. On disk a key maps to an object whose member name tells the kind,
 * such as {"volume": {"float": 0.5}}, so an int and a float with equal digits stay distinct after
 * a reload.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Parkside.Engine;

/// <summary>
/// Persistent key/value preferences (int, float, string) in one JSON file. A key holds one
/// value of one kind; reading it as another kind gives the default. Changes stay in memory
/// until <see cref="Save"/>, which writes a temporary file and renames it over the store, so
/// a crash mid-write leaves the previous store whole.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public PreferenceStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// Records that a change happened, not that the values differ from disk: setting 1, 2, then 1
    /// again leaves it true. Load fills the dictionary directly, so opening a store does not raise
    /// it.
    /// </summary>
    public bool IsDirty { get; private set; }

    public IEnumerable<string> Keys => _entries.Keys;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>
    /// The |= operator evaluates Remove even when IsDirty is already true; a short-circuiting ||
    /// would then skip the removal.
    /// </summary>
    public void DeleteKey(string key) => IsDirty |= _entries.Remove(key);

    public void DeleteAll()
    {
        // Must come before Clear, which brings the count to zero.
        IsDirty |= _entries.Count > 0;
        _entries.Clear();
    }

    /// <summary>
    /// Kinds are not converted: after SetInt("a", 3), GetFloat("a") returns its default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    /// <summary>Writes the store if anything changed since the last save.</summary>
    public void Save()
    {
        if (!IsDirty) return;
        var json = new JsonObject();
        foreach (var (key, entry) in _entries)
        {
            json[key] = entry.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = entry.Int },
                Kind.Float => new JsonObject { ["float"] = entry.Float },
                _ => new JsonObject { ["string"] = entry.Text },
            };
        }

        // Resolving the full path first gives a bare file name a directory; without it the
        // directory would be an empty string, which CreateDirectory rejects.
        var directory = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(directory);
        var temp = FilePath + ".tmp";
        // Create truncates any leftover temporary file, and the using block closes the stream
        // before the rename below.
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, json, new JsonSerializerOptions { WriteIndented = true });
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, FilePath, overwrite: true);
        // Cleared last, so a write or rename that throws leaves the store dirty and a later Save
        // tries again.
        IsDirty = false;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Record equality covers the kind too, so replacing int 3 with float 3 is a change, while
        // storing the same value again costs no write.
        if (_entries.TryGetValue(key, out var old) && old == entry) return;
        _entries[key] = entry;
        IsDirty = true;
    }

    private void Load()
    {
        // A leftover temporary file is an unfinished save: the store itself is still the truth.
        if (!File.Exists(FilePath)) return;
        try
        {
            using var stream = File.OpenRead(FilePath);
            if (JsonNode.Parse(stream) is not JsonObject root) return;
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject value) continue;
                // Members are tried as int, float, string, and the first that fits wins. {"int":
                // 2.5} does not fit an int and has no other member, so that key is left out.
                if (value["int"] is JsonValue i && i.TryGetValue(out int n)) _entries[key] = new Entry(Kind.Int, n, 0f, null);
                else if (value["float"] is JsonValue f && TryFloat(f, out float x)) _entries[key] = new Entry(Kind.Float, 0, x, null);
                else if (value["string"] is JsonValue s && s.TryGetValue(out string? t)) _entries[key] = new Entry(Kind.String, 0, 0f, t);
            }
        }
        catch (Exception exception) when (exception is JsonException or IOException or UnauthorizedAccessException)
        {
            // An unreadable store is kept aside rather than overwritten by the next save.
            EngineLog.Warning($"Preferences at {FilePath} unreadable ({exception.Message}); starting empty.");
            // IsDirty stays false here, so the file on disk is left alone until a preference
            // changes and Save runs.
            _entries.Clear();
            TryKeepAside();
        }
    }

    private void TryKeepAside()
    {
        try
        {
            File.Copy(FilePath, FilePath + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), overwrite: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool TryFloat(JsonValue value, out float result)
    {
        if (value.TryGetValue(out float f))
        {
            result = f;
            return true;
        }

        if (value.TryGetValue(out double d))
        {
            result = (float)d;
            return true;
        }

        result = 0f;
        return false;
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the field matching Kind carries data. The others must hold 0, 0f or null, or equal
    /// values would compare as different in Set.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
