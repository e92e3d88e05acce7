using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Parkside.Engine.Graphics;

/// <summary>
/// Draws every enabled <see cref="Renderer"/> of a runtime in one sprite batch, sorted. Without
/// a device (headless runs) it only keeps the list.
/// </summary>
public sealed class RenderSystem : FrameSystem
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<Renderer> _sorted = [];
    private long _sequence;
    private SpriteBatch? _batch;
    private Texture2D? _white;
    private RenderContext? _context;
    private Texture2D? _softDot;
    private readonly StaticBackground _background = new();

    public override int Order => 0;

    /// <summary>Set by the host; null means headless.</summary>
    public GraphicsDevice? Device { get; private set; }

    /// <summary>The camera this frame; the host or a camera component updates it.</summary>
    public RenderView View { get; set; } = RenderView.Default;

    /// <summary>Provides the view each frame when set; otherwise the runtime's main camera, else <see cref="View"/>.</summary>
    public Func<RenderView>? ViewSource { get; set; }

    /// <summary>Background when the runtime has no camera (a camera clears with its own colour).</summary>
    public Color ClearColor { get; set; } = new(0x8E, 0xD1, 0xF2);

    /// <summary>The view of a camera, in the virtual screen's pixels.</summary>
    public static RenderView ViewOf(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return new RenderView(camera.Center, camera.OrthographicSize, camera.PixelWidth, camera.PixelHeight);
    }

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>True when last frame's back was the kept picture of the static sprites.</summary>
    public bool DrewStaticBackground => _background.InUse;

    /// <summary>How many times the kept picture of the static sprites has been drawn.</summary>
    public int StaticBackgroundBakes => _background.Bakes;

    /// <summary>How many renderers drew last frame.</summary>
    public int LastDrawCount { get; private set; }

    public static RenderSystem For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var sys = runtime.GetSystem<RenderSystem>();
        if (sys is null)
        {
            sys = new RenderSystem();
            runtime.AddSystem(sys);
        }
        return sys;
    }

    public void Attach(GraphicsDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData([Color.White]);
        _softDot = SoftDisc.Make(device, 32, 2.5f);
        _context = new RenderContext(_batch, _white, _softDot);
    }

    internal void Register(Renderer r)
    {
        r.EnableSequence = _sequence++;
        _renderers.Add(r);
    }

    internal void Unregister(Renderer r) => _renderers.Remove(r);

    /// <summary>The renderers in drawing order (back to front).</summary>
    public IReadOnlyList<Renderer> SortedRenderers()
    {
        var layers = SortingLayers.All;
        if (!ReferenceEquals(layers, _layerSnapshot))
        {
            _layerSnapshot = layers;
            _layerIndex.Clear();
            for (int i = 0; i < layers.Count; i++) _layerIndex[layers[i]] = i;
        }
        int fallback = _layerIndex.GetValueOrDefault(SortingLayers.Default);
        _sorted.Clear();
        _keys.Clear();
        foreach (var r in _renderers)
        {
            _sorted.Add(r);
            _keys.Add((_layerIndex.TryGetValue(r.SortingLayer, out int li) ? li : fallback, r.SortingOrder, r.EnableSequence));
        }
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys);
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_sorted);
        keys.Sort(items);
        return _sorted;
    }

    private readonly List<(int Layer, int Order, long Sequence)> _keys = [];
    private readonly Dictionary<string, int> _layerIndex = new(StringComparer.Ordinal);
    private IReadOnlyList<string>? _layerSnapshot;

    public override void Draw(Runtime runtime)
    {
        if (Device is null || _batch is null || _context is null) return;
        var camera = runtime.MainCamera;
        if (ViewSource is not null) View = ViewSource();
        else if (camera is not null) View = ViewOf(camera);
        _context.View = View;
        var clear = camera?.BackgroundColor ?? ClearColor;
        var list = SortedRenderers();
        int start = _background.Prepare(Device, _batch, _context, list, View, clear, runtime);
        int drawn = 0;
        if (start > 0)
        {
            _background.Draw(Device);
            drawn = _background.Covers;
        }
        else
        {
            Device.Clear(clear);
        }
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                var r = list[i];
                if (!r.Visible || !r.IsActiveAndEnabled) continue;
                try
                {
                    r.Draw(_context);
                    drawn++;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    runtime.ExceptionHandler(e, r);
                }
            }
        }
        finally
        {
            _batch.End();
        }
        LastDrawCount = drawn;
    }
}
