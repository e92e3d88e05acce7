/*
 * Draws the lobby's pictures in code with SkiaSharp. Each ArtRecipe pairs a name and pixel size
 * with a delegate that paints on a canvas, and All gathers the recipes in one list. Both banners
 * share one painter that switches colours and centre picture by game, and the two seat tiles share
 * another that adds a dashed figure when the seat is empty. Coordinates are pixels of the recipe's
 * own size, with y growing downward, and later shapes cover earlier ones, so the drawing order
 * matters.
 */
using Parkside.Client.World;
using Parkside.Engine.Art;
using Parkside.Protocol;
using SkiaSharp;
using static Parkside.Engine.Art.ArtShapes;

namespace Parkside.Client.Modes.Sapper;

/// <summary>The lobby's drawings: a banner per game, the clock badge and the room's seat tiles.</summary>
public static class LobbyArt
{
    public const int BannerWidth = 560, BannerHeight = 250;

    public static readonly ArtRecipe SapperBanner = new("lobby/banner-sapper", 1, BannerWidth, BannerHeight, (c, _) => Banner(c, MiniGameName.Detonix));
    public static readonly ArtRecipe MortarBanner = new("lobby/banner-mortar", 1, BannerWidth, BannerHeight, (c, _) => Banner(c, MiniGameName.MortarFun));
    public static readonly ArtRecipe Pedestal = new("lobby/pedestal", 2, 220, 60, (c, _) => DrawPedestal(c));
    public static readonly ArtRecipe Clock = new("lobby/clock", 1, 56, 56, (c, _) => DrawClock(c));
    public static readonly ArtRecipe Seat = new("lobby/seat", 1, 200, 150, (c, _) => DrawSeat(c, filled: true));
    public static readonly ArtRecipe EmptySeat = new("lobby/seat-empty", 1, 200, 150, (c, _) => DrawSeat(c, filled: false));

    /// <summary>
    /// Static initializers run in textual order, so this list has to stay below the recipes; above
    /// them it would hold nulls.
    /// </summary>
    public static IReadOnlyList<ArtRecipe> All { get; } = [SapperBanner, MortarBanner, Pedestal, Clock, Seat, EmptySeat];

    /// <summary>
    /// Any game other than MortarFun gets the Sapper banner.
    /// </summary>
    public static ArtRecipe BannerOf(MiniGameName game) => game == MiniGameName.MortarFun ? MortarBanner : SapperBanner;

    private static readonly SKColor Ink = new(0x3B, 0x2A, 0x3E);

    private static void Banner(SKCanvas c, MiniGameName game)
    {
        var sapper = game == MiniGameName.Detonix;
        // Leaves 4 pixels free on three sides and 8 at the bottom, where the shadow falls.
        var frame = new SKRect(4, 4, BannerWidth - 4, BannerHeight - 8);
        RoundedBox(c, frame, 28, sapper ? new SKColor(0x7F, 0xD0, 0xF5) : new SKColor(0xFF, 0xC9, 0x8A),
            sapper ? new SKColor(0x4E, 0xA6, 0xE0) : new SKColor(0xF2, 0x8A, 0x5B), Ink, 5, shadow: 4, shine: 0.3f);
        c.Save();
        var inner = frame;
        inner.Inflate(-5, -5);
        // Keeps rays, hills and clouds inside the outline; without the clip they would run over
        // the border, since several reach past the picture's edge.
        c.ClipRoundRect(new SKRoundRect(inner, 24, 24), antialias: true);
        // Sunburst behind the game's picture.
        using (var ray = Fill(SKColors.White.WithAlpha(38)))
        {
            for (var i = 0; i < 12; i++)
            {
                // Rays start every 30 degrees and are about 13 degrees wide, leaving gaps of about
                // 17. Their length of 600 from (180, 150) passes the farthest corner, so the clip
                // cuts off their ends.
                var a0 = i * Math.PI / 6;
                var a1 = a0 + Math.PI / 14;
                using var wedge = Polygon(new SKPoint(180, 150),
                    new SKPoint(180 + (float)Math.Cos(a0) * 600, 150 + (float)Math.Sin(a0) * 600),
                    new SKPoint(180 + (float)Math.Cos(a1) * 600, 150 + (float)Math.Sin(a1) * 600));
                c.DrawPath(wedge, ray);
            }
        }
        // Rolling hills along the bottom.
        using (var hill = Fill(sapper ? new SKColor(0x6C, 0xC2, 0x55) : new SKColor(0xE0, 0xA8, 0x68)))
            c.DrawOval(new SKRect(-60, 180, 380, 330), hill);
        // Drawn second, so it lies in front of the first hill where they overlap, from x 240 to
        // 380.
        using (var hill2 = Fill(sapper ? new SKColor(0x5A, 0xAE, 0x48) : new SKColor(0xCC, 0x8E, 0x52)))
            c.DrawOval(new SKRect(240, 196, 640, 340), hill2);
        // Clouds.
        using (var cloud = Fill(SKColors.White.WithAlpha(220)))
        {
            // Each entry is x, y and a scale that applies to radii and offsets alike. At 0.7 the
            // cloud at x 500 ends at 500 + 70 * 0.7 = 549, just inside the clip's right edge of
            // 551.
            foreach (var (x, y, s) in new[] { (420f, 50f, 1f), (500f, 96f, 0.7f), (60f, 40f, 0.8f) })
            {
                c.DrawCircle(x, y, 22 * s, cloud);
                c.DrawCircle(x + 24 * s, y - 8 * s, 26 * s, cloud);
                c.DrawCircle(x + 50 * s, y, 20 * s, cloud);
            }
        }
        // The game's own picture, larger, inside the frame.
        c.Save();
        // Translation comes before scaling, so the offset itself is not enlarged: a point (100,
        // 100) of the picture lands at (160, 150).
        c.Translate(30, 20);
        c.Scale(1.3f);
        if (sapper)
            ModeArt.DrawSapper(c);
        else
            ModeArt.DrawMortar(c);
        c.Restore();
        // The first restore undoes the move and scale, this one the clip.
        c.Restore();
    }

    private static void DrawPedestal(SKCanvas c)
    {
        // A low round podium seen from a little above: the figure stands on its top face.
        GroundShadow(c, new SKRect(14, 36, 206, 60), 80);
        var side = new SKColor(0xE0, 0xA4, 0x3C);
        using var sideFill = Fill(side);
        using var ink = Outline(Ink, 4);
        var bottom = new SKRect(24, 26, 196, 54);
        var top = new SKRect(24, 6, 196, 34);
        c.DrawOval(bottom, sideFill);
        c.DrawOval(bottom, ink);
        // Joins the middles of the two ovals and hides the back half of the lower outline. It has
        // no outline of its own, so just its two sides are inked.
        c.DrawRect(new SKRect(24, 20, 196, 40), sideFill);
        c.DrawLine(24, 20, 24, 40, ink);
        c.DrawLine(196, 20, 196, 40, ink);
        using var face = Fill(new SKColor(0xFF, 0xE2, 0x8A));
        c.DrawOval(top, face);
        using var shine = Fill(new SKColor(0xFF, 0xF4, 0xC8));
        c.DrawOval(new SKRect(50, 11, 150, 22), shine);
        // The rim is inked last, so the face and shine cannot cover it.
        c.DrawOval(top, ink);
    }

    private static void DrawClock(SKCanvas c)
    {
        ShadedCircle(c, 28, 30, 22, new SKColor(0xFF, 0xF8, 0xEC), Ink, 4);
        using var hand = Outline(Ink, 4);
        hand.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(28, 30, 28, 16, hand);
        c.DrawLine(28, 30, 38, 34, hand);
        using var knob = Fill(new SKColor(0xE8, 0x4A, 0x4A));
        // Covers the joint where the two hands meet, so it must follow them.
        c.DrawCircle(28, 30, 3.5f, knob);
        RoundedBox(c, new SKRect(22, 2, 34, 9), 3, new SKColor(0xE8, 0x4A, 0x4A), new SKColor(0xB8, 0x32, 0x32), Ink, 2, shine: 0);
    }

    private static void DrawSeat(SKCanvas c, bool filled)
    {
        var top = filled ? new SKColor(0xA8, 0xE0, 0x8C) : new SKColor(0xE8, 0xE2, 0xD6);
        var bottom = filled ? new SKColor(0x6C, 0xC2, 0x55) : new SKColor(0xCC, 0xC4, 0xB4);
        RoundedBox(c, new SKRect(6, 6, 194, 142), 22, top, bottom, Ink, 4, shadow: 3, shine: 0.3f);
        if (filled)
            return;
        // A dashed outline of a figure on an empty seat.
        using var dash = Outline(new SKColor(0x9A, 0x8E, 0x7E), 4);
        dash.PathEffect = SKPathEffect.CreateDash([10, 8], 0);
        c.DrawCircle(100, 56, 20, dash);
        // Sweeps the upper half of the oval, from the left over the top to the right, as shoulders
        // below the head; without the centre lines the bottom stays open.
        c.DrawArc(new SKRect(62, 82, 138, 150), 180, 180, false, dash);
    }
}
