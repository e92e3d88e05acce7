using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Parkside.Engine.UI;

namespace Parkside.Engine.Host;

/// <summary>
/// A real window and device (under Xvfb in tests) advanced frame by frame with a fixed frame
/// time: step frames, click and type at virtual points, take screenshots. Every call runs on
/// the calling thread; keep one harness per test and dispose it.
/// </summary>
public sealed class HeadedHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;
    private ButtonState _left = ButtonState.Released;
    private Point _mouse;
    private int _wheel;
    private readonly HashSet<Keys> _keys = [];

    private HeadedHarness(GameHost host)
    {
        Host = host;
    }

    public GameHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public UIHost UI => Host.UI;

    /// <summary>
    /// Opens the window, runs <paramref name="setup"/> once the device exists, and steps until
    /// the start-up art is loaded. Throws <see cref="NoDisplayException"/> without a display.
    /// </summary>
    public static HeadedHarness Start(Action<GameHost>? setup = null, Action<GameHost>? loaded = null, HostOptions? options = null,
        int maxLoadFrames = 600)
    {
        options ??= new HostOptions();
        options.FixedFrameTime ??= FrameTime;
        options.DataDirectory ??= Path.Combine(Path.GetTempPath(), "parkside-harness");
        options.VSync = false;
        var host = new GameHost(options);
        if (setup is not null) host.Setup += setup;
        if (loaded is not null) host.Loaded += loaded;
        var h = new HeadedHarness(host);
        host.MouseOverride = new MouseState();
        host.KeyboardOverride = new KeyboardState();
        try
        {
            for (int i = 0; i < maxLoadFrames && !host.IsLoaded; i++) host.RunOneFrame();
            if (!host.IsLoaded) throw new TimeoutException("The host did not finish loading its art.");
        }
        catch
        {
            // A failed start must not leave a window behind for the next test.
            host.Dispose();
            throw;
        }
        return h;
    }

    /// <summary>
    /// When set, frames read the window's own pointer and keyboard (X events sent to it from
    /// outside, e.g. by xdotool) instead of the harness's pretend ones.
    /// </summary>
    public bool WindowInput { get; set; }

    /// <summary>Runs <paramref name="frames"/> whole frames (update and draw).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (WindowInput)
            {
                Host.MouseOverride = null;
                Host.KeyboardOverride = null;
                Host.PumpWindowEvents();
                Host.RunOneFrame();
                continue;
            }
            Host.MouseOverride = new MouseState(_mouse.X, _mouse.Y, _wheel, _left, ButtonState.Released, ButtonState.Released,
                ButtonState.Released, ButtonState.Released);
            Host.KeyboardOverride = new KeyboardState([.. _keys]);
            Host.RunOneFrame();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> pass first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Moves the pointer to a point of the virtual 1280×720 screen.</summary>
    public void MoveMouse(Vector2 virtualPoint)
    {
        var w = Host.Screen.VirtualToWindow(virtualPoint);
        _mouse = new Point((int)MathF.Round(w.X), (int)MathF.Round(w.Y));
        Step();
    }

    /// <summary>Presses and releases the left button at a virtual point, holding it across frames as a person would.</summary>
    public void Click(Vector2 virtualPoint)
    {
        MoveMouse(virtualPoint);
        _left = ButtonState.Pressed;
        Step(2);
        _left = ButtonState.Released;
        Step(2);
    }

    /// <summary>Holds the left button down (for drags); release with <see cref="MouseUp"/>.</summary>
    public void MouseDown()
    {
        _left = ButtonState.Pressed;
        Step(2);
    }

    public void MouseUp()
    {
        _left = ButtonState.Released;
        Step(2);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over a few frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        MoveMouse(from);
        MouseDown();
        for (int i = 1; i <= steps; i++) MoveMouse(Vector2.Lerp(from, to, (float)i / steps));
        MouseUp();
    }

    public void Scroll(int notches)
    {
        _wheel += notches * 120;
        Step();
    }

    public void KeyDown(Keys key)
    {
        _keys.Add(key);
        Step();
    }

    public void KeyUp(Keys key)
    {
        _keys.Remove(key);
        Step();
    }

    public void PressKey(Keys key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>Types text into the focused widget, one character per frame.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            Host.TypeChar(c);
            Step();
        }
    }

    /// <summary>Draws one more frame and saves its back buffer to <paramref name="path"/>.</summary>
    public void Screenshot(string path)
    {
        Host.RequestScreenshot(path);
        Step();
    }

    public void Dispose() => Host.Dispose();
}
