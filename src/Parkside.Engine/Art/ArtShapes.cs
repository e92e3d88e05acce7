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
            var sh = new SKRect(rect.Left + outlineWidth + 2, rect.Top + outlineWidth + 1, rect.Right - outlineWidth - 2,
                rect.Top + rect.Height * 0.45f);
            using var sp = new SKPaint { IsAntialias = true };
            sp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, sh.Top), new SKPoint(0, sh.Bottom),
                [SKColors.White.WithAlpha((byte)(255 * shine)), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
            float r = Math.Max(0, radius - outlineWidth - 1);
            canvas.DrawRoundRect(sh, r, r, sp);
        }
        if (outlineWidth > 0)
        {
            using var stroke = new SKPaint { Color = outline, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outlineWidth };
            var inset = rect;
            inset.Inflate(-outlineWidth / 2, -outlineWidth / 2);
            canvas.DrawRoundRect(inset, radius - outlineWidth / 2, radius - outlineWidth / 2, stroke);
        }
    }

    /// <summary>A closed polygon built with a path builder (the mutating path API is gone in Skia 4).</summary>
    public static SKPath Polygon(params SKPoint[] points)
    {
        using var b = new SKPathBuilder();
        b.AddPoly(points, true);
        return b.Detach();
    }

    public static SKColor Darker(SKColor c, float amount) =>
        new((byte)(c.Red * (1 - amount)), (byte)(c.Green * (1 - amount)), (byte)(c.Blue * (1 - amount)), c.Alpha);

    public static SKColor Lighter(SKColor c, float amount) =>
        new((byte)(c.Red + (255 - c.Red) * amount), (byte)(c.Green + (255 - c.Green) * amount),
            (byte)(c.Blue + (255 - c.Blue) * amount), c.Alpha);
}
