using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Parkside.Engine.Host;

namespace Parkside.Client.Tests;

/// <summary>
/// Real X events for the test window, sent by xdotool the way a person's mouse and keyboard
/// would reach it; the harness reads them from the window (<see cref="HeadedHarness.WindowInput"/>).
/// Each call waits for xdotool itself, then the caller steps frames until the effect shows.
/// </summary>
public sealed class XInput
{
    private readonly HeadedHarness _h;
    private readonly string _window;

    private XInput(HeadedHarness h, string window)
    {
        _h = h;
        _window = window;
    }

    /// <summary>Finds this process's window; fails the test with the reason when xdotool cannot.</summary>
    public static XInput For(HeadedHarness h)
    {
        var ids = Run("search", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var window = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        Assert.False(string.IsNullOrEmpty(window), "xdotool found no window of this process");
        h.WindowInput = true;
        Run("windowmap", "--sync", window!);
        Run("windowfocus", "--sync", window!);
        h.Step(3);
        return new XInput(h, window!);
    }

    /// <summary>Puts the pointer over a point of the virtual 1280×720 screen.</summary>
    public void Move(Vector2 virtualPoint)
    {
        var w = _h.Host.Screen.VirtualToWindow(virtualPoint);
        Run("mousemove", "--window", _window, Num(w.X), Num(w.Y));
        _h.Step(2);
    }

    public void Down()
    {
        Run("mousedown", "1");
        _h.Step(3);
    }

    public void Up()
    {
        Run("mouseup", "1");
        _h.Step(3);
    }

    public void Click(Vector2 virtualPoint)
    {
        Move(virtualPoint);
        Down();
        Up();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/> with the button held, and keeps holding.</summary>
    public void DragAndHold(Vector2 from, Vector2 to, int steps = 6)
    {
        Move(from);
        Down();
        for (int i = 1; i <= steps; i++)
            Move(Vector2.Lerp(from, to, (float)i / steps));
    }

    public void KeyDown(string key)
    {
        Run("keydown", key);
        _h.Step(2);
    }

    public void KeyUp(string key)
    {
        Run("keyup", key);
        _h.Step(2);
    }

    public void Key(string key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>Types each character (an emoji is one, not its two UTF-16 halves) as its own key press.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text.EnumerateRunes())
        {
            if (c.IsAscii)
                Run("type", "--delay", "0", c.ToString());
            else
                RunWhileStepping("type", "--delay", "150", c.ToString());
            _h.Step(2);
        }
    }

    /// <summary>
    /// xdotool types a character missing from the keyboard map by mapping a spare key to it for a
    /// moment: the window must read the key while that lasts, so frames run until xdotool is done.
    /// </summary>
    private void RunWhileStepping(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var clock = Stopwatch.StartNew();
        while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20))
            _h.Step();
        if (!p.HasExited)
            p.Kill();
    }

    private static string Num(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail("xdotool is needed for the X input tests (scripts/ensure-deps.sh --test installs it): " + e.Message);
            throw;
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(20000))
                p.Kill();
            return output;
        }
    }
}
