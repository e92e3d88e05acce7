using Microsoft.Xna.Framework;

namespace Parkside.Engine.Graphics;

/// <summary>Draws one texture region at the object's transform.</summary>
public class SpriteRenderer : Renderer
{
    public TextureRegion? Sprite { get; set; }

    /// <summary>Region pixels per world unit (in screen space: 1 region pixel per virtual pixel at scale 1).</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>0..1 of the region, (0,0) its top-left; the centre by default.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>When set, the sprite is stretched to this size in world units (pixels in screen space).</summary>
    public Vector2? Size { get; set; }

    /// <summary>
    /// When above 0 and <see cref="Size"/> is set, the region is drawn nine-sliced: corners of this
    /// many region pixels keep their size and the edges and middle stretch (bubbles, bars).
    /// Sliced sprites ignore rotation and flips.
    /// </summary>
    public int SliceBorder { get; set; }

    /// <summary>
    /// Set on scenery that only changes when something changes it (ground, props): while it and
    /// everything drawn before it hold still, the frame reuses one kept picture of them.
    /// </summary>
    public bool Static { get; set; }

    /// <summary>Everything a draw depends on, to tell whether a static sprite would look the same as before.</summary>
    internal readonly record struct DrawState(TextureRegion? Sprite, Vector3 Position, Vector3 Scale, float Rotation, Color Color,
        Vector2 Pivot, float PixelsPerUnit, bool FlipX, bool FlipY, Vector2? Size, int SliceBorder, RenderSpace Space);

    internal DrawState CurrentDrawState() =>
        new(Sprite, Transform.Position, Transform.LossyScale, Transform.Rotation, Color, Pivot, PixelsPerUnit, FlipX, FlipY, Size, SliceBorder, Space);

    /// <summary>The state at the last frame's draw decision.</summary>
    [NotCloned]
    internal DrawState? SeenState;

    /// <summary>Size of the sprite in world units at scale 1.</summary>
    public Vector2 WorldSize => Size ?? (Sprite is null ? Vector2.Zero : new Vector2(Sprite.Width, Sprite.Height) / PixelsPerUnit);

    public override void Draw(RenderContext context)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.Width == 0 || sprite.Height == 0) return;
        var lossy = Transform.LossyScale;
        if (SliceBorder > 0 && Size is { } sliced)
        {
            DrawSliced(context, sprite, sliced * new Vector2(Math.Abs(lossy.X), Math.Abs(lossy.Y)));
            return;
        }
        Vector2 scale;
        if (Space == RenderSpace.World)
        {
            var size = WorldSize;
            float ppu = context.View.PixelsPerUnit;
            scale = new Vector2(size.X * ppu / sprite.Width, size.Y * ppu / sprite.Height);
        }
        else
        {
            scale = Size is { } s ? new Vector2(s.X / sprite.Width, s.Y / sprite.Height) : Vector2.One;
        }
        scale *= new Vector2(lossy.X * (FlipX ? -1 : 1), lossy.Y * (FlipY ? -1 : 1));
        context.DrawRegion(sprite, Position2D, Space, Transform.Rotation, scale, Pivot, Color);
    }

    private void DrawSliced(RenderContext context, TextureRegion sprite, Vector2 size)
    {
        bool world = Space == RenderSpace.World;
        float ppu = world ? context.View.PixelsPerUnit : 1f;
        // Corners are sized as if the region were shown at PixelsPerUnit (1:1 in screen space).
        float corner = world ? SliceBorder * ppu / PixelsPerUnit : SliceBorder;
        var px = size * ppu;
        var anchor = world ? context.View.WorldToScreen(Position2D) : Position2D;
        var topLeft = anchor - new Vector2(Pivot.X * px.X, Pivot.Y * px.Y);
        corner = Math.Min(corner, Math.Min(px.X, px.Y) / 2f);
        var b = sprite.Bounds;
        int e = Math.Min(SliceBorder, Math.Min(b.Width, b.Height) / 2);
        int[] sx = [b.X, b.X + e, b.Right - e, b.Right];
        int[] sy = [b.Y, b.Y + e, b.Bottom - e, b.Bottom];
        float[] dx = [topLeft.X, topLeft.X + corner, topLeft.X + px.X - corner, topLeft.X + px.X];
        float[] dy = [topLeft.Y, topLeft.Y + corner, topLeft.Y + px.Y - corner, topLeft.Y + px.Y];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                if (src.Width <= 0 || src.Height <= 0) continue;
                var dest = new Rectangle((int)MathF.Round(dx[col]), (int)MathF.Round(dy[row]),
                    (int)MathF.Round(dx[col + 1]) - (int)MathF.Round(dx[col]), (int)MathF.Round(dy[row + 1]) - (int)MathF.Round(dy[row]));
                if (dest.Width > 0 && dest.Height > 0) context.Batch.Draw(sprite.Texture, dest, src, Color);
            }
        }
    }
}
