/*
 * Registers numbered glasses, beard and earring skins in an art book and draws them as vector
 * paths. Each public Add method walks the skin numbers, derives a shape index and a colour, and
 * passes book.Views a callback that calls the matching Shape method with a paint surface and a
 * view. The Shape methods hold no state between calls, and what they draw later covers what they
 * drew earlier. Coordinates follow Skia, with y growing downward; x is 0 on the front view's
 * centre line, and glasses and beards shift to positive x in profile.
 */
using Parkside.Engine.Art;
using SkiaSharp;
using static Parkside.Client.Avatar.AvatarPaint;

namespace Parkside.Client.Avatar;

/// <summary>Glasses, beards and earrings.</summary>
internal static class AvatarArtFace
{
    /// <summary>
    /// The table holds one frame colour for each of the 13 skins, so the table and the loop bound
    /// must grow together. Only the front and side are registered; there is no back view of
    /// glasses.
    /// </summary>
    public static void AddGlasses(AvatarRig.ArtBook book)
    {
        var frames = new[]
        {
            Hex(0x2E2F38), Hex(0xC0392B), Hex(0x1B1B22), Hex(0xEE6FA8), Hex(0xF6C43B), Hex(0x9A55C9), Hex(0x49A8E8),
            Hex(0xD4AF37), Hex(0xB8860B), Hex(0x111111), Hex(0x3DAE6A), Hex(0xF4F1EA), Hex(0x8B5E3C),
        };
        for (int i = 1; i <= 13; i++)
        {
            // Declared inside the loop so that each callback captures its own copy. C# shares the
            // for variable i among the lambdas, so one that read i later would see the value the
            // loop ended on.
            int kind = i - 1;
            book.Views("Glasses/Glasses" + i, "glasses", (p, v) => GlassesShape(p, v, kind, frames[kind]), RigView.Down, RigView.Side);
        }
    }

    /// <summary>
    /// Builds one lens outline around (x, y) as a new path, which the caller disposes. The factor w
    /// narrows lenses in profile, but the heart and the star ignore it. Kinds 0, 10 and 11 take the
    /// default oval; 6 and 7 never get here, because GlassesShape returns first.
    /// </summary>
    private static SKPath Lens(int kind, float x, float y, float w)
    {
        return kind switch
        {
            1 or 9 => Round(x - 7.5f * w, y - 6, x + 7.5f * w, y + 5.5f, 2.2f),
            2 or 8 => Smooth(new SKPoint(x - 8 * w, y - 5), new SKPoint(x + 8 * w, y - 5), new SKPoint(x + 7 * w, y + 6), new SKPoint(x - 6 * w, y + 7)),
            3 => AvatarArtBody.HeartPath(x, y + 0.5f, 7f),
            4 => AvatarArtBody.StarPath(x, y, 9, 4.6f, 5),
            5 => Build(b => { b.MoveTo(x - 8 * w, y - 3); b.QuadTo(x, y - 7, x + 9 * w, y - 7); b.QuadTo(x + 6 * w, y + 6, x, y + 5); b.QuadTo(x - 7 * w, y + 4, x - 8 * w, y - 3); b.Close(); }),
            12 => Oval(x, y, 5 * w, 4),
            _ => Oval(x, y, 7.2f * w, 7),
        };
    }

    private static void GlassesShape(AvatarPaint p, RigView v, int kind, SKColor frame)
    {
        bool side = v == RigView.Side;
        // Same height as the eyes in AvatarArtHead.EyePair; moving one without the other would
        // slide the glasses off the eyes.
        float y = -28;
        float w = side ? 0.75f : 1f;
        float[] xs = side ? [18] : [-11, 11];
        // The band replaces both lenses, so this branch returns before the lens loop and the
        // shared bridge and arms. In profile its own arm runs back from x 6 to -4.
        if (kind == 6)
        {
            // Visor: one wide tinted band.
            using var visor = side ? Round(6, y - 6, 32, y + 5, 4) : Round(-24, y - 6, 24, y + 5, 5);
            p.Fill(visor, frame.WithAlpha(150));
            p.Stroke(visor, Ink(frame), 1.4f);
            p.Line(side ? 10 : -18, y - 3, side ? 20 : 0, y - 3, SKColors.White.WithAlpha(160), 1.5f);
            if (side) p.Line(6, y - 1, -4, y - 1, Ink(frame), 1.8f);
            return;
        }
        if (kind == 7)
        {
            // Monocle on the right eye with a little chain.
            float x = side ? 18 : 11;
            using var m = Oval(x, y, 7.5f * w, 7.5f);
            p.Fill(m, SKColors.White.WithAlpha(70));
            p.Stroke(m, frame, 1.8f);
            using var chain = Build(b => { b.MoveTo(x + 4 * w, y + 6); b.QuadTo(x + 6, y + 16, x - 2, y + 22); });
            p.Stroke(chain, frame, 0.9f);
            return;
        }
        if (kind == 10)
        {
            // Goggles: thick strap round the head.
            p.Line(side ? -4 : -32, y, side ? 8 : 32, y, Hex(0x3B3F4A), 5);
        }
        foreach (float x in xs)
        {
            using var lens = Lens(kind, x, y, w);
            // Tints are translucent, from alpha 60 for plain lenses to 235 for dark ones, so what
            // lies beneath shows through. Kind 11 goes by the sign of x: red at -11, blue at 11,
            // and so blue in profile, where x is 18.
            var tint = kind switch
            {
                2 or 9 => Hex(0x1C1C24).WithAlpha(235),
                3 => Hex(0xF77FB0).WithAlpha(200),
                8 => Hex(0x5A4A2A).WithAlpha(190),
                11 => (x < 0 ? Hex(0xE9544B) : Hex(0x49A8E8)).WithAlpha(190),
                10 => Hex(0x8FD3F4).WithAlpha(170),
                _ => SKColors.White.WithAlpha(60),
            };
            p.Fill(lens, tint);
            p.Stroke(lens, frame, kind is 9 or 10 ? 3f : 1.8f);
            // The glint is clipped because its size is fixed: it reaches 5 above the centre, while
            // the oval of kind 12 is only 4 high there.
            p.Inside(lens, () => p.Line(x - 5 * w, y - 1, x - 1 * w, y - 5, SKColors.White.WithAlpha(170), 1.6f));
        }
        // These ends fit the default oval. With centres at 11 and a half-width of 7.2, the inner
        // edges lie at 3.8 and the outer ones at 18.2, so the bridge spans -4 to 4 and the arms
        // start at 18.
        if (side) p.Line(18 - 7.5f * w, y - 1, -3, y - 2, frame, 1.6f);
        else
        {
            using var bridge = Build(b => { b.MoveTo(-4, y - 1.5f); b.QuadTo(0, y - 4, 4, y - 1.5f); });
            p.Stroke(bridge, frame, 1.6f);
            p.Line(-18, y - 2, -28, y - 3, frame, 1.5f);
            p.Line(18, y - 2, 28, y - 3, frame, 1.5f);
        }
    }

    private static readonly SKColor[] BeardColours =
    [
        Hex(0x4A3022), Hex(0x23202B), Hex(0xE8B84A), Hex(0xC4562A), Hex(0x9A6A45), Hex(0xDCD8CF), Hex(0x6B4A2A), Hex(0x8E3B2E),
    ];

    public static void AddBeards(AvatarRig.ArtBook book)
    {
        for (int i = 1; i <= 16; i++)
        {
            // Sixteen skins are 8 shapes in two sizes. Stepping by 3 through 8 colours visits them
            // all before repeating, and the extra 1 for big skins keeps a pair apart: Beard1 takes
            // index 0, Beard9 takes (24 + 1) % 8 = 1.
            int kind = (i - 1) % 8;
            bool big = i > 8;
            // Natural shades only: a green stubble reads as dirt, not style.
            var colour = BeardColours[((i - 1) * 3 + (big ? 1 : 0)) % BeardColours.Length];
            book.Views("Beard/Beard" + i, "beard", (p, v) => BeardShape(p, v, kind, colour, big), RigView.Down, RigView.Side);
        }
    }

    /// <summary>
    /// Draws one beard around mx, which is 0 from the front and 21 in profile. The factor g
    /// enlarges the big variants; stubble does not use it, so its two skins differ in colour alone.
    /// </summary>
    private static void BeardShape(AvatarPaint p, RigView v, int kind, SKColor c, bool big)
    {
        bool side = v == RigView.Side;
        float mx = side ? 21 : 0;
        float g = big ? 1.25f : 1f;
        switch (kind)
        {
            case 0: // moustache
            {
                using var m = Build(b => { b.MoveTo(mx, -19); b.QuadTo(mx - 8 * g, -22, mx - 10 * g, -15); b.QuadTo(mx - 4, -17, mx, -16); b.QuadTo(mx + 4, -17, mx + 10 * g, -15); b.QuadTo(mx + 8 * g, -22, mx, -19); b.Close(); });
                p.Shape(m, c, shine: false);
                break;
            }
            case 1: // full beard round the jaw
            {
                using var full = side
                    ? Build(b => { b.MoveTo(-2, -30); b.QuadTo(4, -6, 18, 2 * g); b.QuadTo(32, 0, 31, -14); b.LineTo(24, -10); b.QuadTo(18, -10, 14, -20); b.Close(); })
                    : Build(b => { b.MoveTo(-30, -30); b.QuadTo(-30, 6 * g, 0, 8 * g); b.QuadTo(30, 6 * g, 30, -30); b.LineTo(24, -24); b.QuadTo(14, -4, 0, -6); b.QuadTo(-14, -4, -24, -24); b.Close(); });
                p.Shape(full, c);
                break;
            }
            case 2: // goatee
            {
                using var gt = Smooth(new SKPoint(mx - 6, -9), new SKPoint(mx + 6, -9), new SKPoint(mx + 4, 0 + 3 * g), new SKPoint(mx, 4 * g), new SKPoint(mx - 4, 3 * g));
                p.Shape(gt, c, shine: false);
                break;
            }
            case 3: // stubble: a shadow round the jaw with flecks
            {
                using var area = side
                    ? Build(b => { b.MoveTo(2, -26); b.QuadTo(6, -2, 20, 1); b.QuadTo(32, 0, 31, -12); b.QuadTo(20, -6, 14, -20); b.Close(); })
                    : Build(b => { b.MoveTo(-28, -26); b.QuadTo(-26, 3, 0, 3); b.QuadTo(26, 3, 28, -26); b.QuadTo(20, -4, 0, -5); b.QuadTo(-20, -4, -28, -26); b.Close(); });
                // Painted straight on the canvas because the soft edge comes from a blur mask on
                // this paint. It goes down before the flecks, which stay sharp on top.
                using (var shade = new SKPaint { IsAntialias = true, Color = c.WithAlpha(90) })
                {
                    shade.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f);
                    p.Canvas.DrawPath(area, shade);
                }
                p.Inside(area, () =>
                {
                    // A fixed scatter instead of random numbers, so a redraw puts the flecks in
                    // the same places. The remainders span 0 to 58 across and 0 to 28 down; as 59
                    // and 29 are different primes, no two of the 90 flecks coincide. For k = 1
                    // from the front, 37 * 0.95 - 28 gives x = 7.15, and 53 % 29 = 24 gives y =
                    // -2.
                    for (int k = 0; k < 90; k++)
                    {
                        float x = (side ? 2 : -28) + (k * 37 % 59) * (side ? 0.5f : 0.95f);
                        float y = -26 + (k * 53 % 29);
                        p.Dot(x, y, 0.8f, c.WithAlpha(220));
                    }
                });
                break;
            }
            case 4: // handlebar
            {
                using var m = Build(b => { b.MoveTo(mx, -18); b.QuadTo(mx - 10, -20, mx - 14 * g, -20); b.QuadTo(mx - 17 * g, -22, mx - 15 * g, -25); b.QuadTo(mx - 12, -17, mx, -15); b.QuadTo(mx + 12, -17, mx + 15 * g, -25); b.QuadTo(mx + 17 * g, -22, mx + 14 * g, -20); b.QuadTo(mx + 10, -20, mx, -18); b.Close(); });
                p.Shape(m, c, shine: false);
                break;
            }
            case 5: // chin strap
            {
                using var strap = side
                    ? Build(b => { b.MoveTo(-2, -30); b.QuadTo(2, 0, 24, 0); b.LineTo(24, -4); b.QuadTo(6, -4, 3, -30); b.Close(); })
                    : Build(b => { b.MoveTo(-30, -30); b.QuadTo(-28, 4, 0, 4 * g); b.QuadTo(28, 4, 30, -30); b.LineTo(26, -30); b.QuadTo(24, -1, 0, 0); b.QuadTo(-24, -1, -26, -30); b.Close(); });
                p.Shape(strap, c, shine: false);
                break;
            }
            case 6: // long wizard beard
            {
                using var longB = side
                    ? Smooth(new SKPoint(4, -22), new SKPoint(30, -22), new SKPoint(28, 2), new SKPoint(18, 8 * g + 4), new SKPoint(10, -2))
                    : Smooth(new SKPoint(-24, -22), new SKPoint(24, -22), new SKPoint(18, 0), new SKPoint(0, 8 * g + 4), new SKPoint(-18, 0));
                p.Shape(longB, c);
                // Drawn after the beard, which would otherwise cover the mouth.
                using var hole = Oval(mx, -12, 5, 2.5f);
                p.Fill(hole, Hex(0x8C2F39));
                break;
            }
            default: // soul patch with a thin moustache
            {
                p.Line(mx - 7, -17, mx + 7, -17, c, 2.4f * g);
                using var patch = Oval(mx, -6, 2.6f * g, 3.2f * g);
                p.Shape(patch, c, shine: false, shade: 0);
                break;
            }
        }
    }

    /// <summary>
    /// Earrings, unlike glasses and beards, are drawn from behind too. The 13 colours pair with the
    /// 13 kinds by index, so the table and the loop bound must change together.
    /// </summary>
    public static void AddEarrings(AvatarRig.ArtBook book)
    {
        var metals = new[]
        {
            Hex(0xF6C43B), Hex(0xD9DEE6), Hex(0xE9544B), Hex(0x49A8E8), Hex(0x3DAE6A), Hex(0xF4F1EA), Hex(0xEE6FA8),
            Hex(0xF6C43B), Hex(0x9A55C9), Hex(0xD9DEE6), Hex(0xF39A2B), Hex(0xF6C43B), Hex(0x2BB3A8),
        };
        for (int i = 1; i <= 13; i++)
        {
            int kind = i - 1;
            book.Views("Earring/Earring" + i, "earring", (p, v) => EarringShape(p, v, kind, metals[kind]), AvatarRig.ArtBook.All);
        }
    }

    private static void EarringShape(AvatarPaint p, RigView v, int kind, SKColor c)
    {
        // One ear shows in profile; the front and back views share the pair at 30 either side.
        float[] xs = v == RigView.Side ? [-4] : [-30, 30];
        foreach (float x in xs)
        {
            float y = -19;
            switch (kind)
            {
                case 1 or 11: // hoops, small and big
                {
                    float r = kind == 11 ? 6 : 4;
                    // Offsetting the centre by the radius keeps the top of both sizes at y - 1 =
                    // -20: the small hoop hangs to -12, the big one to -8. The wider ink stroke
                    // underneath leaves a 0.6 rim on both sides of the colour.
                    using var hoop = Oval(x, y + r - 1, r, r);
                    p.Stroke(hoop, Ink(c), 2.6f);
                    p.Stroke(hoop, c, 1.4f);
                    break;
                }
                case 2 or 8: // drops
                {
                    p.Line(x, y - 1, x, y + 3, Hex(0xD4AF37), 1);
                    using var drop = Smooth(new SKPoint(x, y + 2), new SKPoint(x + 3, y + 6), new SKPoint(x, y + 10), new SKPoint(x - 3, y + 6));
                    p.Shape(drop, c, shine: true, shade: 0.05f, outline: 0.9f);
                    break;
                }
                case 3: // stars
                {
                    using var star = AvatarArtBody.StarPath(x, y + 3, 4.4f, 2, 5);
                    p.Shape(star, c, false, 0, outline: 0.9f);
                    break;
                }
                case 6: // hearts
                {
                    using var h = AvatarArtBody.HeartPath(x, y + 3, 3.6f);
                    p.Shape(h, c, false, 0, outline: 0.9f);
                    break;
                }
                case 5: // pearls
                {
                    using var pearl = Oval(x, y + 1, 2.8f, 2.8f);
                    p.Shape(pearl, c, true, 0.1f, outline: 0.8f);
                    break;
                }
                case 9: // moon
                {
                    // Two curves share their end points; one bulges to x + 3 and the other to x +
                    // 1.5, which leaves the crescent between them.
                    using var moon = Build(b => { b.MoveTo(x, y - 1); b.QuadTo(x + 6, y + 4, x, y + 9); b.QuadTo(x + 3, y + 4, x, y - 1); b.Close(); });
                    p.Shape(moon, c, false, 0, outline: 0.9f);
                    break;
                }
                case 10: // feather
                {
                    using var f = Smooth(new SKPoint(x, y), new SKPoint(x + 3, y + 6), new SKPoint(x, y + 14), new SKPoint(x - 3, y + 6));
                    p.Shape(f, c, false, 0.05f, outline: 0.9f);
                    p.Line(x, y, x, y + 14, Ink(c), 0.7f);
                    break;
                }
                case 12: // triangle
                {
                    using var t = Poly(new SKPoint(x - 3.5f, y), new SKPoint(x + 3.5f, y), new SKPoint(x, y + 7));
                    p.Shape(t, c, false, 0, outline: 0.9f);
                    break;
                }
                case 7: // double stud
                    p.Dot(x, y - 2, 2, Ink(c));
                    p.Dot(x, y - 2, 1.4f, c);
                    p.Dot(x, y + 3, 2.3f, Ink(c));
                    p.Dot(x, y + 3, 1.7f, c);
                    break;
                // Kinds 0 and 4 land here; the others have their own case.
                default: // studs: gold, ruby, sapphire, emerald
                {
                    using var stud = Oval(x, y, 2.5f, 2.5f);
                    p.Shape(stud, c, true, 0.05f, outline: 0.8f);
                    break;
                }
            }
        }
    }
}
