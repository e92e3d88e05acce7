using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Host;

namespace Parkside.Client.Tests;

/// <summary>
/// Run-long components, the notice service and the dispatcher are process-wide: every test that
/// touches them joins the one collection that runs its tests one at a time.
/// </summary>
public static class SingletonCollection
{
    public const string Name = NetSingletons.Name;
}

/// <summary>
/// One window for every screen test of the run: the UI font keeps its glyph textures across
/// devices, so a second window in the same process would draw text from a dead device.
/// </summary>
public sealed class SharedWindow
{
    private static readonly Lazy<SharedWindow> Shared = new(() => new SharedWindow());
    private HeadedHarness? _harness;

    private SharedWindow()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => _harness?.Dispose();
    }

    public static SharedWindow Instance => Shared.Value;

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

}
