/*
 * Draws shapes straight onto a caller's Skia canvas and supplies the paths, paints and colour
 * shifts such drawing needs. The canvas methods layer translucent and gradient passes from back to
 * front, so the order of their blocks decides what stays visible. They dispose the paints they
 * make, while the paths and paints returned by the factory methods belong to the caller. Star
 * builds on Polygon, and ShadedCircle on Outline, Lighter and Darker.
 */
using SkiaSharp;

namespace Parkside.Engine.Art;

/// <summary>Drawing helpers shared by recipes: the rounded, outlined, softly shaded cartoon look.</summary>
public static class ArtShapes
{
    /// <summary>A rounded box with a vertical gradient, a darker outline, a top shine and an optional drop shadow.</summary>
    public static void RoundedBox(SKCanvas canvas, SKRect rect, float radius, SKColor top, SKColor bottom,
        SKColor outline, float outlineWidth, float shadow = 0, float shine = 0.25f)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        // The shadow is the same box moved down by this many units in translucent black, with no
        // blur. It must come first, so that the fill covers all but the strip sticking out below.
        if (shadow > 0)
        {
            using var sp = new SKPaint { Color = new SKColor(0, 0, 0, 60), IsAntialias = true };
            var sr = rect;
            sr.Offset(0, shadow);
            canvas.DrawRoundRect(sr, radius, radius, sp);
        }
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom),
                [top, bottom], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(rect, radius, radius, fill);
        }
        if (shine > 0)
        {
            // The shine stays inside the outline and ends at 45% of the height. With a height of
            // 100 and an outline of 4 it runs from 5 to 45 below the top, fading to clear.
            var sh = new SKRect(rect.Left + outlineWidth + 2, rect.Top + outlineWidth + 1, rect.Right - outlineWidth - 2,
                rect.Top + rect.Height * 0.45f);
            using var sp = new SKPaint { IsAntialias = true };
            // Keep shine within 0..1, because the product is cast to a byte; 0.25 gives alpha 63.
            sp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, sh.Top), new SKPoint(0, sh.Bottom),
                [SKColors.White.WithAlpha((byte)(255 * shine)), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
            float r = Math.Max(0, radius - outlineWidth - 1);
            canvas.DrawRoundRect(sh, r, r, sp);
        }
        if (outlineWidth > 0)
        {
            using var stroke = new SKPaint { Color = outline, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outlineWidth };
            var inset = rect;
            // A stroke is centred on its path, so pulling the path in by half the width keeps the
            // outline within rect. A width of 4 moves it in by 2 and covers the outer 4 units.
            inset.Inflate(-outlineWidth / 2, -outlineWidth / 2);
            canvas.DrawRoundRect(inset, radius - outlineWidth / 2, radius - outlineWidth / 2, stroke);
        }
    }

    /// <summary>A ball: radial shading from a light spot at the upper left, an outline, a small shine.</summary>
    public static void ShadedCircle(SKCanvas canvas, float cx, float cy, float radius, SKColor fill, SKColor outline, float outlineWidth)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        using (var paint = new SKPaint { IsAntialias = true })
        {
            // The gradient is centred on the light spot, not on the ball. The plain fill colour
            // falls at 0.55 × 1.4 = 0.77 radii from that spot. The ball's far edge is about 1.53
            // radii away, past the gradient's end, where Clamp holds the darkest tone.
            paint.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - radius * 0.35f, cy - radius * 0.4f), radius * 1.4f,
                [Lighter(fill, 0.35f), fill, Darker(fill, 0.25f)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawCircle(cx, cy, radius, paint);
        }
        using (var shine = new SKPaint { Color = SKColors.White.WithAlpha(110), IsAntialias = true })
            canvas.DrawOval(new SKRect(cx - radius * 0.55f, cy - radius * 0.7f, cx - radius * 0.05f, cy - radius * 0.35f), shine);
        if (outlineWidth > 0)
        {
            using var stroke = Outline(outline, outlineWidth);
            canvas.DrawCircle(cx, cy, radius - outlineWidth / 2, stroke);
        }
    }

    /// <summary>A soft shadow ellipse to stand things on the ground.</summary>
    public static void GroundShadow(SKCanvas canvas, SKRect bounds, byte alpha = 70)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        using var paint = new SKPaint { IsAntialias = true };
        // The gradient is round, so a circle as wide as the bounds is drawn and squashed about its
        // centre, which flattens shading and shape together. Bounds of 100×20 give a vertical
        // scale of 0.2. The floor of 1 avoids a zero gradient radius and a division by zero.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(bounds.MidX, bounds.MidY), Math.Max(1, bounds.Width / 2),
            [new SKColor(0, 0, 0, alpha), new SKColor(0, 0, 0, 0)], SKShaderTileMode.Clamp);
        // Save and Restore keep the squash from reaching whatever the caller draws next.
        canvas.Save();
        canvas.Scale(1, bounds.Height / Math.Max(1, bounds.Width), bounds.MidX, bounds.MidY);
        canvas.DrawCircle(bounds.MidX, bounds.MidY, bounds.Width / 2, paint);
        canvas.Restore();
    }

    /// <summary>A star with <paramref name="points"/> tips, pointing up.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Y grows downwards, so -π/2 points up and the first vertex is the top tip. Even
            // indexes use the outer radius and odd ones the inner; with 5 points the step is 36°,
            // giving 10 vertices.
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>A stroke paint with round joins, the outline of the cartoon look.</summary>
    public static SKPaint Outline(SKColor color, float width) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Makes a new paint on each call, which the caller must dispose.
    /// </summary>
    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>A closed polygon built with a path builder (the mutating path API is gone in Skia 4).</summary>
    public static SKPath Polygon(params SKPoint[] points)
    {
        using var b = new SKPathBuilder();
        b.AddPoly(points, true);
        // Detach hands the finished path over to the caller, so disposing the builder does not
        // affect it.
        return b.Detach();
    }

    /// <summary>
    /// Scales the colour channels towards black and keeps alpha. Amount belongs in 0..1 and
    /// fractions are cut off: a channel of 200 at 0.25 becomes 150.
    /// </summary>
    public static SKColor Darker(SKColor c, float amount) =>
        new((byte)(c.Red * (1 - amount)), (byte)(c.Green * (1 - amount)), (byte)(c.Blue * (1 - amount)), c.Alpha);

    /// <summary>
    /// Moves each colour channel by a share of its distance to 255, keeping alpha: 100 at 0.35
    /// becomes 154.
    /// </summary>
    public static SKColor Lighter(SKColor c, float amount) =>
        new((byte)(c.Red + (255 - c.Red) * amount), (byte)(c.Green + (255 - c.Green) * amount),
            (byte)(c.Blue + (255 - c.Blue) * amount), c.Alpha);
}
