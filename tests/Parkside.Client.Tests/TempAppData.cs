using Parkside.Client.Platform;

namespace Parkside.Client.Tests;

/// <summary>A fresh app data folder per test, removed afterwards.</summary>
public sealed class TempAppData : IAppData, IDisposable
{
    public TempAppData()
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "parkside-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string PersistentDataPath { get; }

    public string PathOf(string name) => Path.Combine(PersistentDataPath, name);

    /// <summary>Every byte of every file in the folder, for "not stored in clear" checks.</summary>
    public byte[] AllFileBytes() =>
        Directory.EnumerateFiles(PersistentDataPath, "*", SearchOption.AllDirectories).SelectMany(File.ReadAllBytes).ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(PersistentDataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
