using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Parkside.Client.UI;
using Parkside.Engine;
using Parkside.Engine.Host;

namespace Parkside.Client.Tests;

/// <summary>
/// Windows and Myra's environment, the client constants, the preferences store and the tests that
/// use the process's own network context are process-wide: every test that touches them joins the
/// one collection that runs alone, one test at a time. Every other class runs in parallel.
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
        AdoptThisThreadAsUiThread();
        var h = HeadedHarness.Start(
            setup: host => host.Art.Add(Theme.Recipes(host.Theme.Palette)),
            loaded: host => UiKit.Install(host.Runtime, host.UI, new Theme(host.Theme, host.Art), host.Art),
            options: new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "parkside-entry-more-window") });
        Runtime.Current = h.Runtime;
        return h;
    }

    // MonoGame remembers the first thread that touched it as the only one allowed to make a
    // device; test runners hand each test its own thread, so the window's thread takes that role.
    public static void AdoptThisThreadAsUiThread()
    {
        var threading = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Microsoft.Xna.Framework.Threading");
        threading?.GetField("_mainThreadId", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)
            ?.SetValue(null, Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// Readies Myra for a window made outside the engine's host (which does this itself): its
    /// statics still hold the previous window's device objects.
    /// </summary>
    public static void ResetMyraForNewDevice()
    {
        typeof(GameHost).Assembly.GetType("Parkside.Engine.UI.MyraReset")
            ?.GetMethod("BeforeNewDevice", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public)
            ?.Invoke(null, null);
        // A closed host's input readers would still answer Myra's polling.
        Myra.MyraEnvironment.MouseInfoGetter = Myra.MyraEnvironment.DefaultMouseInfoGetter;
        Myra.MyraEnvironment.DownKeysGetter = Myra.MyraEnvironment.DefaultDownKeysGetter;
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

/// <summary>
/// The window of the current screen test: made on first use, closed by <see cref="Clear"/> at the
/// test's end, so every test gets a fresh one (Myra's environment follows the newest window).
/// </summary>
public sealed class SharedWindow
{
    private static readonly Lazy<SharedWindow> Shared = new(() => new SharedWindow());
    private HeadedHarness? _harness;

    public static SharedWindow Instance => Shared.Value;

    public HeadedHarness Harness
    {
        get
        {
            _harness ??= ScreenWindow.Start();
            Runtime.Current = _harness.Runtime;
            return _harness;
        }
    }

    public string Shot(string name) => ScreenWindow.Shot(name);

    /// <summary>Saves what <paramref name="h"/> shows under the screenshots folder; returns the file.</summary>
    public static string Save(HeadedHarness h, string name)
    {
        var path = ScreenWindow.Shot(name);
        h.Screenshot(path);
        return path;
    }

    /// <summary>
    /// A finished screen: many colours, not a flat fill; with <paramref name="grass"/>, grass where
    /// the world is.
    /// </summary>
    public static void Check(string path, int minColours = 400, bool grass = false)
    {
        using var shot = SkiaSharp.SKBitmap.Decode(path);
        var colours = new HashSet<SkiaSharp.SKColor>();
        int green = 0, samples = 0;
        for (int y = 0; y < shot.Height; y += 8)
            for (int x = 0; x < shot.Width; x += 8)
            {
                var c = shot.GetPixel(x, y);
                colours.Add(c);
                samples++;
                if (c.Green > c.Red + 20 && c.Green > c.Blue + 20)
                    green++;
            }
        Assert.True(colours.Count > minColours, $"{path}: only {colours.Count} colours");
        if (grass)
            Assert.True(green > samples / 8, $"{path}: little grass ({green}/{samples})");
    }

    /// <summary>Closes the window and everything the test left in it.</summary>
    public void Clear()
    {
        _harness?.Dispose();
        _harness = null;
    }
}
