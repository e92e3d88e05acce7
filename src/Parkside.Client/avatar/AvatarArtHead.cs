/*
 * Registers the avatar's hair, eye and hat skins in an art book and draws them as vector paths.
 * Each Add method works out what to draw from the skin number and hands book.Views a callback; the
 * drawing methods keep no state between calls. Hair is split over two slots: HairFront draws the
 * cap with its crests and buns, HairBack the lengths that hang behind the head, and for the back
 * view HairFront draws those lengths itself. Cap, Strands and Tails are shared between styles.
 * Paint order is layer order, so moving a call changes what covers what.
 */
using Parkside.Engine.Art;
using SkiaSharp;
using static Parkside.Client.Avatar.AvatarPaint;

namespace Parkside.Client.Avatar;

/// <summary>Hair styles, eyes and hats.</summary>
internal static class AvatarArtHead
{
    /// <summary>
    /// AddHair indexes this modulo its length, and hair ties take entries 4 to 6 through variant +
    /// 4, so reordering recolours both hair and ties.
    /// </summary>
    public static readonly SKColor[] HairColours =
    [
        Hex(0x4A3022), Hex(0xF2C14E), Hex(0x23202B), Hex(0xD0602E), Hex(0xE86CA8), Hex(0x9A6A45), Hex(0x4FA3E0),
        Hex(0xE9E4DA), Hex(0x7C5CD6), Hex(0x4CBF7A), Hex(0xB03A3A), Hex(0xF08A2E),
    ];

    /// <summary>
    /// Order matters: AddHair casts (i - 1) % 10 to this enum. Moving a member reassigns the styles
    /// of existing skin numbers, and a new one also needs the 10s in AddHair raised.
    /// </summary>
    private enum HairStyle { Crop, Spiky, Bowl, Swept, Long, Ponytail, Afro, Mohawk, Buns, Pigtails }

    public static void AddHair(AvatarRig.ArtBook book)
    {
        for (int i = 1; i <= 30; i++)
        {
            // Thirty skins are ten styles in three variants. The step of 5 shares no factor with
            // the 12 colours, so any twelve skins in a row differ in colour. Hair14 gives 13 % 10
            // = 3, which is Swept, with colour 65 % 12 = 5 and variant 13 / 10 = 1.
            var style = (HairStyle)((i - 1) % 10);
            var colour = HairColours[(i - 1) * 5 % HairColours.Length];
            int variant = (i - 1) / 10;
            var skin = "Hair/Hair" + i;
            book.Views(skin, "hairFront", v => HairBox(style, v), (p, v) => HairFront(p, v, style, colour, variant), AvatarRig.ArtBook.All);
            // Long and Ponytail have hair behind the head in all variants, Afro only from variant
            // 1 on. No back view is registered here, because there HairFront draws the lengths
            // over the head.
            if (style is HairStyle.Long or HairStyle.Ponytail || (style == HairStyle.Afro && variant > 0))
                book.Views(skin, "hairBack", (p, v) => HairBack(p, v, style, colour, variant), RigView.Down, RigView.Side);
        }
    }

    /// <summary>Room each style needs: crests and buns rise high, long styles fall to the shoulders.</summary>
    private static SKRect HairBox(HairStyle style, RigView v)
    {
        // Raised styles need the higher top edge: the Mohawk's crest in variant 2 peaks at -86 - 8
        // = -94, far above the usual -72.
        bool tall = style is HairStyle.Mohawk or HairStyle.Spiky or HairStyle.Buns or HairStyle.Afro;
        // The word or joins two patterns and binds before &&, so Long and Ponytail both get the
        // extra depth in the back view only. Pigtails get it in all views, as their tails are
        // drawn in the front slot in each of them.
        bool falls = style is HairStyle.Pigtails || (v == RigView.Up && style is HairStyle.Long or HairStyle.Ponytail);
        // Widths follow the widest shapes: a variant 2 afro reaches x = 38 + 6 = 44 and front
        // pigtails 33 + 8 + 2 = 43, both beyond the usual 42.
        float side = style == HairStyle.Afro ? 50 : style == HairStyle.Pigtails ? 48 : 42;
        return new SKRect(-side, tall ? -102 : -72, side, falls ? 44 : 2);
    }

    /// <summary>The cap of hair over the skull; the fringe depth and side locks shape the style.</summary>
    private static SKPath Cap(RigView v, float fringe, float sideDrop, float volume)
    {
        // The top of the cap. Volume pushes the outline outward and may be negative, as for the
        // Mohawk's shaved sides. A larger fringe or sideDrop means lower hair, because y grows
        // downward: Crop's first variant passes a fringe of 6, so the middle of the front hairline
        // lies at -40 + 6 = -34, just above the eyes at -28. The back view ignores fringe and
        // takes only 0.3 of sideDrop.
        float t = -58 - volume;
        if (v == RigView.Up)
            return Smooth(new SKPoint(-33 - volume, -30), new SKPoint(-31 - volume, t + 2), new SKPoint(31 + volume, t + 2),
                new SKPoint(33 + volume, -30), new SKPoint(30, -12 + sideDrop * 0.3f), new SKPoint(0, -4 + sideDrop * 0.3f), new SKPoint(-30, -12 + sideDrop * 0.3f));
        if (v == RigView.Side)
            return Smooth(new SKPoint(-33 - volume, -28 + sideDrop * 0.5f), new SKPoint(-32 - volume, t + 2), new SKPoint(6, t - 2),
                new SKPoint(34 + volume * 0.5f, -50), new SKPoint(31, -38 + fringe), new SKPoint(12, -44 + fringe * 0.5f),
                new SKPoint(0, -32), new SKPoint(-8, -14 + sideDrop * 0.5f), new SKPoint(-26, -8 + sideDrop * 0.5f));
        return Smooth(new SKPoint(-34 - volume, -24 + sideDrop), new SKPoint(-33 - volume, t + 4), new SKPoint(0, t - 3),
            new SKPoint(33 + volume, t + 4), new SKPoint(34 + volume, -24 + sideDrop), new SKPoint(26, -30),
            new SKPoint(14, -42 + fringe), new SKPoint(0, -40 + fringe), new SKPoint(-14, -42 + fringe), new SKPoint(-26, -30));
    }

    /// <summary>
    /// Draws five thin, darker lines from y -60 to -38, shifted 6 toward the face in profile. Their
    /// length is the same for all styles, so clipping to the given hair outline is what keeps them
    /// off the face.
    /// </summary>
    private static void Strands(AvatarPaint p, SKPath clip, SKColor c, RigView v)
    {
        var dark = ArtShapes.Darker(c, 0.22f);
        p.Inside(clip, () =>
        {
            for (int k = -2; k <= 2; k++)
            {
                float x = k * 10 + (v == RigView.Side ? 6 : 0);
                using var s = Build(b => { b.MoveTo(x, -60); b.QuadTo(x + 5, -48, x + 1, -38); });
                p.Stroke(s, dark.WithAlpha(140), 1.1f);
            }
        });
    }

    /// <summary>
    /// Draws the front hair slot for all views. A break inside a case still reaches the check after
    /// the switch, where the side-view ponytail gets its tie.
    /// </summary>
    private static void HairFront(AvatarPaint p, RigView v, HairStyle style, SKColor c, int variant)
    {
        bool side = v == RigView.Side, up = v == RigView.Up;
        switch (style)
        {
            case HairStyle.Crop:
            {
                using var cap = Cap(v, 6 + variant * 2, -4, 0);
                p.Shape(cap, c);
                Strands(p, cap, c, v);
                break;
            }
            case HairStyle.Spiky:
            {
                using var cap = Cap(v, 4, -2, 1);
                var spikes = new List<SKPoint>();
                // The loop yields n + 1 points, seven for variant 0. Angles run from 1.05 to 1.95
                // pi, where sine is negative, so the points arch over the head from left to right.
                // Even points are tips on the long radius and odd ones valleys at 30: k = 3 of n =
                // 6 falls at 1.5 pi, directly above the centre at y = -30 - 28.5 = -58.5.
                int n = 6 + variant;
                for (int k = 0; k <= n; k++)
                {
                    float a = MathF.PI * (1.05f + 0.9f * k / n);
                    float r = k % 2 == 0 ? 44 + variant * 2 : 30;
                    spikes.Add(new SKPoint((side ? -3 : 0) + r * MathF.Cos(a), -30 + r * MathF.Sin(a) * 0.95f));
                }
                // The base is added right to left to continue the arc; the other order would make
                // the outline cross itself.
                spikes.Add(new SKPoint(side ? 28 : 30, -34));
                spikes.Add(new SKPoint(side ? -30 : -30, -34));
                using var sp = Poly([.. spikes]);
                // Merging gives one shape with one contour. Drawing cap and spikes in turn would
                // leave an outline between them.
                using var all = Union(cap, sp);
                p.Shape(all, c);
                break;
            }
            case HairStyle.Bowl:
            {
                // Only the front view uses variant, which raises the cut by 2 per step from y -36;
                // from the side and behind, the variants differ in colour alone.
                using var bowl = side
                    ? Build(b => { b.MoveTo(-34, -18); b.CubicTo(-38, -66, 30, -72, 36, -36); b.LineTo(-2, -36); b.LineTo(-6, -16); b.Close(); })
                    : up ? Cap(v, 0, 6, 2)
                    : Build(b => { b.MoveTo(-35, -16); b.CubicTo(-40, -74, 40, -74, 35, -16); b.LineTo(28, -16); b.LineTo(26, -36 - variant * 2); b.LineTo(-26, -36 - variant * 2); b.LineTo(-28, -16); b.Close(); });
                p.Shape(bowl, c);
                Strands(p, bowl, c, v);
                break;
            }
            case HairStyle.Swept:
            {
                using var cap = Cap(v, 2, -2, 1.5f);
                p.Shape(cap, c);
                // The lighter lock lies over the forehead, so the back view leaves it out. Variant
                // is not used in this style and shows as colour only.
                if (!up)
                {
                    using var sweep = side
                        ? Smooth(new SKPoint(-10, -58), new SKPoint(30, -60), new SKPoint(40, -40), new SKPoint(24, -46), new SKPoint(6, -50))
                        : Smooth(new SKPoint(-30, -52), new SKPoint(10, -64), new SKPoint(36, -46), new SKPoint(32, -30), new SKPoint(18, -42), new SKPoint(-10, -46));
                    p.Shape(sweep, ArtShapes.Lighter(c, 0.08f));
                }
                break;
            }
            case HairStyle.Long:
            case HairStyle.Ponytail:
            case HairStyle.Pigtails:
            {
                using var cap = Cap(v, 5, style == HairStyle.Long ? 8 : -2, 1);
                p.Shape(cap, c);
                Strands(p, cap, c, v);
                // From behind, hanging hair is nearest the viewer, so it goes over the cap in this
                // slot. In the other views ponytails and long hair come from HairBack, while
                // pigtails stay here.
                if (up && style != HairStyle.Long) Tails(p, v, style, c, variant, back: true);
                if (up && style == HairStyle.Long)
                {
                    // Variants put the hem at -6, 0 and 6; its points alternate between end + 4
                    // and end - 1 to make a wavy edge.
                    float end = -6 + variant * 6;
                    using var fall = Smooth(new SKPoint(-33, -44), new SKPoint(-31, -60), new SKPoint(31, -60), new SKPoint(33, -44),
                        new SKPoint(35, end - 4), new SKPoint(26, end + 4), new SKPoint(13, end - 1), new SKPoint(0, end + 4),
                        new SKPoint(-13, end - 1), new SKPoint(-26, end + 4), new SKPoint(-35, end - 4));
                    p.Shape(fall, c);
                    p.Inside(fall, () =>
                    {
                        for (int k = -2; k <= 2; k++) p.Line(k * 11, -30, k * 12, end, ArtShapes.Darker(c, 0.2f).WithAlpha(150), 1.1f);
                    });
                }
                if (style == HairStyle.Pigtails && !up) Tails(p, v, style, c, variant, back: false);
                break;
            }
            case HairStyle.Afro:
            {
                var bumps = new List<SKPoint>();
                int n = 14;
                float r0 = 38 + variant * 3;
                // Radii alternate by 5, which smoothing turns into rounded lumps; 0.85 flattens
                // the puff vertically. The count must stay even, or two long radii would meet
                // where the loop closes.
                for (int k = 0; k < n; k++)
                {
                    float a = MathF.PI * 2 * k / n;
                    float r = k % 2 == 0 ? r0 : r0 - 5;
                    bumps.Add(new SKPoint((side ? -6 : 0) + r * MathF.Cos(a), -40 + r * 0.85f * MathF.Sin(a)));
                }
                using var puff = Smooth([.. bumps]);
                if (up) { p.Shape(puff, c); break; }
                using var face = side ? Oval(20, -22, 18, 22) : Oval(0, -18, 26, 22);
                // Cuts the face opening out of the puff. SKPath.Op returns null when the operation
                // fails, and the uncut puff is used then.
                using var shape = puff.Op(face, SKPathOp.Difference) ?? puff;
                p.Shape(shape, c);
                p.Inside(shape, () => { for (int k = 0; k < 10; k++) p.Dot(-26 + k * 6, -62 + (k % 3) * 8, 2.2f, ArtShapes.Lighter(c, 0.15f).WithAlpha(120)); });
                break;
            }
            case HairStyle.Mohawk:
            {
                // The shaved sides are the ordinary cap with volume -1, pulled in against the
                // skull, in a paler and slightly transparent tint. The crest follows on top, 4
                // higher per variant.
                using var shaved = Cap(v, 10, -8, -1);
                p.Shape(shaved, ArtShapes.Lighter(c, 0.45f).WithAlpha(200), shine: false, shade: 0.05f, outline: 0.8f);
                using var crest = side
                    ? Smooth(new SKPoint(-30, -40), new SKPoint(-26, -76 - variant * 4), new SKPoint(10, -84 - variant * 4), new SKPoint(32, -60), new SKPoint(20, -50), new SKPoint(-8, -52))
                    : Smooth(new SKPoint(-8, -46), new SKPoint(-9, -76 - variant * 4), new SKPoint(0, -86 - variant * 4), new SKPoint(9, -76 - variant * 4), new SKPoint(8, -46), new SKPoint(0, -42));
                p.Shape(crest, c);
                break;
            }
            case HairStyle.Buns:
            {
                // Buns go down first so that the cap hides their lower part. Each variant step
                // raises them by 2 and adds 1 to the radius; profile shows only one.
                foreach (float s in side ? new[] { -14f } : [-20f, 20f])
                {
                    using var bun = Oval(s, -60 - variant * 2, 10 + variant, 10 + variant);
                    p.Shape(bun, c);
                }
                using var cap = Cap(v, 4, -2, 0);
                p.Shape(cap, c);
                Strands(p, cap, c, v);
                break;
            }
        }
        // Comes after the cap so that the tie sits on top of it. The tail it holds is in the back
        // slot, drawn by HairBack.
        if (style == HairStyle.Ponytail && side)
        {
            using var tie = Oval(-31, -40, 3, 4);
            p.Shape(tie, HairColours[(variant + 4) % HairColours.Length], shine: false);
        }
    }

    /// <summary>
    /// Draws the ponytail or the pigtails, called by HairFront and, for the ponytail in profile, by
    /// HairBack. Length is 18, 24 or 30 by variant. The back flag matters to the ponytail alone:
    /// true hangs it down the middle, ending at -14 + len, or 4 for variant 0; false hangs it off
    /// the rear of the head for the side view.
    /// </summary>
    private static void Tails(AvatarPaint p, RigView v, HairStyle style, SKColor c, int variant, bool back)
    {
        float len = 18 + variant * 6;
        if (style == HairStyle.Ponytail)
        {
            using var tail = back ? Smooth(new SKPoint(-7, -36), new SKPoint(7, -36), new SKPoint(9, -20 + len * 0.6f), new SKPoint(0, -14 + len), new SKPoint(-9, -20 + len * 0.6f))
                : Smooth(new SKPoint(-30, -46), new SKPoint(-34, -36), new SKPoint(-44, -10 + len * 0.4f), new SKPoint(-38, -4 + len * 0.6f), new SKPoint(-32, -20));
            p.Shape(tail, c);
            return;
        }
        // Multiplying by s flares the tails outward on both sides; profile draws one, at x -20.
        // The dot is the tie and comes last to cover the top of the tail.
        foreach (float s in v == RigView.Side ? new[] { -1f } : [-1f, 1f])
        {
            float x = s * (v == RigView.Side ? 20 : 33);
            using var tail = Smooth(new SKPoint(x - 5, -40), new SKPoint(x + 5, -40), new SKPoint(x + 8 * s + 2, -24 + len * 0.5f), new SKPoint(x + 3 * s, -16 + len), new SKPoint(x - 4 * s, -24 + len * 0.5f));
            p.Shape(tail, c);
            p.Dot(x, -40, 3.4f, HairColours[(variant + 4) % HairColours.Length]);
        }
    }

    /// <summary>
    /// Fills the back slot in a darker shade, so that the hair reads as lying behind the head.
    /// AddHair registers it for Long, Ponytail and the larger Afros only; for another style it
    /// would draw nothing.
    /// </summary>
    private static void HairBack(AvatarPaint p, RigView v, HairStyle style, SKColor c, int variant)
    {
        var back = ArtShapes.Darker(c, 0.12f);
        if (style == HairStyle.Long || style == HairStyle.Afro)
        {
            // Afro adds no length and ends by y 16; from the front, Long falls to 16 + 14 = 30 in
            // variant 0 and 6 lower per step.
            float len = style == HairStyle.Afro ? 0 : 14 + variant * 6;
            using var fall = v == RigView.Side
                ? Smooth(new SKPoint(-34, -50), new SKPoint(8, -56), new SKPoint(6, -20), new SKPoint(-4, 10 + len), new SKPoint(-34, 12 + len))
                : Smooth(new SKPoint(-36, -48), new SKPoint(36, -48), new SKPoint(36, 10 + len), new SKPoint(20, 16 + len), new SKPoint(-20, 16 + len), new SKPoint(-36, 10 + len));
            p.Shape(fall, back, shine: false);
            return;
        }
        if (style == HairStyle.Ponytail)
        {
            if (v == RigView.Side) Tails(p, v, style, back, variant, back: false);
            else
            {
                using var tail = Smooth(new SKPoint(-8, -20), new SKPoint(8, -20), new SKPoint(12, 4 + variant * 5), new SKPoint(-12, 4 + variant * 5));
                p.Shape(tail, back, shine: false);
            }
            return;
        }
    }

    // ---- Eyes ----

    private static readonly SKColor[] Irises =
    [
        Hex(0x6B4226), Hex(0x2F7FD0), Hex(0x3E9E52), Hex(0x8A4FC8), Hex(0xD0902A), Hex(0x5B7C93), Hex(0xD0507E),
    ];

    public static void AddEyes(AvatarRig.ArtBook book)
    {
        for (int i = 1; i <= 14; i++)
        {
            // Seven styles come twice, the second time with the brows flag on. Stepping by 3
            // through 7 irises gives each of the seven its own colour, and a full round of 7 * 3 =
            // 21 returns to the start, so Eyes1 and Eyes8 share one. Another number of irises
            // would break that pairing.
            int style = (i - 1) % 7;
            var iris = Irises[(i - 1) * 3 % Irises.Length];
            bool brows = i > 7;
            book.Views("Eyes/Eyes" + i, "eyes", (p, v) => EyePair(p, v, style, iris, brows), RigView.Down, RigView.Side);
            // The blink goes under the same skin name as the open eyes. The flag is true only for
            // style 4, the one drawn with lashes.
            AvatarArtBody.AddBlink(book, "Eyes/Eyes" + i, style == 4);
        }
    }

    /// <summary>
    /// Runs once for each x that EyeXs returns for the view. In profile w narrows the ovals to 0.8,
    /// while dots and arcs keep their size. Styles 0 and 2 use ink and white only, so the iris
    /// colour has no effect on them.
    /// </summary>
    private static void EyePair(AvatarPaint p, RigView v, int style, SKColor iris, bool brows)
    {
        var ink = Hex(0x2A1E1A);
        foreach (float x in AvatarArtBody.EyeXs(v))
        {
            float y = -28;
            float w = v == RigView.Side ? 0.8f : 1f;
            switch (style)
            {
                case 0: // round with a big shine
                    p.Dot(x, y, 4.2f, ink);
                    p.Dot(x + 1.2f, y - 1.5f, 1.5f, SKColors.White);
                    break;
                case 1: // big cartoon eyes
                {
                    using var white = Oval(x, y, 5.4f * w, 6.4f);
                    p.Shape(white, SKColors.White, shine: false, shade: 0.05f, outline: 1.2f);
                    p.Dot(x + 0.8f, y + 0.8f, 3.6f, iris);
                    p.Dot(x + 0.8f, y + 0.8f, 1.8f, ink);
                    p.Dot(x + 2, y - 1.4f, 1.3f, SKColors.White);
                    break;
                }
                case 2: // happy arcs
                {
                    using var arc = Build(b => { b.MoveTo(x - 4.5f, y + 1.5f); b.QuadTo(x, y - 5, x + 4.5f, y + 1.5f); });
                    p.Stroke(arc, ink, 2.2f);
                    break;
                }
                case 3: // sleepy half-lidded
                {
                    using var white = Oval(x, y + 1, 4.8f * w, 4.2f);
                    p.Shape(white, SKColors.White, shine: false, shade: 0, outline: 1.1f);
                    // The iris reaches y + 5.7 but the white ends at y + 5.2, so it is clipped.
                    // The lid line comes last to cover the iris's top edge.
                    p.Inside(white, () => p.Dot(x, y + 2.5f, 3.2f, iris));
                    p.Line(x - 5.5f, y, x + 5.5f, y, ink, 2.2f);
                    break;
                }
                case 4: // oval with lashes
                {
                    using var e = Oval(x, y, 3.4f * w, 5);
                    p.Fill(e, ink);
                    p.Dot(x, y + 1.5f, 2.2f, iris);
                    p.Dot(x + 1, y - 2, 1.2f, SKColors.White);
                    p.Line(x + 2.5f * w, y - 4, x + 5 * w, y - 6, ink, 1.2f);
                    p.Line(x + 3.5f * w, y - 2, x + 6.5f * w, y - 3, ink, 1.2f);
                    break;
                }
                case 5: // star eyes
                {
                    using var star = AvatarArtBody.StarPath(x, y, 5.8f, 2.6f, 5);
                    p.Shape(star, iris, shine: false, shade: 0, outline: 1.1f);
                    p.Dot(x + 1, y - 1, 1, SKColors.White);
                    break;
                }
                default: // determined: sharp slanted tops
                {
                    using var e = Build(b => { b.MoveTo(x - 4.5f, y - 2 + (x < 0 ? -1.5f : 1.5f) * 0); b.LineTo(x + 4.5f, y - 3.5f); b.QuadTo(x + 4.5f, y + 5, x, y + 4.5f); b.QuadTo(x - 4.5f, y + 4, x - 4.5f, y - 2); b.Close(); });
                    p.Shape(e, SKColors.White, shine: false, shade: 0, outline: 1.2f);
                    p.Dot(x + 0.5f, y + 1, 2.6f, iris);
                    p.Dot(x + 0.5f, y + 1, 1.2f, ink);
                    break;
                }
            }
            if (brows || style == 6)
            {
                // Tilt makes a frown by lowering the end near the nose: 2 puts the left brow at
                // -38 outside and -34 inside, and -2 mirrors it on the right. In profile the sign
                // of x no longer tells which end faces the nose, so the value is set to 2 to lower
                // the front end.
                float tilt = style == 6 ? (x < 0 ? 2 : -2) : 0;
                if (v == RigView.Side) tilt = style == 6 ? 2 : 0;
                p.Line(x - 4.5f, y - 8 - tilt, x + 4.5f, y - 8 + tilt, Hex(0x4A3022), 2.2f);
            }
        }
    }

    // ---- Hats ----

    public static void AddHats(AvatarRig.ArtBook book)
    {
        for (int i = 1; i <= 15; i++)
        {
            // Each skin number maps to one case in HatShape, and kind 14 takes the default. A
            // sixteenth hat needs its own case, or it would repeat the propeller cap.
            int kind = i - 1;
            book.Views("Hat/Hat" + i, "hat", (p, v) => HatShape(p, v, kind), AvatarRig.ArtBook.All);
        }
    }

    private static void HatShape(AvatarPaint p, RigView v, int kind)
    {
        bool side = v == RigView.Side, up = v == RigView.Up;
        // Hats move 2 back in profile. Shapes that leave dx out, such as the side view of the
        // cap's brim and the cowboy brim, do not follow.
        float dx = side ? -2 : 0;
        switch (kind)
        {
            case 0: // cap
            {
                var c = Hex(0xE9544B);
                if (!up)
                {
                    // Goes before the crown, which covers its inner edge; from behind the brim is
                    // left out.
                    using var brim = side ? Smooth(new SKPoint(8, -50), new SKPoint(46, -46), new SKPoint(44, -42), new SKPoint(8, -44))
                        : Oval(0, -46, 30, 6);
                    p.Shape(brim, ArtShapes.Darker(c, 0.12f), shine: false);
                }
                using var crown = Build(b => { b.MoveTo(-32 + dx, -46); b.CubicTo(-32 + dx, -76, 32 + dx, -76, 32 + dx, -46); b.Close(); });
                p.Shape(crown, c);
                p.Dot(dx, -69, 2.2f, ArtShapes.Darker(c, 0.2f));
                if (!up && !side) AvatarArtBody.Emblem(p, 1, 0, -56, Hex(0xF4F1EA), c);
                break;
            }
            case 1: // beanie with pompom
            {
                var c = Hex(0x3F6FD8);
                p.Dot(dx, -76, 6, Hex(0xF4F1EA));
                using (var pom = Oval(dx, -76, 6, 6)) p.Shape(pom, Hex(0xF4F1EA), shine: false);
                using var body = Build(b => { b.MoveTo(-32 + dx, -42); b.CubicTo(-34 + dx, -80, 34 + dx, -80, 32 + dx, -42); b.Close(); });
                p.Shape(body, c);
                // The ribs are clipped to the knitted part, and the band follows to hide their
                // lower ends.
                p.Inside(body, () => { for (float x = -30; x <= 30; x += 6) p.Line(x + dx, -70, x + dx, -48, ArtShapes.Darker(c, 0.15f), 1.2f); });
                using var band = Round(-33 + dx, -50, 33 + dx, -40, 5);
                p.Shape(band, ArtShapes.Darker(c, 0.1f), shine: false);
                break;
            }
            case 2: // top hat
            {
                var c = Hex(0x2E2F38);
                using var brim = Oval(dx, -50, 36, 6.5f);
                p.Shape(brim, c, shine: false);
                using var tube = Round(-22 + dx, -98, 22 + dx, -50, 5);
                p.Shape(tube, c);
                using var band = Round(-22 + dx, -62, 22 + dx, -54, 1);
                p.Shape(band, Hex(0xC0392B), shine: false, shade: 0);
                break;
            }
            case 3: // cowboy
            {
                var c = Hex(0xA8703F);
                using var brim = Build(b => { b.MoveTo(-46, -54); b.QuadTo(0, -36, 46, -54); b.QuadTo(40, -42, 0, -40); b.QuadTo(-40, -42, -46, -54); b.Close(); });
                p.Shape(brim, ArtShapes.Darker(c, 0.08f), shine: false);
                // The top edge dips because its control point is lower than the corners: from -80
                // the curve sinks to -76 in the middle.
                using var crown = Build(b => { b.MoveTo(-22 + dx, -46); b.LineTo(-24 + dx, -80); b.QuadTo(0 + dx, -72, 24 + dx, -80); b.LineTo(22 + dx, -46); b.Close(); });
                p.Shape(crown, c);
                p.Line(-22 + dx, -52, 22 + dx, -52, Hex(0x5A3A22), 3);
                break;
            }
            case 4: // crown
            {
                var c = Hex(0xF6C43B);
                using var crown = Poly(new SKPoint(-26 + dx, -48), new SKPoint(-29 + dx, -80), new SKPoint(-15 + dx, -64), new SKPoint(dx, -86),
                    new SKPoint(15 + dx, -64), new SKPoint(29 + dx, -80), new SKPoint(26 + dx, -48));
                p.Shape(crown, c);
                if (!up) { p.Dot(dx, -58, 3.2f, Hex(0xE9544B)); p.Dot(-15 + dx, -56, 2.4f, Hex(0x49A8E8)); p.Dot(15 + dx, -56, 2.4f, Hex(0x3DAE6A)); }
                // The beads sit on the polygon's three tall points, so -86 and -80 here have to
                // follow the points above.
                foreach (float x in new[] { -29f, 0, 29 }) p.Dot(x + dx, x == 0 ? -86 : -80, 2.4f, Hex(0xFFF1B8));
                break;
            }
            case 5: // beret
            {
                var c = Hex(0x9A55C9);
                using var beret = Smooth(new SKPoint(-34 + dx, -50), new SKPoint(-30 + dx, -72), new SKPoint(20 + dx, -78), new SKPoint(42 + dx, -60), new SKPoint(30 + dx, -48));
                p.Shape(beret, c);
                p.Line(-4 + dx, -76, -2 + dx, -82, Ink(c), 2.2f);
                break;
            }
            case 6: // straw sun hat
            {
                var c = Hex(0xE9C77B);
                using var brim = Oval(dx, -50, 46, 9);
                p.Shape(brim, c, shine: false);
                using var crown = Build(b => { b.MoveTo(-24 + dx, -50); b.CubicTo(-26 + dx, -80, 26 + dx, -80, 24 + dx, -50); b.Close(); });
                p.Shape(crown, ArtShapes.Lighter(c, 0.05f));
                // Clipping to the brim keeps the straw lines off the upper crown. The ribbon is
                // drawn afterwards and covers them across the crown's base.
                p.Inside(brim, () => { for (float x = -44; x < 46; x += 5) p.Line(x, -60, x + 3, -40, ArtShapes.Darker(c, 0.12f), 0.8f); });
                using var ribbon = Round(-24 + dx, -57, 24 + dx, -51, 2);
                p.Shape(ribbon, Hex(0xEE6FA8), shine: false, shade: 0);
                break;
            }
            case 7: // party cone
            {
                var c = Hex(0x49A8E8);
                using var cone = Poly(new SKPoint(-18 + dx, -48), new SKPoint(dx + 4, -100), new SKPoint(18 + dx, -48));
                p.Shape(cone, c);
                p.Inside(cone, () => { for (float y = -96; y < -46; y += 10) p.Line(-30, y + 8, 30, y - 6, Hex(0xF6CF3B), 3.2f); });
                // A stroke is centred on its path, so stripes clipped to the cone paint over the
                // inner half of the outline that Shape drew. Stroking again restores it, and the
                // pompom then covers the tip.
                p.Stroke(cone, Ink(c), Outline);
                using var pom = Oval(dx + 4, -100, 5, 5);
                p.Shape(pom, Hex(0xEE6FA8), shine: false);
                break;
            }
            case 8: // bunny-ear headband
            {
                var c = Hex(0xF4F1EA);
                foreach (float s in side ? new[] { -1f } : [-1f, 1f])
                {
                    float x = s * 14 + dx;
                    using var ear = Smooth(new SKPoint(x - 7, -52), new SKPoint(x - 8 + s * 4, -92), new SKPoint(x + 8 + s * 4, -94), new SKPoint(x + 7, -52));
                    p.Shape(ear, c);
                    if (!up) { using var inner = Smooth(new SKPoint(x - 3, -58), new SKPoint(x - 3 + s * 3, -86), new SKPoint(x + 4 + s * 3, -86), new SKPoint(x + 3, -58)); p.Fill(inner, Hex(0xF6A9C4)); }
                }
                // Left open because it is only stroked; a Close would add a line across the
                // forehead at y -40. It follows the ears so that the band lies over them.
                using var band = Build(b => { b.MoveTo(-31 + dx, -40); b.CubicTo(-30 + dx, -64, 30 + dx, -64, 31 + dx, -40); });
                p.Stroke(band, Hex(0xEE6FA8), 4.5f);
                break;
            }
            case 9: // chef hat
            {
                var c = Hex(0xFBFBF8);
                using var puff = Smooth(new SKPoint(-30 + dx, -60), new SKPoint(-36 + dx, -86), new SKPoint(-12 + dx, -100), new SKPoint(12 + dx, -100), new SKPoint(36 + dx, -86), new SKPoint(30 + dx, -60));
                p.Shape(puff, c);
                // Overlaps the puff by 2, from -62 to -60, so that no gap shows.
                using var band = Round(-27 + dx, -62, 27 + dx, -46, 3);
                p.Shape(band, Hex(0xE9E6DE), shine: false);
                break;
            }
            case 10: // wizard hat
            {
                var c = Hex(0x4A3BA8);
                using var brim = Oval(dx, -48, 40, 7);
                p.Shape(brim, c, shine: false);
                using var cone = Build(b => { b.MoveTo(-24 + dx, -48); b.QuadTo(-10 + dx, -80, 22 + dx, -104); b.QuadTo(6 + dx, -78, 24 + dx, -48); b.Close(); });
                p.Shape(cone, c);
                using var star = AvatarArtBody.StarPath(dx, -64, 6, 2.6f, 5);
                p.Shape(star, Hex(0xF6CF3B), shine: false, shade: 0, outline: 1);
                break;
            }
            case 11: // bucket hat
            {
                var c = Hex(0x3DAE6A);
                using var brim = Build(b => { b.MoveTo(-40 + dx, -44); b.LineTo(-28 + dx, -56); b.LineTo(28 + dx, -56); b.LineTo(40 + dx, -44); b.QuadTo(dx, -38, -40 + dx, -44); b.Close(); });
                p.Shape(brim, ArtShapes.Darker(c, 0.08f), shine: false);
                using var top = Build(b => { b.MoveTo(-28 + dx, -54); b.CubicTo(-28 + dx, -80, 28 + dx, -80, 28 + dx, -54); b.Close(); });
                p.Shape(top, c);
                p.Inside(top, () => { for (float x = -30; x < 30; x += 8) p.Dot(x + dx, -64, 1.6f, Hex(0xF6CF3B)); });
                break;
            }
            case 12: // viking helmet
            {
                var c = Hex(0xA7B0BE);
                foreach (float s in side ? new[] { 1f } : [-1f, 1f])
                {
                    // Horns go before the dome, which covers their roots: they start 20 to 24 from
                    // the centre, inside its half-width of 31.
                    using var horn = Build(b => { b.MoveTo(s * 24 + dx, -56); b.QuadTo(s * 44 + dx, -60, s * 42 + dx, -86); b.QuadTo(s * 36 + dx, -68, s * 20 + dx, -64); b.Close(); });
                    p.Shape(horn, Hex(0xF4EAD0));
                }
                using var dome = Build(b => { b.MoveTo(-31 + dx, -44); b.CubicTo(-32 + dx, -82, 32 + dx, -82, 31 + dx, -44); b.Close(); });
                p.Shape(dome, c);
                p.Line(-30 + dx, -47, 30 + dx, -47, Hex(0x7F6A4A), 4);
                if (!up && !side) p.Line(dx, -78, dx, -48, Hex(0x7F6A4A), 3);
                break;
            }
            case 13: // santa hat
            {
                var c = Hex(0xD8343A);
                using var body = Build(b => { b.MoveTo(-31 + dx, -46); b.CubicTo(-30 + dx, -90, 20 + dx, -94, 40 + dx, -70); b.QuadTo(24 + dx, -76, 31 + dx, -46); b.Close(); });
                p.Shape(body, c);
                using var pom = Oval(41 + dx, -68, 6, 6);
                p.Shape(pom, Hex(0xFBFBF8), shine: false);
                // Drawn last to cover the cut lower edge of the body at -46.
                using var fur = Round(-34 + dx, -52, 34 + dx, -40, 6);
                p.Shape(fur, Hex(0xFBFBF8), shine: false);
                break;
            }
            default: // propeller cap
            {
                var c = Hex(0xF6CF3B);
                using var dome = Build(b => { b.MoveTo(-31 + dx, -46); b.CubicTo(-32 + dx, -78, 32 + dx, -78, 31 + dx, -46); b.Close(); });
                p.Shape(dome, c);
                p.Inside(dome, () => { p.Line(dx - 10, -80, dx - 10, -40, Hex(0xE9544B), 7); p.Line(dx + 10, -80, dx + 10, -40, Hex(0x49A8E8), 7); });
                // As with the party cone, the stripes cover the outline's inner half, so it is
                // stroked again.
                p.Stroke(dome, Ink(c), Outline);
                // The stem starts at the dome's peak: the cubic tops out at 0.25 * -46 + 0.75 *
                // -78 = -70.
                p.Line(dx, -70, dx, -82, Hex(0x555555), 2);
                using var blade1 = Oval(dx - 11, -83, 11, 3);
                p.Shape(blade1, Hex(0xE9544B), shine: false, shade: 0);
                using var blade2 = Oval(dx + 11, -83, 11, 3);
                p.Shape(blade2, Hex(0x49A8E8), shine: false, shade: 0);
                // The blades meet at dx, and the hub comes last to hide the joint.
                p.Dot(dx, -83, 2.2f, Hex(0x555555));
                break;
            }
        }
    }
}
