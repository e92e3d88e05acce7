using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Parkside.Engine.Graphics;

/// <summary>What a renderer draws with during the one sorted sprite pass of a frame.</summary>
public sealed class RenderContext(SpriteBatch batch, Texture2D white, Texture2D softDot)
{
    /// <summary>A 32×32 white dot with a soft edge (premultiplied), the default particle.</summary>
    public Texture2D SoftDot { get; } = softDot;

    public SpriteBatch Batch { get; } = batch;

    /// <summary>A 1×1 white texture for solid shapes.</summary>
    public Texture2D White { get; } = white;

    public RenderView View { get; internal set; } = RenderView.Default;

    /// <summary>
    /// Draws a region at a world (or screen) point with rotation in degrees counter-clockwise,
    /// a size in pixels per region pixel, and a pivot in 0..1 of the region (0,0 top-left).
    /// Negative scales mirror.
    /// </summary>
    public void DrawRegion(TextureRegion region, Vector2 position, RenderSpace space, float rotationDegrees,
        Vector2 pixelScale, Vector2 pivot, Color color)
    {
        ArgumentNullException.ThrowIfNull(region);
        var effects = SpriteEffects.None;
        if (pixelScale.X < 0)
        {
            effects |= SpriteEffects.FlipHorizontally;
            pixelScale.X = -pixelScale.X;
            pivot.X = 1 - pivot.X;
        }
        if (pixelScale.Y < 0)
        {
            effects |= SpriteEffects.FlipVertically;
            pixelScale.Y = -pixelScale.Y;
            pivot.Y = 1 - pivot.Y;
        }
        var screen = space == RenderSpace.World ? View.WorldToScreen(position) : position;
        float rot = space == RenderSpace.World ? -MathHelper.ToRadians(rotationDegrees) : MathHelper.ToRadians(rotationDegrees);
        // Only the visible part, placed where it sits in the whole picture (a flip mirrors the margins).
        var b = region.Bounds;
        var c = region.Content;
        if (c.Width <= 0 || c.Height <= 0) return;
        float left = (effects & SpriteEffects.FlipHorizontally) != 0 ? b.Right - c.Right : c.X - b.X;
        float top = (effects & SpriteEffects.FlipVertically) != 0 ? b.Bottom - c.Bottom : c.Y - b.Y;
        var origin = new Vector2(pivot.X * region.Width - left, pivot.Y * region.Height - top);
        Batch.Draw(region.Texture, screen, c, color, rot, origin, pixelScale, effects, 0f);
    }

    /// <summary>A solid rectangle in virtual-screen pixels.</summary>
    public void FillRectangle(Rectangle rect, Color color) => Batch.Draw(White, rect, color);

    /// <summary>The colour with its alpha multiplied in, as the batch's alpha blend expects.</summary>
    internal static Color Premultiply(Color c) => new(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A);
}
