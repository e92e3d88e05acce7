/*
 * Paints avatar parts onto a Skia canvas that the caller supplies. AvatarRig creates a new
 * AvatarPaint for each picture, after scaling and shifting the canvas so that coordinates are rig
 * units inside the part's box. The static methods build paths, which the instance methods then
 * shade, stroke, fill or use as a clip. Shape and Inside narrow the clip and restore it before
 * returning, so later drawing is not confined.
 */
using Parkside.Engine.Art;
using SkiaSharp;

namespace Parkside.Client.Avatar;

/// <summary>
/// Drawing helpers for the rig's parts, in rig units with y down: filled shapes with a
/// top-to-bottom gradient, a soft inner shadow, a shine and a dark outline.
/// </summary>
internal sealed class AvatarPaint(SKCanvas canvas)
{
    public const float Outline = 1.5f;

    public SKCanvas Canvas { get; } = canvas;

    /// <summary>
    /// Takes 0xRRGGBB: each cast keeps the low 8 bits, so 0xFF8040 gives 255, 128, 64, and bits
    /// above the red byte are dropped.
    /// </summary>
    public static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static SKColor Ink(SKColor c) => ArtShapes.Darker(c, 0.6f);

    /// <summary>Fills with soft shading and outlines; <paramref name="shadeDx"/> moves the shadow side.</summary>
    public void Shape(SKPath path, SKColor fill, bool shine = true, float shade = 0.16f, float shadeDx = 1f, float outline = Outline)
    {
        var b = path.Bounds;
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
                [ArtShapes.Lighter(fill, 0.14f), fill, ArtShapes.Darker(fill, 0.1f)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
            Canvas.DrawPath(path, p);
        }
        Canvas.Save();
        // Confines the blurred shadow and shine below to the shape; without it they would spill
        // past the edge.
        Canvas.ClipPath(path, SKClipOperation.Intersect, true);
        if (shade > 0)
        {
            // The default shade gives 255 × 0.16 × 2.2 = 89.76, cut to alpha 89. Keep shade at or
            // below about 0.45 so the product fits a byte.
            using var p = new SKPaint { IsAntialias = true, Color = ArtShapes.Darker(fill, 0.35f).WithAlpha((byte)(255 * shade * 2.2f)) };
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1f, b.Width * 0.08f));
            var r = b;
            r.Offset(b.Width * 0.22f * shadeDx, b.Height * 0.3f);
            r.Inflate(b.Width * 0.05f, b.Height * 0.05f);
            var ring = new SKRect(b.Left - b.Width, b.Top - b.Height, b.Right + b.Width, b.Bottom + b.Height);
            using var shadow = new SKPathBuilder();
            shadow.AddRect(ring);
            // Winds against the rectangle, so the oval becomes a hole and only the area around it
            // is shaded. With shadeDx 1 the hole sits up and to the left, leaving shadow at the
            // right and bottom; -1 moves it to the left side.
            shadow.AddOval(new SKRect(b.Left - b.Width * 0.12f * shadeDx, b.Top - b.Height * 0.25f,
                b.Right - b.Width * 0.16f * shadeDx, b.Bottom - b.Height * 0.12f), SKPathDirection.CounterClockwise);
            using var sp = shadow.Detach();
            Canvas.DrawPath(sp, p);
        }
        if (shine)
        {
            using var p = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(70) };
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.6f, b.Width * 0.04f));
            float w = b.Width * 0.34f, h = b.Height * 0.2f;
            // Puts the shine opposite the shadow, 32% across the width or 68% when shadeDx is
            // negative.
            float cx = b.Left + b.Width * (shadeDx >= 0 ? 0.32f : 0.68f), cy = b.Top + b.Height * 0.22f;
            Canvas.DrawOval(cx, cy, w / 2, h / 2, p);
        }
        Canvas.Restore();
        // Drawn after Restore because a stroke is centred on the path: the clip would cut off its
        // outer half, 0.75 of the default 1.5.
        if (outline > 0) Stroke(path, Ink(fill), outline);
    }

    public void Stroke(SKPath path, SKColor color, float width)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            Color = color,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round
        };
        Canvas.DrawPath(path, p);
    }

    public void Fill(SKPath path, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true, Color = color };
        Canvas.DrawPath(path, p);
    }

    public void Line(float x0, float y0, float x1, float y1, SKColor color, float width)
    {
        using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = color, StrokeCap = SKStrokeCap.Round };
        Canvas.DrawLine(x0, y0, x1, y1, p);
    }

    public void Dot(float x, float y, float r, SKColor color)
    {
        using var p = new SKPaint { IsAntialias = true, Color = color };
        Canvas.DrawCircle(x, y, r, p);
    }

    /// <summary>Paints inside <paramref name="clip"/> only (stripes, patterns, prints).</summary>
    public void Inside(SKPath clip, Action draw)
    {
        Canvas.Save();
        Canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        // The callback must balance its own Save and Restore calls, or the Restore below pops the
        // wrong state and the clip stays on.
        draw();
        Canvas.Restore();
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        using var b = new SKPathBuilder();
        b.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise);
        return b.Detach();
    }

    public static SKPath Round(float l, float t, float r, float bottom, float radius)
    {
        using var b = new SKPathBuilder();
        b.AddRoundRect(new SKRect(l, t, r, bottom), radius, radius, SKPathDirection.Clockwise);
        return b.Detach();
    }

    /// <summary>A closed shape through the points, rounded with quadratic curves through the edge midpoints.</summary>
    public static SKPath Smooth(params SKPoint[] pts)
    {
        using var b = new SKPathBuilder();
        int n = pts.Length;
        // Midpoint of the edge from point i to the next, wrapping at the end. An empty array fails
        // here, since i % n divides by zero.
        SKPoint Mid(int i) => new((pts[i % n].X + pts[(i + 1) % n].X) / 2, (pts[i % n].Y + pts[(i + 1) % n].Y) / 2);
        b.MoveTo(Mid(0));
        // The points are only control points; the curve touches the edge midpoints. For the square
        // (0,0), (10,0), (10,10), (0,10) it starts at (5,0) and bends towards (10,0) to reach
        // (10,5). The last pass, i = n, uses point 0 and ends back at the start.
        for (int i = 1; i <= n; i++) b.QuadTo(pts[i % n], Mid(i));
        b.Close();
        return b.Detach();
    }

    public static SKPath Poly(params SKPoint[] pts) => ArtShapes.Polygon(pts);

    public static SKPath Build(Action<SKPathBuilder> build)
    {
        using var b = new SKPathBuilder();
        build(b);
        return b.Detach();
    }

    /// <summary>
    /// If Skia cannot combine the paths, the result is a itself and not a new path, which matters
    /// when disposing both.
    /// </summary>
    public static SKPath Union(SKPath a, SKPath b) => a.Op(b, SKPathOp.Union) ?? a;
}
