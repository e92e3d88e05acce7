using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Host;

namespace Parkside.Client.Tests;

/// <summary>Run-long components keep a static instance, and the UI font is process-wide: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingletonCollection : ICollectionFixture<SharedWindow>
{
    public const string Name = "run-long components";
}

/// <summary>
/// One window for every screen test of the run: the UI font keeps its glyph textures across
/// devices, so a second window in the same process would draw text from a dead device.
/// </summary>
public sealed class SharedWindow : IDisposable
{
    private HeadedHarness? _harness;

    public static string ShotDir { get; } = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public HeadedHarness Harness
    {
        get
        {
            _harness ??= HeadedHarness.Start(
                setup: host => host.Art.Add(Theme.Recipes(host.Theme.Palette)),
                loaded: host => UiKit.Install(host.Runtime, host.UI, new Theme(host.Theme, host.Art), host.Art),
                options: new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "parkside-entry-more-window") });
            // Each test runs on its own flow; make the window's runtime the current one there.
            Runtime.Current = _harness.Runtime;
            return _harness;
        }
    }

    public string Shot(string name)
    {
        Directory.CreateDirectory(ShotDir);
        return Path.Combine(ShotDir, name);
    }

    /// <summary>Removes every screen a test left behind.</summary>
    public void Clear()
    {
        if (_harness is null) return;
        foreach (var popup in _harness.Runtime.FindObjectsOfType<PopupBase>(includeInactive: true))
            Behaviour.Destroy(popup.GameObject);
        _harness.Step();
    }

    public void Dispose() => _harness?.Dispose();
}
