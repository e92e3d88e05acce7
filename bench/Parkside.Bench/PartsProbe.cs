using System.Diagnostics;
using Parkside.Engine.Graphics;

namespace Parkside.Bench;

/// <summary>
/// Where a city frame's time goes: the frame with everything, then with each kind of renderer
/// hidden in turn, and with none. A quick guide before a benchmark, not a measurement to quote.
/// </summary>
internal static class PartsProbe
{
    public static void Run(int walkers)
    {
        Parkside.Engine.Host.SoftwareRaster.LimitThreads();
        using var h = WorldFrameBenchmarks.StartWorld(walkers);
        h.Step(150);
        var rs = RenderSystem.For(h.Runtime);
        var groups = rs.Renderers.GroupBy(r => r.GetType().Name + (r is SpriteRenderer { Static: true } ? " (static)" : "")).ToList();
        Console.WriteLine(string.Join(", ", groups.Select(g => $"{g.Key}: {g.Count()}")));
        double Time()
        {
            h.Step(20);
            var sw = Stopwatch.StartNew();
            h.Step(100);
            return sw.Elapsed.TotalMilliseconds / 100;
        }
        var sorted = rs.SortedRenderers();
        int firstMoving = sorted.ToList().FindIndex(r => r.Visible && r.IsActiveAndEnabled && r is not SpriteRenderer { Static: true });
        Console.WriteLine($"static sprites drawn after the first moving renderer: {sorted.Skip(firstMoving).Count(r => r is SpriteRenderer { Static: true })}");
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        h.Step(300);
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / 300;
        // Processor time holds up on a busy machine, where waiting for the rasteriser threads stretches the wall time.
        Console.WriteLine($"processor time {cpu:F2} ms a frame over 300 frames (wall {wall.Elapsed.TotalMilliseconds / 300:F2} ms)");
        Console.WriteLine($"all: {Time():F2} ms a frame; kept background in use: {rs.DrewStaticBackground}, drawn {rs.LastDrawCount}");
        foreach (var g in groups)
        {
            foreach (var r in g) r.Visible = false;
            Console.WriteLine($"without {g.Key}: {Time():F2} ms");
            foreach (var r in g) r.Visible = true;
        }
        foreach (var c in h.UI.Canvases) c.Visible = false;
        Console.WriteLine($"without the UI canvases: {Time():F2} ms");
        foreach (var c in h.UI.Canvases) c.Visible = true;
        foreach (var r in rs.Renderers) r.Visible = false;
        Console.WriteLine($"no renderers: {Time():F2} ms");
    }
}
