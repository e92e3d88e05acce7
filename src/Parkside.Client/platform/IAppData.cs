namespace Parkside.Client.Platform;

/// <summary>The app's persistent data folder.</summary>
public interface IAppData
{
    /// <summary>Absolute path of the folder, without a trailing separator.</summary>
    string PersistentDataPath { get; }
}

/// <summary>An app data folder at a given path, created on first use.</summary>
public sealed class FolderAppData : IAppData
{
    public FolderAppData(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        PersistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string PersistentDataPath { get; }

    /// <summary>The per-user default: $XDG_DATA_HOME (or the OS equivalent) / Parkside.</summary>
    public static FolderAppData ForCurrentUser()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Path.GetTempPath(), Environment.UserName);
        return new FolderAppData(Path.Combine(root, "Parkside"));
    }
}
