/*
 * Draws the small pictures of the dressing room and the upgrade screen with SkiaSharp calls
 * instead of reading image files. Each picture is an ArtRecipe that pairs a name and a pixel size
 * with a private drawing method, whose coordinates are absolute within that size, so resizing a
 * recipe means reworking its numbers. Recipes lists them all so they can be queued, while Get
 * looks one up by name in the kit's library and has it drawn on the spot when it is missing. The
 * drawing methods keep no state between calls and paint back to front, so the order of their steps
 * decides what covers what.
 */
using Parkside.Client.UI;
using Parkside.Engine.Art;
using SkiaSharp;
using static Parkside.Engine.Art.ArtShapes;
using TextureRegion = Parkside.Engine.Graphics.TextureRegion;

namespace Parkside.Client.Avatar;

/// <summary>The small pictures of the dressing room and the upgrade screen: lock, coins, arrows, attribute icons.</summary>
public static class ShopArt
{
    /// <summary>
    /// Edges the lock and the bombs and fills the keyhole; the coin, gem and heart take their edges
    /// from a darkened form of their own colour instead.
    /// </summary>
    private static readonly SKColor Ink = new(0x3B, 0x2A, 0x3E);

    public static readonly ArtRecipe Lock = new("shop/lock", 1, 34, 40, (c, _) => DrawLock(c));
    public static readonly ArtRecipe Gold = new("shop/gold", 1, 30, 30, (c, _) => DrawCoin(c, new SKColor(0xFF, 0xC8, 0x3C), "G"));
    public static readonly ArtRecipe Hcoin = new("shop/hcoin", 1, 30, 30, (c, _) => DrawGem(c));
    public static readonly ArtRecipe Check = new("shop/check", 1, 30, 30, (c, _) => DrawCheck(c));
    public static readonly ArtRecipe ArrowLeft = new("shop/arrow-left", 1, 40, 40, (c, _) => DrawArrow(c, left: true));
    public static readonly ArtRecipe ArrowRight = new("shop/arrow-right", 1, 40, 40, (c, _) => DrawArrow(c, left: false));
    public static readonly ArtRecipe Stage = new("shop/stage", 1, 300, 60, (c, _) => DrawStage(c));

    /// <summary>Attribute pictures by attribute number (index 0 unused): HP, speed, critical, damage, bomb length, bomb number.</summary>
    public static readonly ArtRecipe[] StatSprites =
    [
        new("shop/stat-none", 1, 8, 8, (_, _) => { }),
        new("shop/stat-hp", 1, 56, 56, (c, _) => DrawHeart(c)),
        new("shop/stat-speed", 1, 56, 56, (c, _) => DrawBolt(c)),
        new("shop/stat-critical", 1, 56, 56, (c, _) => DrawCritical(c)),
        new("shop/stat-damage", 1, 56, 56, (c, _) => DrawBomb(c, 1, flame: true)),
        new("shop/stat-length", 1, 56, 56, (c, _) => DrawLength(c)),
        new("shop/stat-number", 1, 56, 56, (c, _) => DrawBomb(c, 2, flame: false)),
    ];

    /// <summary>
    /// Builds a new sequence on each read, the blank entry of StatSprites included. A recipe left
    /// out of this list can still be shown, because Get draws it at the first request.
    /// </summary>
    public static IEnumerable<ArtRecipe> Recipes => [Lock, Gold, Hcoin, Check, ArrowLeft, ArrowRight, Stage, .. StatSprites];

    /// <summary>The picture from the kit's library, drawn now if it was not queued.</summary>
    public static TextureRegion Get(UiKit kit, ArtRecipe recipe) =>
        kit.Art.TryGet(recipe.Name, out var r) ? r : kit.Art.LoadNow(recipe);

    private static void DrawLock(SKCanvas c)
    {
        using (var shackle = Outline(new SKColor(0x9A, 0xA2, 0xB4), 5))
            c.DrawArc(new SKRect(8, 3, 26, 24), 180, 180, false, shackle);
        // This thin arc follows the outer rim of the thick one: that has radius 9 across and a 5
        // wide stroke, so its rim lies at 9 + 2.5 = 11.5, half of this box's width of 23.
        using (var edge = Outline(Ink, 1.5f))
            c.DrawArc(new SKRect(5.5f, 0.5f, 28.5f, 26.5f), 180, 180, false, edge);
        RoundedBox(c, new SKRect(3, 15, 31, 38), 6, new SKColor(0xFF, 0xD2, 0x5A), new SKColor(0xE0, 0x9A, 0x2A), Ink, 2.5f, 0, 0.35f);
        using var hole = Fill(Ink);
        // The circle reaches down to y 28.2 and the slot starts at 26, so the two overlap and read
        // as one keyhole.
        c.DrawCircle(17, 25, 3.2f, hole);
        c.DrawRect(15.8f, 26, 2.4f, 6, hole);
    }

    private static void DrawCoin(SKCanvas c, SKColor colour, string mark)
    {
        ShadedCircle(c, 15, 15, 13.5f, colour, Darker(colour, 0.45f), 2.5f);
        using var ring = Outline(Darker(colour, 0.25f), 1.5f);
        c.DrawCircle(15, 15, 9, ring);
        using var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 13);
        using var text = Fill(Darker(colour, 0.5f));
        // The y given to DrawText is the text's baseline, not its middle, so it sits at 19.5 to
        // make the letter look centred on 15.
        c.DrawText(mark, 15, 19.5f, SKTextAlign.Center, font, text);
    }

    private static void DrawGem(SKCanvas c)
    {
        var blue = new SKColor(0x5C, 0xC8, 0xF0);
        using var gem = Polygon(new SKPoint(15, 2), new SKPoint(27, 11), new SKPoint(15, 28), new SKPoint(3, 11));
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 2), new SKPoint(0, 28), [Lighter(blue, 0.4f), Darker(blue, 0.3f)], SKShaderTileMode.Clamp);
            c.DrawPath(gem, fill);
        }
        // The pale strip shares the gem's top and bottom points but is only 10 wide against 24. It
        // goes between the fill and the edge, so the outline stays unbroken.
        using (var facet = Polygon(new SKPoint(15, 2), new SKPoint(20, 11), new SKPoint(15, 28), new SKPoint(10, 11)))
        using (var light = Fill(SKColors.White.WithAlpha(90)))
            c.DrawPath(facet, light);
        using var edge = Outline(Darker(blue, 0.6f), 2);
        c.DrawPath(gem, edge);
    }

    private static void DrawCheck(SKCanvas c)
    {
        ShadedCircle(c, 15, 15, 13.5f, new SKColor(0x6C, 0xCC, 0x5A), Darker(new SKColor(0x6C, 0xCC, 0x5A), 0.5f), 2.5f);
        using var tick = Outline(SKColors.White, 3.5f);
        using var b = new SKPathBuilder();
        b.MoveTo(8.5f, 15.5f);
        b.LineTo(13, 20);
        b.LineTo(21.5f, 10);
        using var path = b.Detach();
        // The tick is an open path and is stroked, not filled; closing it would add a line from
        // the last point back to the first.
        c.DrawPath(path, tick);
    }

    private static void DrawArrow(SKCanvas c, bool left)
    {
        var colour = new SKColor(0xFF, 0x9E, 0x4A);
        ShadedCircle(c, 20, 20, 18.5f, colour, Darker(colour, 0.5f), 3);
        // The sign mirrors the triangle about the centre at x 20: the tip falls at 12 for left and
        // 28 for right, the base at 25 or 15.
        float d = left ? -1 : 1;
        using var tri = Polygon(new SKPoint(20 + 8 * d, 20), new SKPoint(20 - 5 * d, 11), new SKPoint(20 - 5 * d, 29));
        using var fill = Fill(SKColors.White);
        c.DrawPath(tri, fill);
    }

    private static void DrawStage(SKCanvas c)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(150, 30), 150,
            [new SKColor(0xFF, 0xFF, 0xFF, 150), new SKColor(0xFF, 0xE8, 0xF2, 70), new SKColor(0xFF, 0xE8, 0xF2, 0)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        c.Save();
        // Squashes the circle to a fifth of its height about its own centre, so a radius of 150
        // becomes an ellipse 300 wide and 60 high that just fills the picture. The gradient is
        // squashed with it, which keeps the fade even towards the rim.
        c.Scale(1, 0.2f, 150, 30);
        c.DrawCircle(150, 30, 150, paint);
        c.Restore();
    }

    private static void DrawHeart(SKCanvas c)
    {
        var red = new SKColor(0xF0, 0x50, 0x60);
        using var b = new SKPathBuilder();
        b.MoveTo(28, 48);
        // The outline runs from the bottom point up the left side to the notch at (28, 17) and
        // back down the right. The right half mirrors the left about x 28 (control x 6 pairs with
        // 50, 21 with 35), so move points in pairs.
        b.CubicTo(6, 34, 2, 18, 14, 11);
        b.CubicTo(21, 7, 27, 12, 28, 17);
        b.CubicTo(29, 12, 35, 7, 42, 11);
        b.CubicTo(54, 18, 50, 34, 28, 48);
        b.Close();
        using var heart = b.Detach();
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateRadialGradient(new SKPoint(20, 18), 34, [Lighter(red, 0.35f), red, Darker(red, 0.2f)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
            c.DrawPath(heart, fill);
        }
        using (var shine = Fill(SKColors.White.WithAlpha(130)))
            c.DrawOval(new SKRect(12, 14, 20, 20), shine);
        using var edge = Outline(Darker(red, 0.55f), 3);
        c.DrawPath(heart, edge);
    }

    private static void DrawBolt(SKCanvas c)
    {
        var yellow = new SKColor(0xFF, 0xD2, 0x3C);
        using var bolt = Polygon(new SKPoint(32, 4), new SKPoint(12, 31), new SKPoint(26, 31), new SKPoint(20, 52), new SKPoint(44, 22),
            new SKPoint(30, 22), new SKPoint(38, 4));
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 52), [Lighter(yellow, 0.3f), Darker(yellow, 0.15f)], SKShaderTileMode.Clamp);
            c.DrawPath(bolt, fill);
        }
        using var edge = Outline(Darker(yellow, 0.6f), 3);
        c.DrawPath(bolt, edge);
    }

    private static void DrawCritical(SKCanvas c)
    {
        var orange = new SKColor(0xFF, 0x8A, 0x3C);
        using var star = Star(28, 29, 24, 11, 5);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateRadialGradient(new SKPoint(22, 22), 30, [Lighter(orange, 0.45f), orange, Darker(orange, 0.2f)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
            c.DrawPath(star, fill);
        }
        using var edge = Outline(Darker(orange, 0.6f), 3);
        c.DrawPath(star, edge);
        using var font = new SKFont(SKTypeface.FromFamilyName(null, SKFontStyle.Bold), 16);
        using var text = Fill(SKColors.White);
        c.DrawText("!", 28, 35, SKTextAlign.Center, font, text);
    }

    private static void DrawBomb(SKCanvas c, int count, bool flame)
    {
        var body = new SKColor(0x3A, 0x3E, 0x52);
        for (int i = 0; i < count; i++)
        {
            // One bomb sits at (26, 32) with radius 18; two sit at (18, 34) and (36, 30) with
            // radius 13, the second overlapping the first. A third would be centred at x 54, at
            // the very edge of the 56 wide picture.
            float cx = count == 1 ? 26 : 18 + i * 18, cy = count == 1 ? 32 : 34 - i * 4, r = count == 1 ? 18 : 13;
            // The fuse starts just inside the body's rim, about 0.94 of the radius out, and is
            // drawn first so that the body hides its lower end.
            using (var fuse = Outline(new SKColor(0x9A, 0x6A, 0x3A), 3.5f))
                c.DrawLine(cx + r * 0.5f, cy - r * 0.8f, cx + r * 0.9f, cy - r * 1.3f, fuse);
            ShadedCircle(c, cx, cy, r, body, Ink, 3);
        }
        if (!flame) return;
        // Placed for the single bomb, whose fuse ends near (42.2, 8.6); with two bombs the spark
        // would not follow the fuses.
        using var spark = Star(43, 10, 9, 4, 8);
        using var fire = Fill(new SKColor(0xFF, 0xC8, 0x3C));
        c.DrawPath(spark, fire);
        using var edge = Outline(new SKColor(0xE0, 0x6A, 0x2A), 1.5f);
        c.DrawPath(spark, edge);
    }

    private static void DrawLength(SKCanvas c)
    {
        var fire = new SKColor(0xFF, 0x8A, 0x3C);
        RoundedBox(c, new SKRect(4, 21, 52, 35), 7, Lighter(fire, 0.35f), fire, Darker(fire, 0.55f), 2.5f, 0, 0.4f);
        RoundedBox(c, new SKRect(21, 4, 35, 52), 7, Lighter(fire, 0.35f), fire, Darker(fire, 0.55f), 2.5f, 0, 0.4f);
        // Drawn last, over the place where the upright bar's edges cross the level one; its
        // diameter of 14 equals the width of the bars.
        using var core = Fill(new SKColor(0xFF, 0xF0, 0xB0));
        c.DrawCircle(28, 28, 7, core);
    }
}
