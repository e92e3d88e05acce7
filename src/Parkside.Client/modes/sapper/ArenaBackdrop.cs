using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Parkside.Engine;
using Parkside.Engine.Graphics;

namespace Parkside.Client.Modes.Sapper;

/// <summary>
/// What never moves behind a match (the scene's backdrop, the arena's floor with its rim and the
/// hard walls), drawn once into a screen-sized picture with the frame's own states and then shown
/// as one draw. The camera of the match stands still, so the picture stays right; it is drawn again
/// if the view changes.
/// </summary>
public sealed class ArenaBackdrop : Renderer
{
    private readonly List<Renderer> _parts = [];
    private readonly Action<RenderContext> _drawParts;
    private RenderTarget2D? _picture;
    private RenderView _drawnFor;

    public ArenaBackdrop()
    {
        Space = RenderSpace.Screen;
        SortingOrder = int.MinValue;
        _drawParts = DrawParts;
    }

    /// <summary>The pieces drawn into the picture, back to front; each is hidden from the frame's own pass.</summary>
    public IReadOnlyList<Renderer> Parts => _parts;

    public void Add(Renderer part)
    {
        ArgumentNullException.ThrowIfNull(part);
        part.Visible = false;
        _parts.Add(part);
        _picture?.Dispose();
        _picture = null;
    }

    public override void Draw(RenderContext context)
    {
        var view = context.View;
        if (_picture is null || _picture.IsDisposed || _drawnFor != view)
        {
            var device = context.Batch.GraphicsDevice;
            if (_picture is null || _picture.Width != view.Width || _picture.Height != view.Height || _picture.IsDisposed)
            {
                _picture?.Dispose();
                _picture = new RenderTarget2D(device, view.Width, view.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            _drawnFor = view;
            context.DrawInto(_picture, _drawParts);
        }
        context.Batch.Draw(_picture, Vector2.Zero, Color);
    }

    private void DrawParts(RenderContext context)
    {
        foreach (var part in _parts)
            if (!part.IsDestroyed)
                part.Draw(context);
    }

    protected override void OnDestroy()
    {
        _picture?.Dispose();
        _picture = null;
        base.OnDestroy();
    }
}
