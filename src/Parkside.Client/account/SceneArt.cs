/*
 * Paints each listed scene's background from a small table of colours and switches. Recipes turns
 * every table row into an ArtRecipe whose callback runs Draw, and Draw layers the picture from
 * back to front with the shape helpers. One seeded Random is passed through the helpers that need
 * it, so a scene gets the same picture on each drawing. The order of the random draws is therefore
 * part of the result: an added, removed or moved draw changes everything painted after it.
 */
using Parkside.Engine.Art;
using Parkside.Protocol;
using SkiaSharp;

namespace Parkside.Client.Account;

/// <summary>The scene backgrounds, drawn in code: sky, clouds, a skyline or hills, trees and ground in each scene's colours.</summary>
public static class SceneArt
{
    public const int Width = 1280;
    public const int Height = 720;
    private const int Version = 2;

    /// <summary>
    /// The per-scene settings. Trees is the number of tree slots, not of trees painted, because
    /// Draw can leave the middle ones out.
    /// </summary>
    private sealed record Look(SKColor SkyTop, SKColor SkyBottom, SKColor Ground, SKColor Hills, bool Skyline, int Trees, bool Sun);

    /// <summary>
    /// A scene without a row here gets no recipe from this class.
    /// </summary>
    private static readonly Dictionary<SceneName, Look> Looks = new()
    {
        [SceneName.LoginScene] = new(new SKColor(0x5C, 0xB8, 0xF0), new SKColor(0xC8, 0xEC, 0xFF), new SKColor(0x6C, 0xC2, 0x5A), new SKColor(0x8E, 0xD6, 0x6E), true, 6, true),
        [SceneName.CityCenter] = new(new SKColor(0x7F, 0xC4, 0xF5), new SKColor(0xE0, 0xF4, 0xFF), new SKColor(0x9A, 0x9A, 0xA8), new SKColor(0xB4, 0xC8, 0xD8), true, 3, true),
        [SceneName.ParkScene] = new(new SKColor(0x6A, 0xC8, 0xF2), new SKColor(0xD8, 0xF6, 0xFF), new SKColor(0x5E, 0xB8, 0x4E), new SKColor(0x7C, 0xCB, 0x63), false, 9, true),
        [SceneName.FarmScene] = new(new SKColor(0x86, 0xCF, 0xF7), new SKColor(0xF0, 0xF8, 0xE0), new SKColor(0xB8, 0xA0, 0x5A), new SKColor(0x9C, 0xCC, 0x64), false, 4, true),
        [SceneName.MiniGame] = new(new SKColor(0x4B, 0x2E, 0x83), new SKColor(0xB0, 0x6A, 0xD8), new SKColor(0x3A, 0x2A, 0x5E), new SKColor(0x6A, 0x4A, 0xA0), true, 0, false),
        [SceneName.Sapper] = new(new SKColor(0x2E, 0x7D, 0x4F), new SKColor(0x7C, 0xC8, 0x8C), new SKColor(0x4E, 0x9A, 0x4A), new SKColor(0x5E, 0xAE, 0x5A), false, 2, false),
        [SceneName.MortarFun] = new(new SKColor(0xF2, 0x9A, 0x4C), new SKColor(0xFF, 0xDE, 0xA8), new SKColor(0xC8, 0x8A, 0x4E), new SKColor(0xE0, 0xA8, 0x68), false, 1, true),
        [SceneName.UpdateAvatar] = new(new SKColor(0xF5, 0xB8, 0xD0), new SKColor(0xFF, 0xEE, 0xF4), new SKColor(0xC9, 0x8E, 0x6A), new SKColor(0xE8, 0xC0, 0xD0), false, 0, false),
        [SceneName.ChangeAvatar] = new(new SKColor(0xF5, 0xB8, 0xD0), new SKColor(0xFF, 0xEE, 0xF4), new SKColor(0xC9, 0x8E, 0x6A), new SKColor(0xE8, 0xC0, 0xD0), false, 0, false),
        [SceneName.UpgradeCharacter] = new(new SKColor(0x35, 0x5C, 0x8C), new SKColor(0x9C, 0xC4, 0xE8), new SKColor(0x6A, 0x5A, 0x4A), new SKColor(0x7E, 0x9C, 0xB8), false, 0, false),
        [SceneName.FirstLogin] = new(new SKColor(0x5C, 0xB8, 0xF0), new SKColor(0xC8, 0xEC, 0xFF), new SKColor(0x6C, 0xC2, 0x5A), new SKColor(0x8E, 0xD6, 0x6E), false, 5, true),
    };

    /// <summary>
    /// The shared key between the recipes and the code that places a backdrop, for example
    /// "scene/FarmScene"; both sides must build it here to match.
    /// </summary>
    public static string NameOf(SceneName scene) => "scene/" + scene;

    /// <summary>
    /// The enum's numeric value becomes the seed, so renumbering SceneName changes the pictures
    /// even when the colours stay the same.
    /// </summary>
    public static IEnumerable<ArtRecipe> Recipes =>
        Looks.Select(kv => new ArtRecipe(NameOf(kv.Key), Version, Width, Height, (c, _) => Draw(c, kv.Value, (int)kv.Key)));

    private static void Draw(SKCanvas c, Look look, int seed)
    {
        var rng = new Random(1000 + seed);
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height * 0.75f), [look.SkyTop, look.SkyBottom], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, Width, Height, sky);
        }
        if (look.Sun)
            Sun(c, 1060, 120);
        // Five clouds start 260 pixels apart and shift by up to 40, so the first lies at x 40 to
        // 119. Scale runs from 0.7 to just under 1.3.
        for (var i = 0; i < 5; i++)
            Cloud(c, 80 + i * 260 + rng.Next(-40, 40), 70 + rng.Next(0, 120), 0.7f + (float)rng.NextDouble() * 0.6f);
        // The far hills go behind the skyline; the nearer, darker hills come after it and hide the
        // feet of the buildings. Swapping these calls would leave the houses standing in front of
        // both ranges.
        Hills(c, look.Hills, 470, 60, rng);
        if (look.Skyline)
            Skyline(c, ArtShapes.Darker(look.SkyBottom, 0.35f), rng);
        Hills(c, ArtShapes.Darker(look.Hills, 0.08f), 530, 40, rng);
        // The ground is painted over the hills, whose shapes are filled down to the bottom of the
        // canvas.
        using (var ground = new SKPaint { IsAntialias = true })
        {
            ground.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 560), new SKPoint(0, Height), [look.Ground, ArtShapes.Darker(look.Ground, 0.25f)], SKShaderTileMode.Clamp);
            c.DrawRect(0, 560, Width, Height - 560, ground);
        }
        using (var edge = new SKPaint { Color = ArtShapes.Darker(look.Ground, 0.35f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 })
            c.DrawLine(0, 560, Width, 560, edge);
        for (var i = 0; i < look.Trees; i++)
        {
            // Spreads the slots from x 60 to 1220 with integer steps, then shifts each by up to
            // 30. Nine trees stand 145 apart: 60, 205, 350 and so on. Math.Max keeps a single tree
            // from dividing by zero; it lands near 60.
            var x = 60 + (i * (Width - 120) / Math.Max(1, look.Trees - 1)) + rng.Next(-30, 30);
            // With nine trees, slots 3 to 5 (495, 640, 785) always fall in the gap, and slots 2
            // and 6 only with some shifts. Scenes with three trees or fewer keep them all. A
            // skipped slot uses one random draw, a painted one three.
            if (x is > 360 and < 920 && look.Trees > 3)
                continue; // keep the middle clear for the dialog
            Tree(c, x, 585 + rng.Next(0, 60), 0.8f + (float)rng.NextDouble() * 0.5f);
        }
    }

    /// <summary>
    /// Painted as glow, disc, rim, each over the last; the glow fades to fully transparent at its
    /// radius of 120, so it has no visible edge.
    /// </summary>
    private static void Sun(SKCanvas c, float x, float y)
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), 120, [new SKColor(255, 245, 180, 200), new SKColor(255, 245, 180, 0)], SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, 120, glow);
        using var disc = new SKPaint { Color = new SKColor(0xFF, 0xE0, 0x5A), IsAntialias = true };
        c.DrawCircle(x, y, 52, disc);
        using var rim = new SKPaint { Color = new SKColor(0xF2, 0xB8, 0x2E), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5 };
        c.DrawCircle(x, y, 52, rim);
    }

    private static void Cloud(SKCanvas c, float x, float y, float s)
    {
        using var shade = new SKPaint { Color = new SKColor(200, 225, 245, 200), IsAntialias = true };
        using var white = new SKPaint { Color = new SKColor(255, 255, 255, 235), IsAntialias = true };
        // All shaded puffs go down before any white one, 6 pixels lower, so the shade shows only
        // along the underside and not between neighbouring puffs. Both lists must stay equal.
        foreach (var (dx, dy, r) in new[] { (0f, 10f, 34f), (40f, -8f, 44f), (86f, 6f, 36f), (116f, 16f, 26f) })
            c.DrawCircle(x + dx * s, y + dy * s + 6, r * s, shade);
        foreach (var (dx, dy, r) in new[] { (0f, 10f, 34f), (40f, -8f, 44f), (86f, 6f, 36f), (116f, 16f, 26f) })
            c.DrawCircle(x + dx * s, y + dy * s, r * s, white);
    }

    private static void Hills(SKCanvas c, SKColor colour, float baseY, float amplitude, Random rng)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(0, Height);
        b.LineTo(0, baseY);
        var phase = (float)rng.NextDouble() * 6f;
        // The first wave lifts the crest by 0 to 1 amplitude and the second adds up to 0.3 either
        // way. For baseY 470 and amplitude 60 the crest stays between y 392 and 488. Steps of 16
        // divide 1280 exactly, so the last point falls on the right edge.
        for (var x = 0; x <= Width; x += 16)
            b.LineTo(x, baseY - amplitude * (0.5f + 0.5f * MathF.Sin(x / 190f + phase)) - amplitude * 0.3f * MathF.Sin(x / 77f + phase * 2));
        b.LineTo(Width, Height);
        b.Close();
        using var path = b.Detach();
        using var fill = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawPath(path, fill);
        using var stroke = new SKPaint { Color = ArtShapes.Darker(colour, 0.2f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        c.DrawPath(path, stroke);
    }

    private static void Skyline(SKCanvas c, SKColor colour, Random rng)
    {
        var x = 0f;
        while (x < Width)
        {
            var w = rng.Next(50, 110);
            var h = rng.Next(80, 230);
            // Each box is 6 narrower than its step, which leaves the gap between houses. The roof
            // lies at y 291 to 440, and the last house may run past the right edge, where the
            // canvas cuts it off.
            var rect = new SKRect(x, 520 - h, x + w - 6, 540);
            ArtShapes.RoundedBox(c, rect, 6, ArtShapes.Lighter(colour, 0.1f), colour, ArtShapes.Darker(colour, 0.25f), 3, 0, 0.1f);
            using var window = new SKPaint { Color = new SKColor(255, 250, 210, 150), IsAntialias = true };
            // The limits keep windows inside the walls: the narrowest house (44 wide) gets one
            // column, the widest (103) four. About two slots in three are painted, and each slot
            // uses one draw, so house size affects all later draws.
            for (var wy = rect.Top + 14; wy < rect.Bottom - 30; wy += 26)
                for (var wx = rect.Left + 10; wx < rect.Right - 16; wx += 20)
                    if (rng.Next(3) > 0)
                        c.DrawRoundRect(new SKRect(wx, wy, wx + 9, wy + 12), 2, 2, window);
            x += w;
        }
    }

    /// <summary>
    /// The point (x, y) is near the foot of the trunk, which reaches 8 units below it; the crown
    /// tops out 120 units above, all times s. Outline widths do not scale.
    /// </summary>
    private static void Tree(SKCanvas c, float x, float y, float s)
    {
        ArtShapes.RoundedBox(c, new SKRect(x - 9 * s, y - 40 * s, x + 9 * s, y + 8 * s), 5 * s,
            new SKColor(0xA0, 0x6A, 0x3C), new SKColor(0x7A, 0x4E, 0x2A), new SKColor(0x5B, 0x3A, 0x29), 3);
        using var dark = new SKPaint { Color = new SKColor(0x3E, 0x9A, 0x48), IsAntialias = true };
        using var light = new SKPaint { Color = new SKColor(0x5C, 0xC0, 0x5E), IsAntialias = true };
        using var line = new SKPaint { Color = new SKColor(0x2A, 0x6A, 0x32), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        // Each circle is outlined before the next is filled, so later circles cover the outlines
        // inside the crown; the light patches then go on top.
        foreach (var (dx, dy, r) in new[] { (-22f, -58f, 30f), (22f, -58f, 30f), (0f, -84f, 36f) })
        {
            c.DrawCircle(x + dx * s, y + dy * s, r * s, dark);
            c.DrawCircle(x + dx * s, y + dy * s, r * s, line);
        }
        foreach (var (dx, dy, r) in new[] { (-24f, -62f, 20f), (18f, -64f, 18f), (-4f, -92f, 22f) })
            c.DrawCircle(x + dx * s, y + dy * s, r * s, light);
    }
}
