/*
 * Registers eleven backpack skins and draws them per view, split over two slots so that the wearer
 * comes between them. The front and side views put the pack in bagBack and the straps in bagFront;
 * the back view fills bagFront alone, with the whole pack. Behind, Profile and Back all take their
 * outline from Body and draw any wings first, so that the pack covers the wing roots.
 */
using Parkside.Engine.Art;
using SkiaSharp;
using static Parkside.Client.Avatar.AvatarPaint;

namespace Parkside.Client.Avatar;

/// <summary>Backpacks: behind the body from the front and the side, over it from the back, with straps in front.</summary>
internal static class AvatarArtGear
{
    public static void AddBags(AvatarRig.ArtBook book)
    {
        var colours = new[]
        {
            Hex(0xE9544B), Hex(0x3F6FD8), Hex(0xF6CF3B), Hex(0x3DAE6A), Hex(0x9A55C9), Hex(0xF39A2B),
            Hex(0x8B5E3C), Hex(0xEE6FA8), Hex(0x2BB3A8), Hex(0x3B3F4A), Hex(0xC9B27C),
        };
        for (int i = 1; i <= 11; i++)
        {
            // Four outlines rotate through the skins. The trim sits five places on from the main
            // colour, modulo 11, so the two never match: Bag1 pairs index 0 with 5, Bag11 pairs 10
            // with 15 % 11 = 4. Only Bag11 has wings, and its kind is 10 % 4 = 2.
            int kind = (i - 1) % 4;
            var c = colours[i - 1];
            var trim = colours[(i + 4) % colours.Length];
            bool wings = i == 11;
            var skin = "Bag/Bag" + i;
            book.Add(skin, "bagBack", RigView.Down, p => Behind(p, kind, c, wings));
            book.Add(skin, "bagBack", RigView.Side, p => Profile(p, kind, c, trim, wings));
            book.Add(skin, "bagFront", RigView.Down, p => Straps(p, c, RigView.Down));
            book.Add(skin, "bagFront", RigView.Side, p => Straps(p, c, RigView.Side));
            book.Add(skin, "bagFront", RigView.Up, p => Back(p, kind, c, trim, wings));
        }
    }

    /// <summary>
    /// Returns a new path that the caller disposes. Here w is half the width, so the pack spans cx
    /// - w to cx + w. The default corner radius scales with it: 12.6 for a w of 18.
    /// </summary>
    private static SKPath Body(int kind, float cx, float w, float top, float bottom) => kind switch
    {
        1 => Oval(cx, (top + bottom) / 2, w, (bottom - top) / 2),
        2 => Round(cx - w, top, cx + w, bottom, 3),
        3 => Smooth(new SKPoint(cx - w * 0.8f, top), new SKPoint(cx + w * 0.8f, top), new SKPoint(cx + w, bottom), new SKPoint(cx - w, bottom)),
        _ => Round(cx - w, top, cx + w, bottom, w * 0.7f),
    };

    private static void Wings(AvatarPaint p, float cx, float y)
    {
        foreach (int s in new[] { -1, 1 })
        {
            using var wing = Smooth(new SKPoint(cx + s * 6, y), new SKPoint(cx + s * 24, y - 14), new SKPoint(cx + s * 22, y + 2), new SKPoint(cx + s * 14, y + 10));
            p.Shape(wing, SKColors.White, shine: false, shade: 0.08f);
        }
    }

    private static void Behind(AvatarPaint p, int kind, SKColor c, bool wings)
    {
        if (wings) Wings(p, 0, -20);
        using var bag = Body(kind, 0, kind == 1 ? 15 : 18, -34, -2);
        p.Shape(bag, ArtShapes.Darker(c, 0.08f), shine: false);
    }

    private static void Profile(AvatarPaint p, int kind, SKColor c, SKColor trim, bool wings)
    {
        if (wings) Wings(p, -16, -20);
        float w = kind == 1 ? 8 : 9;
        using var bag = Body(kind, -19, w, -31, -1);
        p.Shape(bag, c);
        // The pocket sticks out 2 behind the pack: with w = 9 the pack's rear edge is at -28 and
        // the pocket runs from -30 to -22.
        using var pocket = Round(-19 - w - 2, -17, -19 - w + 6, -4, 3);
        p.Shape(pocket, trim, shine: false);
    }

    private static void Straps(AvatarPaint p, SKColor c, RigView v)
    {
        var strap = ArtShapes.Darker(c, 0.15f);
        if (v == RigView.Side)
        {
            // The ink line is 1.4 wider than the strap drawn over it, which leaves a 0.7 outline
            // on either side.
            p.Line(-6, -28, 2, -6, Ink(c), 3.8f);
            p.Line(-6, -28, 2, -6, strap, 2.4f);
            return;
        }
        foreach (int s in new[] { -1, 1 })
        {
            p.Line(s * 10, -30, s * 12, -6, Ink(c), 3.8f);
            p.Line(s * 10, -30, s * 12, -6, strap, 2.4f);
        }
    }

    private static void Back(AvatarPaint p, int kind, SKColor c, SKColor trim, bool wings)
    {
        if (wings) Wings(p, 0, -20);
        float w = kind == 1 ? 16 : 18;
        using var bag = Body(kind, 0, w, -30, 4);
        p.Shape(bag, c);
        switch (kind)
        {
            case 2:
                using (var flap = Build(b => { b.MoveTo(-w, -28); b.LineTo(w, -28); b.LineTo(w, -14); b.QuadTo(0, -8, -w, -14); b.Close(); }))
                    p.Shape(flap, trim, shine: false);
                // The clasp sits on the flap's lowest point: the curve from -14 with its control
                // at -8 bottoms out at -11.
                p.Dot(0, -11, 2.2f, Hex(0xF6C43B));
                break;
            case 3:
                // The factor 0.8 matches the narrowed top that Body gives kind 3.
                p.Line(-w * 0.8f, -24, w * 0.8f, -24, ArtShapes.Darker(c, 0.25f), 2.2f);
                using (var buckle = Round(-3, -19, 3, -12, 1)) p.Shape(buckle, Hex(0xF6C43B), false, 0, outline: 0.9f);
                break;
            default:
                using (var pocket = Round(-w * 0.65f, -12, w * 0.65f, 1, 4)) p.Shape(pocket, trim, shine: false);
                p.Line(-w * 0.5f, -9, w * 0.5f, -9, Ink(trim), 1f);
                break;
        }
        p.Line(-5, -30, 5, -30, Ink(c), 2.5f);
    }
}
