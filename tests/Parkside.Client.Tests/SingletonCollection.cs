using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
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

/// <summary>A window with the UI kit installed, for the screen tests (one per test, as Myra's environment is process-wide).</summary>
public static class ScreenWindow
{
    public static string ShotDir { get; } = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public static HeadedHarness Start()
    {
        var h = HeadedHarness.Start(
            setup: host => host.Art.Add(Theme.Recipes(host.Theme.Palette)),
            loaded: host => UiKit.Install(host.Runtime, host.UI, new Theme(host.Theme, host.Art), host.Art),
            options: new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "parkside-entry-more-window") });
        Runtime.Current = h.Runtime;
        return h;
    }

    public static string Shot(string name)
    {
        Directory.CreateDirectory(ShotDir);
        return Path.Combine(ShotDir, name);
    }

    public static Vector2 Centre(Widget widget)
    {
        var b = widget.ActualBounds;
        var g = widget.ToGlobal(new Point(b.Width / 2, b.Height / 2));
        return new Vector2(g.X, g.Y);
    }
}
