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

    /// <summary>Size of the sprite in world units at scale 1.</summary>
    public Vector2 WorldSize => Size ?? (Sprite is null ? Vector2.Zero : new Vector2(Sprite.Width, Sprite.Height) / PixelsPerUnit);

    public override void Draw(RenderContext context)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.Width == 0 || sprite.Height == 0) return;
        var lossy = Transform.LossyScale;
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
}
