/*
 * Paints the parts of the character box in code and lists them as recipes, each tying a picture's
 * name and size to the method that draws it. BoxRig puts the same names on its slots as attachment
 * paths, and BuyCharacterPopup looks a recipe up by that name when it builds the rig. Each draw
 * method works out its coordinates from the recipe's width and height, and later shapes cover
 * earlier ones, so the order of the calls matters. The methods share just the three read-only
 * colours.
 */
using Parkside.Client.UI;
using Parkside.Engine.Art;
using SkiaSharp;

namespace Parkside.Client.Account.FirstCharacter;

/// <summary>The character box drawn in code: body, lid, bow, glow, sparkle and shadow.</summary>
public static class BoxArt
{
    public const string Body = "box/body";
    public const string Lid = "box/lid";
    public const string Bow = "box/bow";
    public const string Glow = "box/glow";
    public const string Spark = "box/spark";
    public const string Shadow = "box/shadow";

    private static readonly SKColor Purple = new(0x8E, 0x5B, 0xD9);
    private static readonly SKColor Gold = new(0xFF, 0xC8, 0x3D);
    private static readonly SKColor Ink = new(0x3B, 0x22, 0x5C);

    /// <summary>
    /// BuyCharacterPopup searches this list with First, so a drawing named in the rig but missing
    /// here would throw while the popup is being created. The sizes match the slots in BoxRig
    /// except for the glow, which is drawn at 420 and shown at 320.
    /// </summary>
    public static IReadOnlyList<ArtRecipe> Recipes { get; } =
    [
        new ArtRecipe(Body, 2, 220, 170, DrawBody),
        new ArtRecipe(Lid, 1, 250, 76, DrawLid),
        new ArtRecipe(Bow, 1, 130, 78, DrawBow),
        new ArtRecipe(Glow, 1, 420, 420, DrawGlow),
        new ArtRecipe(Spark, 1, 56, 56, DrawSpark),
        new ArtRecipe(Shadow, 1, 260, 48, DrawShadow),
    ];

    /// <summary>
    /// The body goes down first, then the ribbon, the studs and the question marks, since each
    /// later shape lies over the one before.
    /// </summary>
    private static void DrawBody(SKCanvas c, ArtRecipe r)
    {
        var rect = new SKRect(4, 4, r.Width - 4, r.Height - 4);
        ArtShapes.RoundedBox(c, rect, 18, ArtShapes.Lighter(Purple, 0.15f), ArtShapes.Darker(Purple, 0.25f), Ink, 5, 0, 0.2f);
        // Ribbon band down the middle.
        var band = new SKRect(r.Width / 2f - 20, 6, r.Width / 2f + 20, r.Height - 6);
        ArtShapes.RoundedBox(c, band, 6, ArtShapes.Lighter(Gold, 0.2f), ArtShapes.Darker(Gold, 0.2f), ArtShapes.Darker(Gold, 0.5f), 3, 0, 0.3f);
        // Corner studs and a question mark make it read as a mystery box.
        using var stud = new SKPaint { Color = ArtShapes.Lighter(Gold, 0.3f), IsAntialias = true };
        // Each stud sits 22 in from both edges of its corner; at 220 by 170 the centres are (22,
        // 22), (198, 22), (22, 148) and (198, 148).
        foreach (var (x, y) in new[] { (22f, 22f), (r.Width - 22f, 22f), (22f, r.Height - 22f), (r.Width - 22f, r.Height - 22f) })
            c.DrawCircle(x, y, 7, stud);
        using var font = ArtFont.Get(54, bold: true);
        using var mark = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var markEdge = new SKPaint { Color = Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
        // At a width of 220 the marks are centred on 55 and 165, either side of the ribbon, which
        // covers 90 to 130.
        foreach (var x in new[] { 55f, r.Width - 55f })
        {
            // The dark stroke is drawn before the white fill, which covers its inner half and
            // leaves a rim 3 wide around the glyph. The other order would eat into the white.
            c.DrawText("?", x, r.Height / 2f + 20, SKTextAlign.Center, font, markEdge);
            c.DrawText("?", x, r.Height / 2f + 20, SKTextAlign.Center, font, mark);
        }
    }

    private static void DrawLid(SKCanvas c, ArtRecipe r)
    {
        var rect = new SKRect(4, 4, r.Width - 4, r.Height - 6);
        ArtShapes.RoundedBox(c, rect, 16, ArtShapes.Lighter(Purple, 0.3f), ArtShapes.Darker(Purple, 0.1f), Ink, 5, 0, 0.35f);
        // The lid's ribbon is 44 wide against the body's 40, so it overhangs the band below by 2
        // on each side.
        var band = new SKRect(r.Width / 2f - 22, 6, r.Width / 2f + 22, r.Height - 8);
        ArtShapes.RoundedBox(c, band, 6, ArtShapes.Lighter(Gold, 0.25f), ArtShapes.Darker(Gold, 0.15f), ArtShapes.Darker(Gold, 0.5f), 3, 0, 0.3f);
    }

    private static void DrawBow(SKCanvas c, ArtRecipe r)
    {
        float cx = r.Width / 2f, cy = r.Height - 22;
        using var fill = new SKPaint { IsAntialias = true };
        // The gradient spans the canvas height rather than one shape, so both loops and the knot
        // take their shade from the same run of colour.
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, r.Height),
            [ArtShapes.Lighter(Gold, 0.35f), ArtShapes.Darker(Gold, 0.2f)], SKShaderTileMode.Clamp);
        using var edge = new SKPaint { Color = ArtShapes.Darker(Gold, 0.55f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        // The side factor mirrors one loop: every x offset from the centre is multiplied by -1 or
        // 1, so both halves change together.
        foreach (var side in new[] { -1f, 1f })
        {
            using var b = new SKPathBuilder();
            b.MoveTo(cx, cy);
            b.CubicTo(cx + side * 20, cy - 60, cx + side * 62, cy - 56, cx + side * 58, cy - 22);
            b.CubicTo(cx + side * 56, cy - 4, cx + side * 24, cy + 2, cx, cy);
            b.Close();
            using var loop = b.Detach();
            c.DrawPath(loop, fill);
            c.DrawPath(loop, edge);
        }
        // The knot comes last to cover the point where the two loops meet.
        c.DrawCircle(cx, cy - 4, 13, fill);
        c.DrawCircle(cx, cy - 4, 13, edge);
    }

    private static void DrawGlow(SKCanvas c, ArtRecipe r)
    {
        float cx = r.Width / 2f, cy = r.Height / 2f, radius = r.Width / 2f;
        using var rays = new SKPaint { IsAntialias = true };
        rays.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), radius,
            [new SKColor(255, 250, 200, 230), new SKColor(255, 214, 90, 120), new SKColor(255, 200, 60, 0)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        // Twelve rays start 30 degrees apart and are 10 wide, leaving gaps of 20; ray 1, for
        // example, covers 30 to 40 degrees. The gradient reaches zero alpha at the radius, so the
        // rays' straight outer edges do not show.
        for (int i = 0; i < 12; i++)
        {
            double a0 = i * Math.PI / 6, a1 = a0 + Math.PI / 18;
            using var ray = ArtShapes.Polygon(new SKPoint(cx, cy),
                new SKPoint(cx + radius * (float)Math.Cos(a0), cy + radius * (float)Math.Sin(a0)),
                new SKPoint(cx + radius * (float)Math.Cos(a1), cy + radius * (float)Math.Sin(a1)));
            c.DrawPath(ray, rays);
        }
        using var core = new SKPaint { IsAntialias = true };
        // The core is opaque at its centre and covers the hub where the rays converge; with a
        // radius of 210 it reaches out to 126.
        core.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), radius * 0.6f,
            [new SKColor(255, 255, 240, 255), new SKColor(255, 236, 150, 160), new SKColor(255, 220, 100, 0)], [0f, 0.4f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, radius * 0.6f, core);
    }

    private static void DrawSpark(SKCanvas c, ArtRecipe r)
    {
        // For a 56 wide picture the tips lie 26 from the centre and the notches 5.72 along each
        // axis. The points must alternate tip and notch around the centre, or the outline crosses
        // itself.
        float cx = r.Width / 2f, cy = r.Height / 2f, o = r.Width / 2f - 2, i = o * 0.22f;
        using var star = ArtShapes.Polygon(
            new SKPoint(cx, cy - o), new SKPoint(cx + i, cy - i), new SKPoint(cx + o, cy), new SKPoint(cx + i, cy + i),
            new SKPoint(cx, cy + o), new SKPoint(cx - i, cy + i), new SKPoint(cx - o, cy), new SKPoint(cx - i, cy - i));
        using var fill = new SKPaint { Color = new SKColor(255, 252, 220), IsAntialias = true };
        using var edge = new SKPaint { Color = Gold, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawPath(star, fill);
        c.DrawPath(star, edge);
    }

    private static void DrawShadow(SKCanvas c, ArtRecipe r)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(r.Width / 2f, r.Height / 2f), r.Width / 2f,
            [new SKColor(40, 20, 60, 110), new SKColor(40, 20, 60, 0)], SKShaderTileMode.Clamp);
        c.Save();
        // A round gradient is squashed about the picture's centre into a flat ellipse, here by 48
        // / 260, about 0.18. The cast keeps the division fractional; whole-number division would
        // give 0.
        c.Scale(1, r.Height / (float)r.Width, r.Width / 2f, r.Height / 2f);
        c.DrawCircle(r.Width / 2f, r.Height / 2f, r.Width / 2f, p);
        c.Restore();
    }
}
