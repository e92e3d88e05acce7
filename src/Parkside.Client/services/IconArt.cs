/*
 * Defines icons as recipes, each pairing a name and pixel size with a callback that paints onto
 * the canvas it is handed. Initialising the class paints nothing. ScreenParts.Art looks a recipe
 * up by its name and has it rendered on the spot when the lookup misses, so names must stay
 * distinct. The callbacks take their size from the recipe and keep no state between calls.
 */
using Parkside.Engine.Art;
using SkiaSharp;

namespace Parkside.Client.Services;

/// <summary>Small drawn icons of the entry screens: rule checks, stars, a wallet, a speaker.</summary>
public static class IconArt
{
    private static readonly SKColor Ok = new(0x3C, 0xB3, 0x71);
    private static readonly SKColor No = new(0xE8, 0x4A, 0x4A);

    public static readonly ArtRecipe CheckOk = new("icon/check-ok", 1, 40, 40, (c, r) => Badge(c, r, Ok, tick: true));
    public static readonly ArtRecipe CheckNo = new("icon/check-no", 1, 40, 40, (c, r) => Badge(c, r, No, tick: false));
    public static readonly ArtRecipe Star = new("icon/star", 1, 64, 64, DrawStar);
    public static readonly ArtRecipe Wallet = new("icon/wallet", 1, 96, 80, DrawWallet);

    /// <summary>
    /// Must stay below the recipes: static initialisers run in textual order, so a recipe declared
    /// later would be null in this list.
    /// </summary>
    public static IReadOnlyList<ArtRecipe> All { get; } = [CheckOk, CheckNo, Star, Wallet];

    /// <summary>
    /// The disc scales with the recipe, but the mark's offsets and stroke widths are fixed pixels,
    /// so a different icon size needs them adjusted too.
    /// </summary>
    private static void Badge(SKCanvas c, ArtRecipe r, SKColor colour, bool tick)
    {
        float cx = r.Width / 2f, cy = r.Height / 2f, rad = r.Width / 2f - 2;
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, r.Height),
            [ArtShapes.Lighter(colour, 0.2f), ArtShapes.Darker(colour, 0.15f)], SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, rad, fill);
        using var edge = new SKPaint { Color = ArtShapes.Darker(colour, 0.45f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f };
        // At 40 by 40 the disc radius is 18; the rim runs at 17 and covers the disc's edge.
        c.DrawCircle(cx, cy, rad - 1, edge);
        using var mark = new SKPaint
        {
            Color = SKColors.White,
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 5,
            StrokeCap = SKStrokeCap.Round,
        };
        if (tick)
        {
            c.DrawLine(cx - 9, cy + 1, cx - 3, cy + 8, mark);
            // Starts where the short stroke ended, (17, 28) at 40 by 40; the round caps fill the
            // corner.
            c.DrawLine(cx - 3, cy + 8, cx + 10, cy - 7, mark);
        }
        else
        {
            c.DrawLine(cx - 7, cy - 7, cx + 7, cy + 7, mark);
            c.DrawLine(cx + 7, cy - 7, cx - 7, cy + 7, mark);
        }
    }

    private static void DrawStar(SKCanvas c, ArtRecipe r)
    {
        // The lower points reach less far from the centre than the top one, so the 2 pixel shift
        // evens the margins: at 64 by 64 the star spans about y 6 to 57.
        float cx = r.Width / 2f, cy = r.Height / 2f + 2, o = r.Width / 2f - 4, i = o * 0.45f;
        var pts = new SKPoint[10];
        for (int k = 0; k < 10; k++)
        {
            // Steps of 36 degrees from straight up, since y grows downward; even steps are tips,
            // odd ones notches.
            double a = -Math.PI / 2 + k * Math.PI / 5;
            float rad = k % 2 == 0 ? o : i;
            pts[k] = new SKPoint(cx + rad * (float)Math.Cos(a), cy + rad * (float)Math.Sin(a));
        }
        using var star = ArtShapes.Polygon(pts);
        using var fill = new SKPaint { IsAntialias = true };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, r.Height),
            [new SKColor(0xFF, 0xE0, 0x6A), new SKColor(0xF5, 0xA6, 0x23)], SKShaderTileMode.Clamp);
        using var edge = new SKPaint { Color = new SKColor(0x9A, 0x5B, 0x12), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(star, fill);
        c.DrawPath(star, edge);
    }

    private static void DrawWallet(SKCanvas c, ArtRecipe r)
    {
        var body = new SKRect(6, 16, r.Width - 6, r.Height - 6);
        var brown = new SKColor(0xC9, 0x7B, 0x3A);
        var flap = new SKRect(10, 6, r.Width - 22, 30);
        ArtShapes.RoundedBox(c, flap, 8, new SKColor(0x4A, 0x90, 0xE2), new SKColor(0x35, 0x6F, 0xB5), new SKColor(0x23, 0x45, 0x70), 2.5f, 0, 0.3f);
        // Painted after the flap to hide its lower part, leaving only y 6 to 16 showing.
        ArtShapes.RoundedBox(c, body, 12, ArtShapes.Lighter(brown, 0.15f), ArtShapes.Darker(brown, 0.15f), new SKColor(0x5B, 0x3A, 0x29), 3, 0, 0.25f);
        var clasp = new SKRect(r.Width - 34, r.Height / 2f - 6, r.Width - 6, r.Height / 2f + 16);
        ArtShapes.RoundedBox(c, clasp, 7, new SKColor(0xFF, 0xD2, 0x5E), new SKColor(0xF0, 0xA8, 0x2A), new SKColor(0x8A, 0x5A, 0x10), 2.5f, 0, 0.3f);
        using var dot = new SKPaint { Color = new SKColor(0x8A, 0x5A, 0x10), IsAntialias = true };
        c.DrawCircle(clasp.MidX, clasp.MidY, 4, dot);
    }
}
