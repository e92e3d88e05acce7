/*
 * Paints the full-screen city backdrops with Skia and puts them into a scene. Each recipe pairs a
 * name and its parameters with Draw as the painting callback, while Place asks the kit's art for a
 * sprite by that name. Draw works from back to front: sky, sun, clouds, two rows of buildings,
 * park, then the optional title. One seeded Random is handed through the building rows, the park
 * and its trees, so the order and number of draws from it decide how everything after them looks.
 */
using Parkside.Engine;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using SkiaSharp;

namespace Parkside.Client.UI;

/// <summary>Full-screen scene backdrops: a bright sky over a soft city and a park.</summary>
public static class Backdrops
{
    public const string Login = "bg/login";
    public const string Plain = "bg/plain";
    /// <summary>
    /// Used both for the recipes and for the sprite's size in Place, so the art fills it one to
    /// one. Many positions in the drawing code are plain pixels chosen within 1280 by 720, so a new
    /// size means moving those too.
    /// </summary>
    public const int Width = 1280;
    public const int Height = 720;

    private static readonly SKColor Ink = new(0x5B, 0x3A, 0x29);

    /// <summary>The login backdrop carries the game's name; the plain one is for loading covers.</summary>
    public static IReadOnlyList<ArtRecipe> Recipes { get; } =
    [
        City(Login, "Parkside"),
        City(Plain, string.Empty),
    ];

    /// <summary>Puts a whole-screen backdrop behind everything else of <paramref name="scene"/> (nothing drawn without a window).</summary>
    public static GameObject Place(Scene scene, string art)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var go = scene.CreateObject("Background");
        var kit = UI.UiKit.For(scene.Runtime);
        // Without a kit the caller still gets the object, just with no renderer on it.
        if (kit is null) return go;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Space = RenderSpace.Screen;
        sprite.Pivot = Microsoft.Xna.Framework.Vector2.Zero;
        // No int is smaller, so no other sorting order can fall below the backdrop's.
        sprite.SortingOrder = int.MinValue;
        sprite.Size = new Microsoft.Xna.Framework.Vector2(Width, Height);
        sprite.Sprite = kit.Art.Get(art);
        return go;
    }

    /// <summary>
    /// Draw reads both parameters back by these same keys. Every recipe made here has the same
    /// seed, so the cities match and only the title differs.
    /// </summary>
    public static ArtRecipe City(string name, string title) =>
        new ArtRecipe(name, 5, Width, Height, Draw).With("title", title).With("seed", 7);

    private static void Draw(SKCanvas c, ArtRecipe r)
    {
        // A fixed seed repeats the same city on each drawing. An extra rnd call in the far row
        // would change the near row, the window lights and the tree colours as well.
        var rnd = new Random(r.Int("seed", 7));
        Sky(c, r.Width, r.Height);
        Sun(c, 1060, 150, 64);
        Cloud(c, 180, 120, 1.0f);
        Cloud(c, 820, 90, 0.75f);
        Cloud(c, 560, 230, 0.55f);
        Cloud(c, 1180, 300, 0.6f);
        // The far row is paler and taller, with roofs between y 331 and 470. The near row's roofs
        // lie between 421 and 530, so the far buildings show above it.
        Skyline(c, rnd, r.Width, baseY: 560, minH: 90, maxH: 230, new SKColor(0xB4, 0xC3, 0xEA), windows: false);
        Skyline(c, rnd, r.Width, baseY: 590, minH: 60, maxH: 170, new SKColor(0x7C, 0x90, 0xD2), windows: true);
        Park(c, rnd, r.Width, r.Height);
        var title = r.Param("title");
        if (title.Length > 0) Title(c, title, r.Width / 2f, 190);
    }

    private static void Sky(SKCanvas c, int w, int h)
    {
        using var paint = new SKPaint();
        // The gradient ends at 80% of the height, y 576 of 720; Clamp carries the last colour on
        // down to the bottom edge.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.8f),
            [new SKColor(0x4F, 0xAE, 0xEC), new SKColor(0x9C, 0xDA, 0xF7), new SKColor(0xFF, 0xE6, 0xBA)],
            [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, paint);
    }

    private static void Sun(SKCanvas c, float x, float y, float radius)
    {
        using var glow = new SKPaint { IsAntialias = true };
        // The gradient's radius equals the circle's, and the outer colour is the same yellow at
        // zero alpha, so the glow fades out without a visible rim.
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius * 3,
            [new SKColor(0xFF, 0xF3, 0xB0, 0xB0), new SKColor(0xFF, 0xF3, 0xB0, 0)], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, radius * 3, glow);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateRadialGradient(new SKPoint(x - radius * 0.3f, y - radius * 0.3f), radius * 1.3f,
            [new SKColor(0xFF, 0xF0, 0x8A), new SKColor(0xFF, 0xC8, 0x3A)], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, radius, fill);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0xF0, 0xA0, 0x20) };
        // A stroke is centred on its path: 4 wide at radius - 2, it ends exactly on the disc's rim
        // (60 to 64 for a radius of 64).
        c.DrawCircle(x, y, radius - 2, edge);
    }

    private static void Cloud(SKCanvas c, float x, float y, float scale)
    {
        (float dx, float dy, float r)[] puffs = [(-70, 10, 38), (-30, -14, 50), (22, -24, 56), (70, -2, 44), (100, 16, 30), (10, 18, 40), (-40, 22, 32)];
        using var builder = new SKPathBuilder();
        foreach (var (dx, dy, pr) in puffs) builder.AddCircle(x + dx * scale, y + dy * scale, pr * scale);
        using var raw = builder.Detach();
        // Merges the overlapping circles into one outline; otherwise the edge stroke would draw
        // arcs inside the cloud. Simplify returns null when it fails, and the raw circles are used
        // then.
        using var path = raw.Simplify() ?? raw;
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x3A, 0x70, 0xA0, 40) })
        {
            c.Save();
            c.Translate(0, 8 * scale);
            c.DrawPath(path, shadow);
            // Undoes the downward shift, which would otherwise move the fill and edge along with
            // the shadow.
            c.Restore();
        }
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - 80 * scale), new SKPoint(0, y + 60 * scale),
            [SKColors.White, new SKColor(0xDD, 0xEC, 0xF8)], SKShaderTileMode.Clamp);
        c.DrawPath(path, fill);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0xA9, 0xC8, 0xE2) };
        c.DrawPath(path, edge);
    }

    private static void Skyline(SKCanvas c, Random rnd, int w, float baseY, int minH, int maxH, SKColor colour, bool windows)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = colour };
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = ArtShapes.Darker(colour, 0.18f) };
        using var lit = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xF1, 0xB8, 0xE0) };
        using var dark = new SKPaint { IsAntialias = true, Color = ArtShapes.Lighter(colour, 0.25f) };
        // Starting left of the canvas and running 20 past its right side leaves no bare strip at
        // either end.
        float x = -20;
        while (x < w + 20)
        {
            // Next leaves out its upper bound, so widths run from 56 to 119 and heights from minH
            // to maxH - 1.
            float bw = rnd.Next(56, 120);
            float bh = rnd.Next(minH, maxH);
            // The body reaches 200 below the base line, past the canvas bottom for both rows, so
            // the rounded lower corners stay out of view.
            var rect = new SKRect(x, baseY - bh, x + bw, baseY + 200);
            // 0 gives a dome and 1 a mast; 2 and 3 leave the roof flat, so about half are plain.
            int roof = rnd.Next(4);
            if (roof == 0)
            {
                // The dome goes first so the building's body covers its lower half.
                c.DrawCircle(rect.MidX, rect.Top, bw * 0.3f, fill);
                c.DrawCircle(rect.MidX, rect.Top, bw * 0.3f, edge);
            }
            else if (roof == 1)
            {
                c.DrawLine(rect.MidX, rect.Top, rect.MidX, rect.Top - 26, edge);
                c.DrawCircle(rect.MidX, rect.Top - 28, 4, edge);
            }

            c.DrawRoundRect(rect, 10, 10, fill);
            c.DrawRoundRect(rect, 10, 10, edge);
            if (windows)
            {
                // Rows stop by baseY, not by the rectangle's far lower bottom. A building 60 tall
                // on base 590 has its top at 530 and gets rows at 546 and 570.
                for (float wy = rect.Top + 16; wy < baseY - 14; wy += 24)
                {
                    // A width of 56 gives columns at 12 and 32 from the left. Each window takes
                    // one random number, and about one in three is lit.
                    for (float wx = rect.Left + 12; wx < rect.Right - 18; wx += 20)
                        c.DrawRoundRect(new SKRect(wx, wy, wx + 10, wy + 13), 3, 3, rnd.Next(3) == 0 ? lit : dark);
                }
            }
            // The step ranges from an overlap of 8 to a gap of 9. With a width of at least 56, x
            // grows by 48 or more, so the loop ends.
            x += bw + rnd.Next(-8, 10);
        }
    }

    private static void Park(SKCanvas c, Random rnd, int w, int h)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(0, 600);
        builder.CubicTo(w * 0.2f, 560, w * 0.35f, 640, w * 0.55f, 600);
        builder.CubicTo(w * 0.72f, 568, w * 0.86f, 610, w, 585);
        // The two bottom corners close the wavy hill line into a shape that can be filled.
        builder.LineTo(w, h);
        builder.LineTo(0, h);
        builder.Close();
        using var hill = builder.Detach();
        using var grass = new SKPaint { IsAntialias = true };
        grass.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 560), new SKPoint(0, h),
            [new SKColor(0x8E, 0xD8, 0x62), new SKColor(0x4F, 0xA8, 0x44)], SKShaderTileMode.Clamp);
        c.DrawPath(hill, grass);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0x3B, 0x86, 0x35) };
        c.DrawPath(hill, edge);

        // A winding path through the park.
        using var pb = new SKPathBuilder();
        pb.MoveTo(w * 0.42f, h);
        // This curve stays open and is only stroked. The round cap adds 23 pixels beyond its end
        // at y 618, close to the top of the hill.
        pb.CubicTo(w * 0.47f, 680, w * 0.58f, 660, w * 0.6f, 618);
        using var walk = pb.Detach();
        using var sand = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 46, StrokeCap = SKStrokeCap.Round, Color = new SKColor(0xF3, 0xD9, 0x9C) };
        c.DrawPath(walk, sand);

        foreach (var (tx, ty, size) in new[] { (70f, 612f, 1.1f), (215f, 640f, 0.8f), (1000f, 618f, 1f), (1130f, 650f, 1.25f), (1230f, 604f, 0.8f), (400f, 610f, 0.7f) })
            Tree(c, tx, ty, size, rnd);
    }

    private static void Tree(SKCanvas c, float x, float y, float s, Random rnd)
    {
        using var trunk = new SKPaint { IsAntialias = true, Color = new SKColor(0x9A, 0x62, 0x3A) };
        using var trunkEdge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Ink };
        // The point (x, y) is near the foot of the trunk, which goes 10 * s below it. The crown is
        // drawn later and hides the trunk's top.
        var tr = new SKRect(x - 8 * s, y - 40 * s, x + 8 * s, y + 10 * s);
        c.DrawRoundRect(tr, 4, 4, trunk);
        c.DrawRoundRect(tr, 4, 4, trunkEdge);
        using var crownBuilder = new SKPathBuilder();
        crownBuilder.AddCircle(x, y - 70 * s, 36 * s);
        crownBuilder.AddCircle(x - 26 * s, y - 50 * s, 26 * s);
        crownBuilder.AddCircle(x + 26 * s, y - 50 * s, 26 * s);
        using var raw = crownBuilder.Detach();
        using var crown = raw.Simplify() ?? raw;
        // One random number per tree, so reordering the list in Park changes which tree gets which
        // green.
        var green = rnd.Next(2) == 0 ? new SKColor(0x5E, 0xBE, 0x3A) : new SKColor(0x4A, 0xAE, 0x3E);
        using var leaves = new SKPaint { IsAntialias = true };
        leaves.Shader = SKShader.CreateRadialGradient(new SKPoint(x - 12 * s, y - 84 * s), 70 * s,
            [ArtShapes.Lighter(green, 0.22f), green], SKShaderTileMode.Clamp);
        c.DrawPath(crown, leaves);
        using var leafEdge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = ArtShapes.Darker(green, 0.45f) };
        c.DrawPath(crown, leafEdge);
    }

    private static void Title(SKCanvas c, string text, float x, float baseline)
    {
        using var font = ArtFont.Get(132, bold: true);
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x2A, 0x4A, 0x7A, 90) };
        c.DrawText(text, x + 6, baseline + 10, SKTextAlign.Center, font, shadow);
        using var stroke = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 18,
            StrokeJoin = SKStrokeJoin.Round,
            Color = Ink,
        };
        // Half of the 18-pixel stroke falls inside the letters. The fill must come after it to
        // cover that half, leaving a 9-pixel outline; round joins keep sharp corners from spiking.
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, stroke);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseline - 100), new SKPoint(0, baseline),
            [new SKColor(0xFF, 0xF2, 0x7A), new SKColor(0xFF, 0xA9, 0x2E)], SKShaderTileMode.Clamp);
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, fill);
    }
}
