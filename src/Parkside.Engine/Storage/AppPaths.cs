namespace Parkside.Engine;

/// <summary>
/// The app's persistent data folder: <see cref="Root"/> if set, else the PARKSIDE_DATA
/// environment variable, else ~/.local/share/Parkside (the platform's local app data folder).
/// </summary>
public static class AppPaths
{
    public const string EnvironmentVariable = "PARKSIDE_DATA";

    private static string? _root;

    /// <summary>Overrides the folder (tests); null goes back to the environment and the default.</summary>
    public static string? Root
    {
        get => _root;
        set => _root = value;
    }

    /// <summary>The folder, created if missing.</summary>
    public static string DataPath
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            var path = _root ?? (string.IsNullOrEmpty(env) ? DefaultRoot() : env);
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>
    /// A file inside the data folder. Names are relative ("setting.bin", "/setting.bin" and
    /// "cache/a.png" all stay inside); a name that climbs out with ".." is refused.
    /// </summary>
    public static string Resolve(string relative)
    {
        var root = Path.GetFullPath(DataPath);
        var full = Path.GetFullPath(Path.Combine(root, relative.TrimStart('/', '\\')));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{relative}' is outside the data folder.", nameof(relative));
        }

        return full;
    }

    private static string DefaultRoot()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(local, "Parkside");
    }
}
