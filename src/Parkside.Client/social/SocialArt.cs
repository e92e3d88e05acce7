/*
 * Draws the icons, row backgrounds, medals, bubbles and emoji of the social screens in code.
 * Recipes pairs each key with a size and a drawing callback, and screens ask the art store for the
 * same keys, as LeaderBoardRow does with Medal and Row. Coordinates in each drawing method are
 * fixed to the size given in its recipe, so the two must change together. Later shapes cover
 * earlier ones, so the order of the draw calls is part of each picture.
 */
using Parkside.Engine.Art;
using SkiaSharp;
using static Parkside.Engine.Art.ArtShapes;

namespace Parkside.Client.Social;

/// <summary>The drawings of the social screens: row icons, medals, conversation bubbles and the four emoji.</summary>
public static class SocialArt
{
    private const int V = 1;

    public const string Plus = "social/plus";
    public const string Sent = "social/sent";
    public const string Ok = "social/ok";
    public const string Row = "social/row";
    public const string RowOwn = "social/row-own";
    public const string BubbleOwn = "social/bubble-own";
    public const string BubbleOther = "social/bubble-other";
    public const string EmojiBubble = "social/emoji-bubble";
    public const string Copy = "social/copy";

    /// <summary>Nine-patch border of <see cref="Row"/> and the two bubbles.</summary>
    public const int Border = 18;

    /// <summary>
    /// Recipes cover places 1 to 3 only; another place still gives a key, but one with no drawing
    /// here.
    /// </summary>
    public static string Medal(int place) => "social/medal-" + place;

    /// <summary>
    /// Ids count from 0, unlike medal places, and run to EmojiCount - 1.
    /// </summary>
    public static string Emoji(int id) => "social/emoji-" + id;

    /// <summary>
    /// Raising this alone adds keys but no new faces: DrawEmoji sends each id other than 0, 1 and 2
    /// to its default case, so id 4 would look like id 3.
    /// </summary>
    public const int EmojiCount = 4;

    private static readonly SKColor Ink = new(0x3B, 0x2A, 0x3E);

    public static IEnumerable<ArtRecipe> Recipes
    {
        // An iterator, so each enumeration creates the recipes anew, and the callbacks draw only
        // when they are invoked.
        get
        {
            yield return new ArtRecipe(Plus, V, 48, 48, (c, _) => DrawPlus(c));
            yield return new ArtRecipe(Sent, V, 48, 48, (c, _) => DrawSent(c));
            yield return new ArtRecipe(Ok, V, 48, 48, (c, _) => DrawOk(c));
            yield return new ArtRecipe(Copy, V, 48, 48, (c, _) => DrawCopy(c));
            // With a Border of 18 on both sides, 64 - 36 = 28 units remain in the middle to
            // stretch, so the outline's corners should stay within the outer 18.
            yield return new ArtRecipe(Row, V, 64, 64, (c, _) =>
                RoundedBox(c, new SKRect(2, 2, 62, 59), 16, new SKColor(0xFF, 0xFB, 0xF2), new SKColor(0xF6, 0xEA, 0xD6), new SKColor(0xC9, 0xA8, 0x82), 2.5f, 3, 0.3f));
            yield return new ArtRecipe(RowOwn, V, 64, 64, (c, _) =>
                RoundedBox(c, new SKRect(2, 2, 62, 59), 16, new SKColor(0xFF, 0xF3, 0xC8), new SKColor(0xFF, 0xE1, 0x8E), new SKColor(0xE0, 0x9A, 0x2A), 3f, 3, 0.3f));
            yield return new ArtRecipe(BubbleOwn, V, 64, 64, (c, _) => DrawBubble(c, new SKColor(190, 148, 124)));
            yield return new ArtRecipe(BubbleOther, V, 64, 64, (c, _) => DrawBubble(c, new SKColor(238, 194, 123)));
            yield return new ArtRecipe(EmojiBubble, V, 150, 150, (c, _) => DrawEmojiBubble(c));
            for (int place = 1; place <= 3; place++)
            {
                // The copy is needed because a for loop has one variable for all its rounds.
                // Callbacks run after the loop would otherwise all see place 4 and draw the third
                // medal.
                int p = place;
                yield return new ArtRecipe(Medal(p), V, 48, 56, (c, _) => DrawMedal(c, p));
            }
            for (int id = 0; id < EmojiCount; id++)
            {
                // Copied for the same reason: a shared id would be 4 after the loop, giving every
                // emoji the default face.
                int e = id;
                yield return new ArtRecipe(Emoji(e), V, 128, 128, (c, _) => DrawEmoji(c, e));
            }
        }
    }

    private static void DrawPlus(SKCanvas c)
    {
        ShadedCircle(c, 24, 24, 21, new SKColor(0x4C, 0xC2, 0x5A), Ink, 3);
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        // The strokes cross at the centre (24, 24). Each is 22 long, and the round caps add 3 at
        // both ends, making 28.
        c.DrawLine(24, 13, 24, 35, p);
        c.DrawLine(13, 24, 35, 24, p);
    }

    private static void DrawSent(SKCanvas c)
    {
        ShadedCircle(c, 24, 24, 21, new SKColor(0x3A, 0x9B, 0xD6), Ink, 3);
        // The last point lies inside the triangle of the other three and cuts the notch that makes
        // it a paper plane.
        using var plane = Polygon(new SKPoint(12, 24), new SKPoint(36, 13), new SKPoint(29, 36), new SKPoint(24, 27));
        using var fill = Fill(SKColors.White);
        c.DrawPath(plane, fill);
        // Outlined after the fill, which would otherwise cover the inner half of the line.
        using var edge = Outline(new SKColor(0x1E, 0x5E, 0x8C), 1.5f);
        c.DrawPath(plane, edge);
    }

    private static void DrawOk(SKCanvas c)
    {
        ShadedCircle(c, 24, 24, 21, new SKColor(0xFF, 0xB8, 0x30), Ink, 3);
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Style = SKPaintStyle.Stroke };
        using var tick = new SKPathBuilder();
        tick.MoveTo(14, 25);
        // The low corner of the tick; the round join keeps it from ending in a sharp point.
        tick.LineTo(21, 32);
        tick.LineTo(34, 16);
        DrawBuilt(c, tick, p);
    }

    private static void DrawCopy(SKCanvas c)
    {
        RoundedBox(c, new SKRect(16, 6, 40, 32), 5, new SKColor(0xE8, 0xEE, 0xF8), new SKColor(0xCF, 0xD9, 0xEA), Ink, 2.5f, 0, 0.2f);
        // The front sheet comes second and hides the back one where they overlap, from 16 to 32
        // both ways.
        RoundedBox(c, new SKRect(8, 16, 32, 42), 5, SKColors.White, new SKColor(0xE4, 0xEA, 0xF4), Ink, 2.5f, 0, 0.2f);
    }

    /// <summary>
    /// Derives both fill shades and the outline from one colour, so the two bubbles differ only in
    /// the colour passed in.
    /// </summary>
    private static void DrawBubble(SKCanvas c, SKColor fill) =>
        RoundedBox(c, new SKRect(2, 2, 62, 60), 18, Lighter(fill, 0.08f), Darker(fill, 0.04f), Darker(fill, 0.35f), 2.5f, 2, 0.25f);

    private static void DrawEmojiBubble(SKCanvas c)
    {
        using var tail = Polygon(new SKPoint(62, 118), new SKPoint(75, 146), new SKPoint(90, 118));
        using var fill = Fill(SKColors.White);
        using var edge = Outline(Ink, 4);
        c.DrawPath(tail, fill);
        c.DrawPath(tail, edge);
        // Drawn after the tail to hide its top edge: the circle reaches down to 66 + 60 = 126
        // while the tail starts at 118, so the two look joined.
        ShadedCircle(c, 75, 66, 60, SKColors.White, Ink, 4);
    }

    private static void DrawMedal(SKCanvas c, int place)
    {
        // The ribbons of places 1 and 2 use the colours that LeaderBoardRow.PlaceText gives these
        // numbers; the third is a darker green than its text. Any place other than 1 or 2 gets the
        // third look.
        var (metal, ribbon) = place switch
        {
            1 => (new SKColor(0xFF, 0xC8, 0x2E), new SKColor(0xFF, 0x66, 0x00)),
            2 => (new SKColor(0xD4, 0xDC, 0xE6), new SKColor(0x00, 0x99, 0xFF)),
            _ => (new SKColor(0xD8, 0x8A, 0x4A), new SKColor(0x00, 0xC8, 0x5A)),
        };
        // The bands slant inwards and overlap between x 20 and 28 at their lower ends, where the
        // right one, drawn later and darker, lies on top.
        using var left = Polygon(new SKPoint(10, 0), new SKPoint(22, 0), new SKPoint(28, 26), new SKPoint(16, 26));
        using var right = Polygon(new SKPoint(26, 0), new SKPoint(38, 0), new SKPoint(32, 26), new SKPoint(20, 26));
        using var rf = Fill(ribbon);
        using var rd = Fill(Darker(ribbon, 0.25f));
        c.DrawPath(left, rf);
        c.DrawPath(right, rd);
        // Covers the ribbon ends: the disc's top is at 36 - 17 = 19, above the ends at 26.
        ShadedCircle(c, 24, 36, 17, metal, Darker(metal, 0.45f), 3);
        using var star = Star(24, 36, 9, 4);
        using var sf = Fill(Lighter(metal, 0.45f));
        c.DrawPath(star, sf);
    }

    private static void DrawEmoji(SKCanvas c, int id)
    {
        // Ids 0 and 3 share the yellow face and differ only in the features drawn below.
        var face = id switch
        {
            1 => new SKColor(0xFF, 0x6A, 0x4A),
            2 => new SKColor(0x9E, 0xCB, 0xF2),
            _ => new SKColor(0xFF, 0xD2, 0x3C),
        };
        ShadedCircle(c, 64, 66, 54, face, Ink, 5);
        using var ink = new SKPaint { IsAntialias = true, Color = Ink, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        using var inkFill = Fill(Ink);
        switch (id)
        {
            case 0:
                // Laughing: closed happy eyes and a wide open grin.
                using (var eyes = new SKPathBuilder())
                {
                    // Two MoveTo calls keep the eyes as separate arcs in one path. A quadratic
                    // curve goes only halfway to its control point, so the top is at (56 + 42) / 2
                    // = 49.
                    eyes.MoveTo(36, 56);
                    eyes.QuadTo(46, 42, 56, 56);
                    eyes.MoveTo(72, 56);
                    eyes.QuadTo(82, 42, 92, 56);
                    DrawBuilt(c, eyes, ink);
                }
                using (var mouth = new SKPathBuilder())
                {
                    mouth.MoveTo(34, 72);
                    mouth.QuadTo(64, 118, 94, 72);
                    mouth.Close();
                    DrawBuilt(c, mouth, inkFill);
                    using var tongue = Fill(new SKColor(0xF0, 0x5A, 0x6E));
                    c.DrawCircle(64, 92, 11, tongue);
                }
                break;
            case 1:
                // Angry: slanted brows, glaring eyes, a tight frown and a puff of steam.
                c.DrawLine(34, 40, 56, 50, ink);
                c.DrawLine(94, 40, 72, 50, ink);
                c.DrawCircle(48, 60, 6, inkFill);
                c.DrawCircle(80, 60, 6, inkFill);
                using (var frown = new SKPathBuilder())
                {
                    frown.MoveTo(44, 96);
                    // Since y grows downwards, a control point above the ends makes the middle
                    // higher than the corners, which reads as a frown; the smile of the default
                    // face does the opposite.
                    frown.QuadTo(64, 78, 84, 96);
                    DrawBuilt(c, frown, ink);
                }
                using (var steam = Outline(SKColors.White, 4))
                {
                    // Starts at the left and sweeps 270 degrees clockwise to the bottom, leaving
                    // the lower left quarter open as a curl.
                    c.DrawArc(new SKRect(96, 10, 116, 30), 180, 270, false, steam);
                }
                break;
            case 2:
                // Crying: sad brows, closed eyes and two streams of tears.
                c.DrawLine(38, 50, 54, 44, ink);
                c.DrawLine(90, 50, 74, 44, ink);
                c.DrawLine(38, 60, 54, 60, ink);
                c.DrawLine(74, 60, 90, 60, ink);
                using (var tear = Fill(new SKColor(0x2E, 0x8B, 0xE8)))
                {
                    // The streams start right under the closed eyes and leave x 50 to 78 free
                    // between them, exactly the width of the mouth below.
                    c.DrawRoundRect(new SKRect(38, 62, 50, 104), 6, 6, tear);
                    c.DrawRoundRect(new SKRect(78, 62, 90, 104), 6, 6, tear);
                }
                using (var sad = new SKPathBuilder())
                {
                    sad.MoveTo(50, 98);
                    sad.QuadTo(64, 84, 78, 98);
                    DrawBuilt(c, sad, ink);
                }
                break;
            default:
                // In love: heart eyes, a happy smile and rosy cheeks.
                using (var heart = Fill(new SKColor(0xE8, 0x2E, 0x5A)))
                {
                    foreach (var x in new[] { 46f, 82f })
                    {
                        using var h = Heart(x, 56, 13);
                        c.DrawPath(h, heart);
                    }
                }
                // The alpha of 0x90 lets the yellow of the face show through the cheeks.
                using (var cheek = Fill(new SKColor(0xFF, 0x8A, 0x8A, 0x90)))
                {
                    c.DrawOval(30, 80, 9, 6, cheek);
                    c.DrawOval(98, 80, 9, 6, cheek);
                }
                using (var smile = new SKPathBuilder())
                {
                    smile.MoveTo(44, 84);
                    smile.QuadTo(64, 104, 84, 84);
                    DrawBuilt(c, smile, ink);
                }
                break;
        }
    }

    /// <summary>
    /// Detach hands the finished path over and leaves the builder empty, so a builder can be drawn
    /// only once. The path is disposed here and the builder by the caller; the paint decides
    /// between stroke and fill.
    /// </summary>
    private static void DrawBuilt(SKCanvas c, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Detach();
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// Runs from the bottom tip up the left side to the notch and back down the mirrored right
    /// side. For (46, 56) and r 13 the tip is at y 69 and the notch at 50.8. The caller owns the
    /// returned path and must dispose it.
    /// </summary>
    private static SKPath Heart(float cx, float cy, float r)
    {
        using var p = new SKPathBuilder();
        p.MoveTo(cx, cy + r);
        p.CubicTo(cx - r * 1.6f, cy - r * 0.2f, cx - r * 0.6f, cy - r * 1.3f, cx, cy - r * 0.4f);
        p.CubicTo(cx + r * 0.6f, cy - r * 1.3f, cx + r * 1.6f, cy - r * 0.2f, cx, cy + r);
        p.Close();
        return p.Detach();
    }
}
