using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Parkside.Engine.Graphics;

/// <summary>
/// The back of a frame kept as one picture: the clear and every <see cref="SpriteRenderer.Static"/>
/// sprite drawn before the first thing that moves. On the software renderer the ground and the
/// props behind everyone cost more than all the avatars; copied without blending they cost one
/// opaque screen. The picture is drawn again only when what it holds, the view or the clear colour
/// changes and then stays put for a frame, so a moving camera is drawn directly as before.
/// </summary>
internal sealed class StaticBackground : IDisposable
{
    private readonly RenderTargetBinding[] _binding = new RenderTargetBinding[1];
    private List<(SpriteRenderer Renderer, SpriteRenderer.DrawState State)> _candidate = [];
    private List<(SpriteRenderer Renderer, SpriteRenderer.DrawState State)> _previous = [];
    private readonly List<(SpriteRenderer Renderer, SpriteRenderer.DrawState State)> _baked = [];
    private (RenderView View, Color Clear) _previousKey, _bakedKey;
    private bool _hasBake;
    private RenderTarget2D? _target;
    private SpriteBatch? _copy;

    /// <summary>True while the last frame was drawn from the kept picture.</summary>
    public bool InUse { get; private set; }

    /// <summary>How many renderers the picture in use stands for.</summary>
    public int Covers => _baked.Count;

    /// <summary>How many times the picture has been drawn (each change of what it holds, once steady).</summary>
    public int Bakes { get; private set; }

    /// <summary>
    /// Decides this frame's background and bakes it when due. Returns how many of
    /// <paramref name="sorted"/> the picture stands for (0: draw everything, clear included).
    /// </summary>
    public int Prepare(GraphicsDevice device, SpriteBatch batch, RenderContext context, IReadOnlyList<Renderer> sorted,
        RenderView view, Color clear, Runtime runtime)
    {
        int covered = CollectSteadyPrefix(sorted);
        InUse = false;
        var key = (view, clear);
        if (_candidate.Count == 0)
        {
            // Let go of a scene that is gone; its picture is no use to the next one.
            _baked.Clear();
            _hasBake = false;
            Remember(key);
            return 0;
        }
        if (_hasBake && Near(key, _bakedKey) && Same(_candidate, _baked))
        {
            Remember(key);
            InUse = true;
            return covered;
        }
        // Bake only what held still for two frames: a background that changes every frame would cost
        // its picture and the copy on top of drawing it.
        bool steady = Near(key, _previousKey) && Same(_candidate, _previous);
        Remember(key);
        if (!steady || device.RenderTargetCount > 1 || !Bake(device, batch, context, view, clear, runtime))
            return 0;
        InUse = true;
        return covered;
    }

    /// <summary>Draws the kept picture over the whole target, replacing the clear.</summary>
    public void Draw(GraphicsDevice device)
    {
        _copy ??= new SpriteBatch(device);
        _copy.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _copy.Draw(_target!, Vector2.Zero, Color.White);
        _copy.End();
    }

    /// <summary>The static sprites at the front of the drawing order whose state is the same as last frame.</summary>
    private int CollectSteadyPrefix(IReadOnlyList<Renderer> sorted)
    {
        _candidate.Clear();
        int covered = 0;
        bool open = true;
        for (int i = 0; i < sorted.Count; i++)
        {
            var r = sorted[i];
            if (r is not SpriteRenderer { Static: true } s)
            {
                if (open && (!r.Visible || !r.IsActiveAndEnabled)) continue;
                open = false;
                continue;
            }
            var state = s.CurrentDrawState();
            bool steady = s.SeenState is { } seen && seen == state;
            s.SeenState = state;
            if (!open || !r.Visible || !r.IsActiveAndEnabled) continue;
            if (!steady)
            {
                open = false;
                continue;
            }
            _candidate.Add((s, state));
            covered = i + 1;
        }
        return covered;
    }

    private void Remember((RenderView, Color) key)
    {
        (_previous, _candidate) = (_candidate, _previous);
        _previousKey = key;
    }

    private bool Bake(GraphicsDevice device, SpriteBatch batch, RenderContext context, RenderView view, Color clear, Runtime runtime)
    {
        if (_target is null || _target.Width != view.Width || _target.Height != view.Height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, view.Width, view.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
        }
        RenderTarget2D? before = null;
        if (device.RenderTargetCount == 1)
        {
            device.GetRenderTargets(_binding);
            before = _binding[0].RenderTarget as RenderTarget2D;
            if (before is null) return false;
        }
        device.SetRenderTarget(_target);
        device.Clear(clear);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        try
        {
            // The list just handed over to _previous is this frame's.
            foreach (var (r, _) in _previous)
            {
                try
                {
                    r.Draw(context);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    runtime.ExceptionHandler(e, r);
                }
            }
        }
        finally
        {
            batch.End();
            device.SetRenderTarget(before);
            _binding[0] = default;
        }
        _baked.Clear();
        _baked.AddRange(_previous);
        _bakedKey = (view, clear);
        _hasBake = true;
        Bakes++;
        return true;
    }

    /// <summary>
    /// Camera moves this far below a pixel place nothing differently (positions are snapped finer
    /// than that only by rounding), so a camera easing to a stop reuses the picture long before it
    /// stands exactly still.
    /// </summary>
    private const float NegligiblePixels = 1f / 256;

    private static bool Near((RenderView View, Color Clear) a, (RenderView View, Color Clear) b)
    {
        if (a.Clear != b.Clear || a.View.OrthographicSize != b.View.OrthographicSize || a.View.Width != b.View.Width || a.View.Height != b.View.Height)
            return false;
        var moved = (a.View.CameraPosition - b.View.CameraPosition) * a.View.PixelsPerUnit;
        return MathF.Abs(moved.X) < NegligiblePixels && MathF.Abs(moved.Y) < NegligiblePixels;
    }

    private static bool Same(List<(SpriteRenderer Renderer, SpriteRenderer.DrawState State)> a, List<(SpriteRenderer Renderer, SpriteRenderer.DrawState State)> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i].Renderer, b[i].Renderer) || a[i].State != b[i].State)
                return false;
        return true;
    }

    public void Dispose()
    {
        _target?.Dispose();
        _copy?.Dispose();
    }
}
