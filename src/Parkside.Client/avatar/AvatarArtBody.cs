/*
 * Draws the avatar's body, eyes, tops, trousers and shoes as vector pictures and registers them in
 * an ArtBook by skin, slot and view. The Add methods work out the style and colours of each
 * numbered item and hand the book callbacks that paint one part for a given view. The painters
 * build Skia paths around the part's own origin, with y growing downwards, and fill, decorate and
 * outline them through AvatarPaint. Item numbers form the skin names and also select colours by
 * modulo, so changing a table or a loop changes the look of existing items. Paint order matters
 * throughout, as later strokes cover earlier ones.
 */
using Parkside.Engine.Art;
using SkiaSharp;
using static Parkside.Client.Avatar.AvatarPaint;

namespace Parkside.Client.Avatar;

/// <summary>Body, skin tones, tops, trousers and shoes.</summary>
internal static class AvatarArtBody
{
    /// <summary>
    /// The position gives the skin its name: the first tone is SkinColor1. Inserting or reordering
    /// entries would recolour existing skins; appending adds a new one.
    /// </summary>
    public static readonly SKColor[] Tones =
    [
        Hex(0xFFE3CC), Hex(0xF7CDA6), Hex(0xE9B184), Hex(0xCF9366), Hex(0xA86E45), Hex(0x7E4E2E), Hex(0x9FD3A0),
    ];

    private static readonly SKColor DefaultTone = Hex(0xF3C7A1);

    /// <summary>
    /// AddShirts walks this table in steps of 7. As 7 and the length 18 share no factor, the first
    /// 18 shirts get 18 different colours; another length would reshuffle them.
    /// </summary>
    public static readonly SKColor[] Cloth =
    [
        Hex(0xE9544B), Hex(0x49A8E8), Hex(0xF6CF3B), Hex(0x3DAE6A), Hex(0x9A55C9), Hex(0xF39A2B), Hex(0x2BB3A8),
        Hex(0xEE6FA8), Hex(0x3F6FD8), Hex(0x8CCB4A), Hex(0xF4F1EA), Hex(0x3B3F4A), Hex(0xC0392B), Hex(0x5B4BC4),
        Hex(0x8B5E3C), Hex(0x2E3D6B), Hex(0xC9B27C), Hex(0x8D93A0),
    ];

    /// <summary>
    /// Walked in steps of 5 by AddPants, which reaches all 12 entries before repeating. Jeans
    /// ignore the table and use two blues of their own.
    /// </summary>
    private static readonly SKColor[] PantColors =
    [
        Hex(0x3C5A8C), Hex(0x2E2F38), Hex(0xC9B27C), Hex(0x6C4A32), Hex(0x4A7D4F), Hex(0xB2473E), Hex(0x7F8896),
        Hex(0x5B4BC4), Hex(0xE7E1D3), Hex(0x2B6E8F), Hex(0xD98A3A), Hex(0xD96C9A),
    ];

    /// <summary>
    /// Fills the "default" skin with a shadow, a body, plain shorts, and open and closed eyes.
    /// </summary>
    public static void AddBase(AvatarRig.ArtBook book)
    {
        book.Views("default", "shadow", (p, _) => p.Fill(Oval(0, 0, 22, 5.5f), new SKColor(0, 0, 0, 60)), AvatarRig.ArtBook.All);
        AddBody(book, "default", DefaultTone);
        // Plain shorts and dot eyes, so an avatar wearing nothing still looks finished.
        var under = Hex(0xD8DCE6);
        book.Views("default", "pantHip", (p, v) => Hips(p, v, under, 6), AvatarRig.ArtBook.All);
        // Only the front and side views get eyes; seen from behind, the slot stays empty. The
        // small white dot up and to the right of each pupil is its highlight.
        book.Views("default", "eyes", (p, v) =>
        {
            foreach (var x in EyeXs(v)) { p.Dot(x, -28, 3.2f, Hex(0x2A1E1A)); p.Dot(x + 1, -29.2f, 1.1f, SKColors.White); }
        }, RigView.Down, RigView.Side);
        AddBlink(book, "default", false);
    }

    public static void AddSkinColors(AvatarRig.ArtBook book)
    {
        for (int i = 1; i <= Tones.Length; i++) AddBody(book, "SkinColor/SkinColor" + i, Tones[i - 1]);
    }

    /// <summary>
    /// Picture names shared with AvatarAnimations, which attaches them to the "eyes" slot during a
    /// blink; both sides must use these constants.
    /// </summary>
    public const string Blink = "blink";
    public const string BlinkSide = "blinkSide";

    /// <summary>Closed eyes for the idle blink (brows stay with the open picture's style).</summary>
    internal static void AddBlink(AvatarRig.ArtBook book, string skin, bool lashes)
    {
        // Each pass has its own name and view, so each callback keeps the view it was made for
        // whenever the book runs it.
        foreach (var (name, view) in new[] { (Blink, RigView.Down), (BlinkSide, RigView.Side) })
        {
            book.AddNamed(skin, "eyes", name, p =>
            {
                foreach (var x in EyeXs(view))
                {
                    // The lid is a shallow curve that sags in the middle: the ends are at -28.5,
                    // the control point at -25.5, and so the lowest point is at -27.
                    using var lid = Build(b => { b.MoveTo(x - 4.2f, -28.5f); b.QuadTo(x, -25.5f, x + 4.2f, -28.5f); });
                    p.Stroke(lid, Hex(0x2A1E1A), 1.8f);
                    if (lashes) p.Line(x + 3.6f, -28.2f, x + 5.6f, -29.8f, Hex(0x2A1E1A), 1.1f);
                }
            });
        }
    }

    /// <summary>
    /// Horizontal eye centres: one at 17 for the side view, which faces right, otherwise a pair at
    /// 11 either side of the middle.
    /// </summary>
    internal static float[] EyeXs(RigView v) => v == RigView.Side ? [17f] : [-11f, 11f];

    /// <summary>
    /// Registers the six skin-coloured parts in one tone. Arms and legs look the same in each view
    /// and for the back and front slot, so their callbacks ignore the view.
    /// </summary>
    private static void AddBody(AvatarRig.ArtBook book, string skin, SKColor tone)
    {
        var all = AvatarRig.ArtBook.All;
        book.Views(skin, "head", (p, v) => Head(p, v, tone), all);
        book.Views(skin, "torso", (p, v) => Torso(p, v, tone), all);
        book.Views(skin, "armBack", (p, _) => Arm(p, tone), all);
        book.Views(skin, "armFront", (p, _) => Arm(p, tone), all);
        book.Views(skin, "legBack", (p, _) => Leg(p, tone), all);
        book.Views(skin, "legFront", (p, _) => Leg(p, tone), all);
    }

    /// <summary>
    /// Draws the head upwards from the neck near y = 0 to a crown at about -58. The side view is a
    /// separate shape facing right, with one ear, one cheek and the mouth near the edge.
    /// </summary>
    private static void Head(AvatarPaint p, RigView v, SKColor tone)
    {
        var ear = ArtShapes.Darker(tone, 0.06f);
        if (v == RigView.Side)
        {
            using var earPath = Oval(-4, -26, 5, 6.5f);
            using var skull = Smooth(new SKPoint(-30, -30), new SKPoint(-28, -54), new SKPoint(2, -58), new SKPoint(30, -48),
                new SKPoint(32, -30), new SKPoint(31, -14), new SKPoint(22, 0), new SKPoint(-4, 2), new SKPoint(-28, -6));
            p.Shape(skull, tone, shadeDx: -0.6f);
            // Here the ear comes after the skull because it lies on top of it; in the other views
            // the ears come first, so the face covers their inner halves.
            p.Shape(earPath, ear, shine: false, shade: 0.1f);
            p.Line(-4.5f, -29, -3, -23, ArtShapes.Darker(tone, 0.25f), 1.1f);
            Blush(p, 17, -17);
            Mouth(p, 22, -13, 4.5f);
            return;
        }
        foreach (int s in new[] { -1, 1 })
        {
            using var e = Oval(29 * s, -25, 5, 6.5f);
            p.Shape(e, ear, shine: false, shade: 0.1f);
        }
        using var face = Smooth(new SKPoint(-31, -32), new SKPoint(-29, -56), new SKPoint(29, -56), new SKPoint(31, -32),
            new SKPoint(29, -6), new SKPoint(14, 2), new SKPoint(-14, 2), new SKPoint(-29, -6));
        p.Shape(face, tone);
        // The back of the head gets neither cheeks nor mouth.
        if (v == RigView.Down)
        {
            Blush(p, -17, -17);
            Blush(p, 17, -17);
            Mouth(p, 0, -13, 5);
        }
    }

    /// <summary>
    /// Paints straight on the canvas with its own paint, because the soft edge comes from a blur
    /// mask; the alpha of 90 lets the skin tone show through.
    /// </summary>
    private static void Blush(AvatarPaint p, float x, float y)
    {
        using var b = Oval(x, y, 4.5f, 2.6f);
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xF0, 0x6E, 0x78, 90) };
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f);
        p.Canvas.DrawPath(b, paint);
    }

    private static void Mouth(AvatarPaint p, float x, float y, float w)
    {
        // Two curves between the same corners make a thin smile. For y = -13 the corners are at
        // -14 and the middles at -12.75 and -11.25, so it is 1.5 thick at the centre.
        using var m = Build(b =>
        {
            b.MoveTo(x - w, y - 1);
            b.QuadTo(x, y + 4.5f, x + w, y - 1);
            b.QuadTo(x, y + 1.5f, x - w, y - 1);
            b.Close();
        });
        p.Fill(m, Hex(0x8C2F39));
        p.Stroke(m, Hex(0x5A1E24), 1f);
    }

    /// <summary>
    /// Outline of the trunk for a view, also used by tops, which pass a grow value to sit slightly
    /// outside the skin. The lower edge lands at bottom + grow. The caller owns the path and must
    /// dispose of it.
    /// </summary>
    private static SKPath TorsoPath(RigView v, float grow = 0, float bottom = 3)
    {
        float g = grow, b = bottom + g;
        if (v == RigView.Side)
            return Smooth(new SKPoint(-9 - g, -29 - g), new SKPoint(9 + g, -29 - g), new SKPoint(12 + g, -14), new SKPoint(11 + g, b),
                new SKPoint(-11 - g, b), new SKPoint(-12 - g, -14));
        return Smooth(new SKPoint(-13 - g, -29 - g), new SKPoint(13 + g, -29 - g), new SKPoint(16 + g, -15), new SKPoint(15 + g, b),
            new SKPoint(-15 - g, b), new SKPoint(-16 - g, -15));
    }

    private static void Torso(AvatarPaint p, RigView v, SKColor tone)
    {
        using var t = TorsoPath(v);
        p.Shape(t, tone);
    }

    private static void Arm(AvatarPaint p, SKColor tone)
    {
        using var a = Round(-4.3f, -3.5f, 4.3f, 14, 4.3f);
        p.Shape(a, tone, shine: false);
        // The hand follows the arm so that it covers the arm's rounded end.
        using var hand = Oval(0, 15.5f, 4.8f, 4.8f);
        p.Shape(hand, tone, shine: false);
    }

    private static void Leg(AvatarPaint p, SKColor tone)
    {
        using var l = Round(-5, -2, 5, 21, 5);
        p.Shape(l, tone, shine: false);
    }

    // ---- Tops ----

    private enum TopStyle { Tee, Tank, Hoodie, Polo, Stripes, Jacket }

    /// <summary>
    /// Makes 30 shirts: the style changes with every number and the emblem after each full round of
    /// six styles. Shirt8 has i - 1 = 7, so it is a Tank with colour 49 % 18 = 13, second colour 54
    /// % 18 = 0 and emblem 1, the star.
    /// </summary>
    public static void AddShirts(AvatarRig.ArtBook book)
    {
        for (int i = 1; i <= 30; i++)
        {
            var style = (TopStyle)((i - 1) % 6);
            var colour = Cloth[(i - 1) * 7 % Cloth.Length];
            // An offset of 5 within 18 entries always lands on a different entry from the main
            // colour, so stripes and emblems stand out.
            var second = Cloth[((i - 1) * 7 + 5) % Cloth.Length];
            int emblem = (i - 1) / 6;
            var skin = "Shirt/Shirt" + i;
            book.Views(skin, "shirt", (p, v) => Top(p, v, style, colour, second, emblem), AvatarRig.ArtBook.All);
            // Tank tops register no sleeve pictures, which leaves the arms bare.
            if (style != TopStyle.Tank)
            {
                bool longSleeve = style is TopStyle.Hoodie or TopStyle.Jacket;
                book.Views(skin, "sleeveBack", (p, _) => Sleeve(p, colour, second, longSleeve, style == TopStyle.Stripes), AvatarRig.ArtBook.All);
                book.Views(skin, "sleeveFront", (p, _) => Sleeve(p, colour, second, longSleeve, style == TopStyle.Stripes), AvatarRig.ArtBook.All);
            }
        }
    }

    private static void Sleeve(AvatarPaint p, SKColor c, SKColor second, bool longSleeve, bool stripes)
    {
        using var s = Round(-5.6f, -4.5f, 5.6f, longSleeve ? 12.5f : 6.5f, 5);
        p.Shape(s, c, shine: false);
        // Lines are drawn at -2, 2.5, 7 and 11.5 whatever the length; a short sleeve ends at 6.5,
        // so the last two matter only inside a long one.
        if (stripes) p.Inside(s, () => { for (float y = -2; y < 12; y += 4.5f) p.Line(-7, y, 7, y, second, 2f); });
        if (longSleeve) p.Line(-5, 11.5f, 5, 11.5f, ArtShapes.Darker(c, 0.25f), 1.6f);
        // Outlined again after the stripes, which would otherwise lie over the edge.
        if (stripes) p.Stroke(s, Ink(c), Outline);
    }

    /// <summary>
    /// Paints a top from back to front: hood, body, pattern and hem band, outline, then collar,
    /// emblem and pocket. Those last details belong to the front view only.
    /// </summary>
    private static void Top(AvatarPaint p, RigView v, TopStyle style, SKColor c, SKColor second, int emblem)
    {
        bool side = v == RigView.Side, front = v == RigView.Down;
        SKPath body;
        // Long tops cover the waistband; short ones let the trousers show.
        float hem = style is TopStyle.Hoodie or TopStyle.Jacket ? 4.6f : 1.2f;
        if (style == TopStyle.Tank)
        {
            // A tank top needs its own path, with shoulders at 8 from the middle instead of the
            // 14.6 of the other tops from the front.
            body = side
                ? Smooth(new SKPoint(-6, -28), new SKPoint(5, -28), new SKPoint(12.5f, -14), new SKPoint(12, hem), new SKPoint(-12, hem), new SKPoint(-12.5f, -14))
                : Smooth(new SKPoint(-8, -29), new SKPoint(8, -29), new SKPoint(16.5f, -16), new SKPoint(16, hem), new SKPoint(-16, hem), new SKPoint(-16.5f, -16));
        }
        else body = TorsoPath(v, 1.6f, hem - 1.6f);
        // The path comes from one of two branches, so it is disposed of here, after its last use
        // by the outline.
        using (body)
        {
            // The hood goes under the body, which hides its lower part. From the front it is drawn
            // by Collar instead, as a band around the neck.
            if (style == TopStyle.Hoodie && !front)
            {
                using var hood = side ? Oval(-8, -27, 9, 6) : Oval(0, -27, 15, 7);
                p.Shape(hood, ArtShapes.Darker(c, 0.08f), shine: false);
            }
            p.Shape(body, c);
            p.Inside(body, () =>
            {
                if (style == TopStyle.Stripes)
                    for (float y = -24; y < 8; y += 6) p.Line(-22, y, 22, y, second, 2.6f);
                if (style == TopStyle.Jacket && !side && front)
                {
                    using var inner = Poly(new SKPoint(-5, -31), new SKPoint(5, -31), new SKPoint(3, 6), new SKPoint(-3, 6));
                    p.Shape(inner, Hex(0xF4F1EA), shine: false);
                    p.Line(-5, -30, -3, 6, Ink(c), 1.2f);
                    p.Line(5, -30, 3, 6, Ink(c), 1.2f);
                }
                if (style == TopStyle.Jacket && side) p.Line(11, -26, 11, 6, Ink(c), 1.2f);
                // Hem band.
                p.Line(-22, hem - 1.1f, 22, hem - 1.1f, ArtShapes.Darker(c, 0.18f), 2.2f);
            });
            // Repeats the outline because the pattern and the hem band have been painted over its
            // inner edge.
            p.Stroke(body, Ink(c), Outline);
        }
        if (front) Collar(p, style, c);
        // A jacket is open in front and shows the pale inner shirt where an emblem would be.
        if (front && style != TopStyle.Jacket) Emblem(p, emblem, 0, -12, second, c);
        if (style == TopStyle.Hoodie && front)
        {
            using var pocket = Round(-8, -6, 8, 1, 3);
            p.Shape(pocket, ArtShapes.Darker(c, 0.1f), shine: false, shade: 0);
            p.Line(-3, -27, -3.5f, -19, Hex(0xF4F1EA), 1.2f);
            p.Line(3, -27, 3.5f, -19, Hex(0xF4F1EA), 1.2f);
        }
    }

    /// <summary>
    /// Adds the neckline that tells the styles apart from the front. Styles without a case of their
    /// own, Tee, Tank and Stripes, get a simple curved seam.
    /// </summary>
    private static void Collar(AvatarPaint p, TopStyle style, SKColor c)
    {
        switch (style)
        {
            case TopStyle.Polo:
                using (var l = Poly(new SKPoint(-7, -31), new SKPoint(0, -26), new SKPoint(-3, -21)))
                    p.Shape(l, ArtShapes.Lighter(c, 0.35f), shine: false, shade: 0, outline: 1.1f);
                using (var r = Poly(new SKPoint(7, -31), new SKPoint(0, -26), new SKPoint(3, -21)))
                    p.Shape(r, ArtShapes.Lighter(c, 0.35f), shine: false, shade: 0, outline: 1.1f);
                p.Dot(0, -20, 0.9f, Ink(c));
                p.Dot(0, -16, 0.9f, Ink(c));
                break;
            case TopStyle.Hoodie:
                using (var h = Build(b => { b.MoveTo(-12, -31); b.QuadTo(0, -20, 12, -31); b.QuadTo(0, -25, -12, -31); b.Close(); }))
                    p.Shape(h, ArtShapes.Darker(c, 0.12f), shine: false, shade: 0, outline: 1.1f);
                break;
            case TopStyle.Jacket:
                using (var l = Poly(new SKPoint(-9, -31), new SKPoint(-5, -31), new SKPoint(-3, -17), new SKPoint(-8, -22)))
                    p.Shape(l, ArtShapes.Darker(c, 0.12f), shine: false, shade: 0, outline: 1.1f);
                using (var r = Poly(new SKPoint(9, -31), new SKPoint(5, -31), new SKPoint(3, -17), new SKPoint(8, -22)))
                    p.Shape(r, ArtShapes.Darker(c, 0.12f), shine: false, shade: 0, outline: 1.1f);
                break;
            default:
                using (var n = Build(b => { b.MoveTo(-6, -30.5f); b.QuadTo(0, -25, 6, -30.5f); }))
                    p.Stroke(n, ArtShapes.Darker(c, 0.3f), 1.4f);
                break;
        }
    }

    /// <summary>
    /// Draws one of four chest motifs centred on x, y; a kind that is a multiple of 5 draws
    /// nothing, which gives the plain shirts. under is the cloth colour behind the motif.
    /// </summary>
    internal static void Emblem(AvatarPaint p, int kind, float x, float y, SKColor colour, SKColor under)
    {
        // A motif in the cloth's own colour would vanish, so it turns off-white.
        if (colour == under) colour = Hex(0xF4F1EA);
        switch (kind % 5)
        {
            case 1:
                using (var star = StarPath(x, y, 5.5f, 2.4f, 5)) p.Shape(star, colour, shine: false, shade: 0, outline: 1f);
                break;
            case 2:
                using (var heart = HeartPath(x, y, 5f)) p.Shape(heart, colour, shine: false, shade: 0, outline: 1f);
                break;
            case 3:
                using (var band = Round(x - 16, y - 2.5f, x + 16, y + 2.5f, 1)) p.Fill(band, colour);
                break;
            case 4:
                using (var ring = Oval(x, y, 5, 5)) p.Shape(ring, colour, shine: false, shade: 0, outline: 1f);
                // The dot in the cloth colour makes the disc look like a ring.
                p.Dot(x, y, 2, under);
                break;
        }
    }

    /// <summary>
    /// Alternates outer and inner radius over points * 2 corners. With 5 points the corners are 36
    /// degrees apart, and starting at -90 degrees puts the first tip straight up. The caller
    /// disposes of the path.
    /// </summary>
    public static SKPath StarPath(float cx, float cy, float outer, float inner, int points)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Poly(pts);
    }

    /// <summary>
    /// Two mirrored curves that meet at the tip, s below the centre, and at the notch, 0.45 s above
    /// it. With s = 5 and cy = -12 these are at -7 and -14.25.
    /// </summary>
    public static SKPath HeartPath(float cx, float cy, float s) => Build(b =>
    {
        b.MoveTo(cx, cy + s);
        b.CubicTo(cx - s * 1.6f, cy - s * 0.1f, cx - s * 0.8f, cy - s * 1.3f, cx, cy - s * 0.45f);
        b.CubicTo(cx + s * 0.8f, cy - s * 1.3f, cx + s * 1.6f, cy - s * 0.1f, cx, cy + s);
        b.Close();
    });

    // ---- Trousers ----

    private enum PantStyle { Trousers, Shorts, Jeans, Skirt, Cargo, Joggers }

    /// <summary>
    /// Makes 18 items, three rounds of six styles. Pant4 has i - 1 = 3, so it is a Skirt in colour
    /// 15 % 12 = 3.
    /// </summary>
    public static void AddPants(AvatarRig.ArtBook book)
    {
        for (int i = 1; i <= 18; i++)
        {
            var style = (PantStyle)((i - 1) % 6);
            var colour = PantColors[(i - 1) * 5 % PantColors.Length];
            // Jeans are numbers 3, 9 and 15, where i / 6 is 0, 1 and 2: the first and last get the
            // lighter blue, the middle one the darker.
            if (style == PantStyle.Jeans) colour = (i / 6) % 2 == 0 ? Hex(0x4A6FA5) : Hex(0x34495E);
            var skin = "Pant/Pant" + i;
            // Skirts 4, 10 and 16 come out 11, 13 and 15 long.
            float skirtLength = style == PantStyle.Skirt ? 11 + (i / 6) * 2 : 0;
            book.Views(skin, "pantHip", (p, v) => Hips(p, v, colour, style == PantStyle.Skirt ? skirtLength : 7, style == PantStyle.Skirt, style == PantStyle.Jeans), AvatarRig.ArtBook.All);
            // A skirt is a single hip picture, so the legs below it stay bare.
            if (style == PantStyle.Skirt) continue;
            float len = style is PantStyle.Shorts or PantStyle.Cargo ? 9 : 18.5f;
            book.Views(skin, "pantLegBack", (p, v) => PantLeg(p, v, colour, len, style), AvatarRig.ArtBook.All);
            book.Views(skin, "pantLegFront", (p, v) => PantLeg(p, v, colour, len, style), AvatarRig.ArtBook.All);
        }
    }

    /// <summary>
    /// Draws the part around the waist, which AddBase also uses for the plain shorts. A skirt
    /// flares by 4 on each side towards the hem; other styles are a rounded box.
    /// </summary>
    private static void Hips(AvatarPaint p, RigView v, SKColor c, float length, bool skirt = false, bool jeans = false)
    {
        float w = v == RigView.Side ? 12.2f : 15.6f;
        using var hip = skirt
            ? Smooth(new SKPoint(-w, -5), new SKPoint(w, -5), new SKPoint(w + 4, length), new SKPoint(-w - 4, length))
            : Round(-w, -5, w, length, 4);
        p.Shape(hip, c, shine: false);
        p.Inside(hip, () =>
        {
            p.Line(-w - 4, -3.4f, w + 4, -3.4f, ArtShapes.Darker(c, 0.22f), 2.4f);
            // Pleats start every 6 units and end at 1.25 times their distance from the middle, so
            // they fan out with the flare.
            if (skirt)
                for (float x = -w + 4; x < w; x += 6) p.Line(x, 0, x * 1.25f, length, ArtShapes.Darker(c, 0.15f), 1f);
            else if (v == RigView.Down) p.Line(0, -2, 0, length, ArtShapes.Darker(c, 0.25f), 1f);
            if (jeans && v != RigView.Up) p.Line(-w + 3, -1.5f, -w + 7, 3, Hex(0xE0B04A), 0.9f);
        });
        p.Stroke(hip, Ink(c), Outline);
    }

    private static void PantLeg(AvatarPaint p, RigView v, SKColor c, float len, PantStyle style)
    {
        float w = style == PantStyle.Joggers ? 6 : 6.3f;
        // Wider than the bare leg, 6 or more against 5 from the middle, so no skin shows at the
        // sides.
        using var leg = Round(-w, -3.5f, w, len, 3);
        p.Shape(leg, c, shine: false);
        p.Inside(leg, () =>
        {
            if (style == PantStyle.Joggers) { p.Line(w - 1.6f, -4, w - 1.6f, len, Hex(0xF4F1EA), 1.6f); p.Line(-w, len - 1.5f, w, len - 1.5f, ArtShapes.Darker(c, 0.25f), 2.5f); }
            if (style == PantStyle.Jeans) p.Line(-w + 2, 0, -w + 2, len, Hex(0xE0B04A), 0.8f);
            // The patch pocket is left out of the back view.
            if (style == PantStyle.Cargo && v != RigView.Up) { using var pk = Round(-4, 1, 4, 7, 1.5f); p.Shape(pk, ArtShapes.Darker(c, 0.12f), false, 0, outline: 0.9f); }
            if (style is PantStyle.Shorts or PantStyle.Cargo) p.Line(-w, len - 1, w, len - 1, ArtShapes.Lighter(c, 0.2f), 1.6f);
        });
        p.Stroke(leg, Ink(c), Outline);
    }

    // ---- Shoes ----

    public static void AddShoes(AvatarRig.ArtBook book)
    {
        // One colour for each shoe number; the table needs as many entries as the loop below has
        // passes.
        var colours = new[] { Hex(0xE9544B), Hex(0x8B5E3C), Hex(0xC9A36B), Hex(0x3F6FD8), Hex(0x2E2F38), Hex(0xF6CF3B), Hex(0xEE6FA8), Hex(0x3DAE6A) };
        for (int i = 1; i <= 8; i++)
        {
            int kind = i - 1;
            var c = colours[kind];
            book.Views("Shoe/Shoe" + i, "shoeBack", (p, v) => ShoeShape(p, v, kind, c), AvatarRig.ArtBook.All);
            book.Views("Shoe/Shoe" + i, "shoeFront", (p, v) => ShoeShape(p, v, kind, c), AvatarRig.ArtBook.All);
        }
    }

    /// <summary>
    /// Draws one shoe, with kind choosing shape, sole and trim. The side view has a toe pointing
    /// right; the front and back share a symmetrical box.
    /// </summary>
    private static void ShoeShape(AvatarPaint p, RigView v, int kind, SKColor c)
    {
        bool boot = kind is 1 or 5;
        bool side = v == RigView.Side;
        // Upper edge of the shoe, where a smaller value reaches higher up the leg: boots start at
        // 11, ordinary shoes at 16.5. The leg ends at 21, so its foot is covered.
        float top = boot ? 11 : kind == 2 ? 19 : 16.5f;
        using var shoe = side
            ? Smooth(new SKPoint(-6, top), new SKPoint(4, top), new SKPoint(6, 19.5f), new SKPoint(12, 21.5f), new SKPoint(12, 25.5f), new SKPoint(-7, 25.5f))
            : Round(-6.8f, top, 6.8f, 25.5f, 4.5f);
        if (kind == 2)
        {
            // Sandals: straps over a bare foot.
            using var sole = side ? Round(-7, 23.5f, 12, 26, 1.2f) : Round(-7, 23.5f, 7, 26, 1.2f);
            p.Shape(sole, c, shine: false, shade: 0);
            p.Line(-5, 21, side ? 8 : 5, 21, ArtShapes.Darker(c, 0.3f), 2.4f);
            return;
        }
        p.Shape(shoe, c);
        p.Inside(shoe, () =>
        {
            var sole = kind == 4 ? Hex(0x6A4630) : Hex(0xF4F1EA);
            p.Line(-14, 24.5f, 14, 24.5f, sole, 2.6f);
            // The pattern is tested as a whole before the view check, so the lace line is left out
            // of the back view for all three kinds.
            if (kind is 0 or 3 or 7 && v != RigView.Up) p.Line(side ? -2 : -4, top + 3.5f, side ? 6 : 4, top + 3.5f, Hex(0xF4F1EA), 1.3f);
            if (kind == 7) p.Line(side ? -4 : -6, 22, side ? 10 : 6, 19, Hex(0xF4F1EA), 1.8f);
            if (kind == 6) p.Dot(side ? 8 : 0, 19, 2.4f, Hex(0xFFF4F8));
        });
        p.Stroke(shoe, Ink(c), Outline);
    }
}
