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

    public override int Order => 0;

    /// <summary>Set by the host; null means headless.</summary>
    public GraphicsDevice? Device { get; private set; }

    /// <summary>The camera this frame; the host or a camera component updates it.</summary>
    public RenderView View { get; set; } = RenderView.Default;

    /// <summary>Provides the view each frame when set (e.g. from the main camera).</summary>
    public Func<RenderView>? ViewSource { get; set; }

    public Color ClearColor { get; set; } = new(0x8E, 0xD1, 0xF2);

    public IReadOnlyList<Renderer> Renderers => _renderers;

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
        _context = new RenderContext(_batch, _white);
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
        _sorted.Clear();
        _sorted.AddRange(_renderers);
        _sorted.Sort(static (a, b) =>
        {
            int c = SortingLayers.IndexOf(a.SortingLayer).CompareTo(SortingLayers.IndexOf(b.SortingLayer));
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
        });
        return _sorted;
    }

    public override void Draw(Runtime runtime)
    {
        if (Device is null || _batch is null || _context is null) return;
        if (ViewSource is not null) View = ViewSource();
        _context.View = View;
        var list = SortedRenderers();
        int drawn = 0;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        try
        {
            foreach (var r in list)
            {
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
