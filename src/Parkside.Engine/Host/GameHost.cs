using System.Globalization;
using System.Reflection;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D.UI;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Engine.UI;

namespace Parkside.Engine.Host;

/// <summary>
/// The MonoGame window that drives a <see cref="Engine.Runtime"/> in real time: draws the world
/// and the Myra desktop into a virtual 1280×720 target, scales it letterboxed to the window,
/// and handles F11 (fullscreen), F12 (screenshot), focus changes and the screenshot option.
/// </summary>
/// <remarks>
/// Start-up: <see cref="Setup"/> runs once the device exists (register scenes, queue art);
/// queued art is then loaded with a progress bar on screen; then <see cref="Loaded"/> runs
/// (load the first scene).
/// </remarks>
public class GameHost : Game
{
#pragma warning disable IDE0052, CA1823 // runs before the base constructor opens a window
    private readonly bool _displayChecked = CheckDisplay();
#pragma warning restore IDE0052, CA1823
    private readonly GraphicsDeviceManager _graphics;
    private RenderTarget2D? _target;
    private SpriteBatch? _blit;
    private Texture2D? _white;
    private bool _loadedRaised;
    private bool _firstFrameSeen;
    private double _gameSeconds;
    private string? _pendingScreenshot;
    private KeyboardState _previousKeys;
    private Point? _windowedSize;
    private readonly System.Diagnostics.Stopwatch _frameClock = System.Diagnostics.Stopwatch.StartNew();

    public GameHost(HostOptions? options = null, Runtime? runtime = null)
    {
        UiThread.Claim();
        Options = options ?? new HostOptions();
        Runtime = runtime ?? new Runtime();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Options.WindowWidth,
            PreferredBackBufferHeight = Options.WindowHeight,
            IsFullScreen = Options.Fullscreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = Options.VSync && Options.FixedFrameTime is null,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        Window.Title = Options.Title;
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
        // One update per drawn frame; the runtime's clock runs its own fixed physics steps.
        IsFixedTimeStep = false;
        if (Options.FixedFrameTime is not null || Options.ScreenshotPath is not null)
        {
            // Stepped or unattended: never wait for focus.
            InactiveSleepTime = TimeSpan.Zero;
        }
        DataDirectory = Options.DataDirectory ?? AppPaths.DataPath;
        _input = new HostInputSource(this);
        Runtime.Input.Source ??= _input;
    }

    private readonly HostInputSource _input;

    public HostOptions Options { get; }
    public Runtime Runtime { get; }
    public GraphicsDeviceManager Graphics => _graphics;
    public RenderSystem Renderer { get; private set; } = null!;
    public UIHost UI { get; private set; } = null!;
    public UITheme Theme { get; set; } = new();
    public ArtLibrary Art { get; private set; } = null!;
    public RenderTarget2D VirtualTarget => _target ?? throw new InvalidOperationException("The device is not ready yet.");
    public string DataDirectory { get; }
    public string ScreenshotDirectory => Path.Combine(DataDirectory, "screenshots");

    /// <summary>Where the virtual screen sits in the window now.</summary>
    public VirtualScreen Screen => VirtualScreen.For(GraphicsDevice.PresentationParameters.BackBufferWidth,
        GraphicsDevice.PresentationParameters.BackBufferHeight);

    /// <summary>Process exit status for the program (0 after a scheduled screenshot).</summary>
    public int ExitCode { get; private set; }

    /// <summary>True once the start-up art is loaded and <see cref="Loaded"/> has run.</summary>
    public bool IsLoaded => _loadedRaised;

    /// <summary>Seconds of frame time since the first frame.</summary>
    public double GameSeconds => _gameSeconds;

    /// <summary>Runs once the device exists, before start-up art loads.</summary>
    public event Action<GameHost>? Setup;

    /// <summary>Runs once the start-up art is loaded and the theme applied.</summary>
    public event Action<GameHost>? Loaded;

    /// <summary>Mouse state to use instead of the real mouse (window pixels); set by test harnesses.</summary>
    public MouseState? MouseOverride { get; set; }

    /// <summary>Keys to report as held instead of the real keyboard; set by test harnesses.</summary>
    public KeyboardState? KeyboardOverride { get; set; }

    /// <summary>This frame's pointer in virtual pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Characters typed this frame (from the window's text events or a harness).</summary>
    public IReadOnlyList<char> TypedThisFrame => _typed;

    private readonly List<char> _typed = [];
    private readonly List<char> _typedPending = [];

    private static bool CheckDisplay()
    {
        NoDisplayException.ThrowIfNoDisplay();
        return true;
    }

    /// <summary>Asks the game to quit at the next frame, as closing the window would; safe from any thread (signals).</summary>
    public void RequestExit() => Volatile.Write(ref _exitRequested, true);

    private bool _exitRequested;

    /// <summary>Saves the back buffer to <paramref name="path"/> at the end of the next drawn frame.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    /// <summary>
    /// Reads the window's pending events (pointer, keys, typed text) the way the real-time loop
    /// does; a host stepped frame by frame calls it to feel input sent to the window from outside.
    /// </summary>
    public void PumpWindowEvents()
    {
        var platform = typeof(Game).GetField("Platform", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(this);
        platform?.GetType().GetMethod("SdlRunLoop", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.Invoke(platform, null);
    }

    /// <summary>Queues a typed character as if it came from the keyboard.</summary>
    public void TypeChar(char c)
    {
        if (!char.IsControl(c)) _typedPending.Add(c);
    }

    public void ToggleFullscreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            var size = _windowedSize ?? new Point(Options.WindowWidth, Options.WindowHeight);
            _graphics.PreferredBackBufferWidth = size.X;
            _graphics.PreferredBackBufferHeight = size.Y;
            _graphics.IsFullScreen = false;
        }
        _graphics.ApplyChanges();
    }

    protected override void Initialize()
    {
        MyraReset.BeforeNewDevice();
        MyraEnvironment.Game = this;
        UI = new UIHost();
        _previousMouseGetter = MyraEnvironment.MouseInfoGetter;
        _previousKeysGetter = MyraEnvironment.DownKeysGetter;
        MyraEnvironment.MouseInfoGetter = ReadMouseForUI;
        MyraEnvironment.DownKeysGetter = ReadKeysForUI;
        // SDL's own text events carry every character; MonoGame's drop those beyond U+FFFF (emoji).
        _sdlText = SdlTextInput.TryStart(text =>
        {
            foreach (var c in text) TypeChar(c);
        });
        if (_sdlText is null) Window.TextInput += (_, e) => TypeChar(e.Character);
        Window.ClientSizeChanged += (_, _) => OnClientSizeChanged();
        Exiting += (_, _) => Runtime.Quit();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        base.LoadContent();
        _target = new RenderTarget2D(GraphicsDevice, VirtualScreen.DefaultWidth, VirtualScreen.DefaultHeight, false,
            SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _blit = new SpriteBatch(GraphicsDevice);
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData([Color.White]);
        Renderer = RenderSystem.For(Runtime);
        Renderer.Attach(GraphicsDevice);
        Runtime.AddSystem(new UISystem(UI));
        Art = new ArtLibrary(GraphicsDevice, new ArtCache(Path.Combine(DataDirectory, "art-cache")));
        Art.Add(Theme.Recipes);
        if (Options.FixedFrameTime is null)
            EngineLog.Info($"Frame cap {FrameCap} a second on {DisplayRate.Renderer() ?? "an unknown renderer"}");
        Setup?.Invoke(this);
    }

    private void OnClientSizeChanged()
    {
        if (_graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
    }

    protected override void Update(GameTime gameTime)
    {
        if (Volatile.Read(ref _exitRequested))
        {
            Runtime.Quit();
            Exit();
            return;
        }
        float dt = (float)(Options.FixedFrameTime ?? gameTime.ElapsedGameTime.TotalSeconds);
        if (_firstFrameSeen) _gameSeconds += dt;
        _firstFrameSeen = true;

        var keys = KeyboardOverride ?? Keyboard.GetState();
        if (Pressed(keys, Keys.F11)) ToggleFullscreen();
        if (Pressed(keys, Keys.F12)) RequestScreenshot(NextScreenshotPath());
        _previousKeys = keys;
        _typed.Clear();
        _typed.AddRange(_typedPending);
        _typedPending.Clear();
        var mouse = MouseOverride ?? WindowPointer.Fresh(Mouse.GetState(), Window.Handle);
        PointerPosition = Screen.WindowToVirtual(mouse.Position.ToVector2());

        if (!_loadedRaised)
        {
            if (!Art.Step(TimeSpan.FromMilliseconds(12))) return;
            if (!Theme.IsApplied) Theme.Apply(Art);
            _loadedRaised = true;
            Loaded?.Invoke(this);
        }

        // Art queued by a scene after start-up loads in slices so frames keep coming.
        if (Art.IsLoading) Art.Step(TimeSpan.FromMilliseconds(8));
        foreach (var c in _typed) UI.OnChar(c);
        FeedInput(keys, mouse);
        Runtime.Update(dt);
        if (Runtime.QuitRequested) Exit();

        if (Options.ScreenshotPath is { } shot && _gameSeconds >= Options.ScreenshotAfterSeconds && _pendingScreenshot is null)
            RequestScreenshot(shot);
        base.Update(gameTime);
    }

    /// <summary>Hands this frame's keyboard and pointer to the runtime's input source.</summary>
    private void FeedInput(KeyboardState keys, MouseState mouse)
    {
        _input.Keyboard = keys;
        _input.Mouse = mouse;
    }

    private bool Pressed(KeyboardState now, Keys key) => now.IsKeyDown(key) && !_previousKeys.IsKeyDown(key);

    private string NextScreenshotPath() =>
        Path.Combine(ScreenshotDirectory, "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");

    /// <summary>
    /// True when the window is exactly the virtual size: the frame is then drawn straight into the
    /// back buffer, skipping the intermediate target and its full-screen copy.
    /// </summary>
    public bool DrawsDirect
    {
        get
        {
            var pp = GraphicsDevice.PresentationParameters;
            return pp.BackBufferWidth == VirtualScreen.DefaultWidth && pp.BackBufferHeight == VirtualScreen.DefaultHeight;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        bool direct = DrawsDirect;
        device.SetRenderTarget(direct ? null : _target);
        // The render system clears (or covers) the whole target itself: a second clear is a second
        // full-screen pass on a software renderer.
        bool drawsWorld = _loadedRaised && Runtime.FrameOpen && Renderer.Device is not null;
        if (!drawsWorld) device.Clear(Renderer.ClearColor);
        if (_loadedRaised) Runtime.Render();
        else DrawLoading();

        if (!direct)
        {
            device.SetRenderTarget(null);
            device.Clear(Color.Black);
            _blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp);
            _blit.Draw(_target, Screen.Destination, Color.White);
            _blit.End();
        }

        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            SaveScreenshot(path, direct);
            if (Options.ScreenshotPath == path && _gameSeconds >= Options.ScreenshotAfterSeconds)
            {
                ExitCode = 0;
                Exit();
            }
        }
        base.Draw(gameTime);
        LimitFrameRate();
    }

    /// <summary>The frame cap in force: the option, or the display's rate once the device exists.</summary>
    public int FrameCap => Options.MaxFramesPerSecond ?? (_displayCap ??= DisplayRate.Choose());

    private int? _displayCap;

    private void LimitFrameRate()
    {
        if (Options.FixedFrameTime is not null || FrameCap <= 0) return;
        double target = 1.0 / FrameCap;
        double spare = target - _frameClock.Elapsed.TotalSeconds;
        if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
        _frameClock.Restart();
    }

    private void SaveScreenshot(string path, bool direct)
    {
        try
        {
            // Always the virtual frame: under a bare X server the window can stay at its first
            // size for a while, and then the frame went through the target, not the back buffer.
            if (direct)
                Parkside.Engine.Graphics.Screenshot.SaveBackBuffer(GraphicsDevice, path);
            else
                Parkside.Engine.Graphics.Screenshot.SaveTarget(VirtualTarget, path);
            EngineLog.Info($"Screenshot saved: {path}");
        }
        catch (IOException e)
        {
            EngineLog.Error($"Screenshot failed: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            EngineLog.Error($"Screenshot failed: {e.Message}");
        }
    }

    /// <summary>The first-run art rendering can take a while: show how far it has come.</summary>
    private void DrawLoading()
    {
        var p = Art.Progress;
        var b = _blit!;
        var bar = new Rectangle(340, 420, 600, 28);
        b.Begin();
        b.Draw(_white, new Rectangle(bar.X - 4, bar.Y - 4, bar.Width + 8, bar.Height + 8), new Color(0x5B, 0x3A, 0x29));
        b.Draw(_white, bar, new Color(0xFF, 0xF8, 0xEC));
        b.Draw(_white, new Rectangle(bar.X, bar.Y, (int)(bar.Width * p.Fraction), bar.Height), new Color(0xFF, 0xB7, 0x2B));
        var font = Fonts.Get(24);
        var text = string.Create(CultureInfo.InvariantCulture, $"Preparing art… {p.Done} / {p.Total}");
        var size = font.MeasureString(text);
        font.DrawText(b, text, new Vector2(640 - size.X / 2, bar.Y - 48), new Color(0x3A, 0x26, 0x1A));
        b.End();
    }

    private MouseInfo ReadMouseForUI()
    {
        // Myra keeps this hook after the window closes; a later plain window must not read a dead device.
        if (GraphicsDevice is null || GraphicsDevice.IsDisposed)
            return default;
        var m = MouseOverride ?? WindowPointer.Fresh(Mouse.GetState(), Window.Handle);
        var v = Screen.WindowToVirtual(m.Position);
        return new MouseInfo
        {
            Position = v,
            IsLeftButtonDown = m.LeftButton == ButtonState.Pressed,
            IsMiddleButtonDown = m.MiddleButton == ButtonState.Pressed,
            IsRightButtonDown = m.RightButton == ButtonState.Pressed,
            Wheel = m.ScrollWheelValue,
        };
    }

    private void ReadKeysForUI(bool[] down)
    {
        var k = KeyboardOverride ?? Keyboard.GetState();
        for (int i = 0; i < down.Length; i++) down[i] = k.IsKeyDown((Keys)i);
    }

    private Func<MouseInfo>? _previousMouseGetter;
    private Action<bool[]>? _previousKeysGetter;
    private SdlTextInput? _sdlText;

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Myra's input getters are static: leave none pointing at this dead host.
            if (_previousMouseGetter is not null) MyraEnvironment.MouseInfoGetter = _previousMouseGetter;
            if (_previousKeysGetter is not null) MyraEnvironment.DownKeysGetter = _previousKeysGetter;
            _sdlText?.Dispose();
            Art?.Dispose();
            _target?.Dispose();
            _blit?.Dispose();
            _white?.Dispose();
            // Glyph atlases live on this device; a later window (a plain Game too) makes its own.
            Parkside.Engine.Graphics.Fonts.Reset();
        }
        base.Dispose(disposing);
    }

    /// <summary>Draws the desktop after the world, before end-of-frame routines.</summary>
    private sealed class UISystem(UIHost ui) : FrameSystem
    {
        public override int Order => 1000;

        public override void Draw(Runtime runtime) => ui.Render();
    }
}
