/*
 * Draws the MortarFun battlefield, shots and HUD in code. Recipes yields an ArtRecipe for each
 * picture, joining a name, a pixel size and a drawing callback, and the public name helpers build
 * the same names for lookups. Ground pictures are sized per battlefield: GroundRect gives the
 * world rectangle, GroundPixels turns it into pixels, and DrawGround places the pieces through
 * that same rectangle. The other drawings use fixed pixel coordinates, so a size in Recipes and
 * the numbers in its drawing method have to change together.
 */
using Parkside.Engine.Art;
using Parkside.Protocol.Mortar;
using SkiaSharp;
using static Parkside.Engine.Art.ArtShapes;

namespace Parkside.Client.Mortar;

/// <summary>The drawings of the MortarFun battlefield and its HUD, in the rounded cartoon style of the world scenes.</summary>
public static class MortarArt
{
    private const int V = 2;

    /// <summary>Texture pixels per world unit of the ground pictures.</summary>
    public const int GroundPixelsPerUnit = 32;

    /// <summary>The ground pictures reach this far down (the camera never shows below).</summary>
    public const float GroundBottom = -12f;

    public const string Stand = "mortar/stand";
    public const string SightLine = "mortar/sight-line";
    public const string SightTip = "mortar/sight-tip";
    public const string PowerFrame = "mortar/power-frame";
    public const string PowerFill = "mortar/power-fill";
    public const string Impact = "mortar/impact";
    public const string WindFlag = "mortar/wind-flag";
    public const string WindArrow = "mortar/wind-arrow";
    public const string HpTrack = "mortar/hp-track";
    public const string Lock = "mortar/lock";
    public const string Trail = "mortar/trail";
    public const string TurnMarker = "mortar/turn-marker";

    /// <summary>
    /// Recipes has pictures for "meadow" and "canyon"; another kind yields a name that no recipe
    /// here carries.
    /// </summary>
    public static string Backdrop(string kind) => "mortar/backdrop-" + kind;

    /// <summary>The colour at the top of a backdrop's sky.</summary>
    public static Microsoft.Xna.Framework.Color SkyTop(string kind)
    {
        // A kind other than "canyon" gets the meadow colour. The sky drawings start their
        // gradients from these same two fields, so a plain area filled with this colour meets the
        // backdrop's top edge without a seam.
        var c = kind == "canyon" ? CanyonTop : MeadowTop;
        return new Microsoft.Xna.Framework.Color(c.Red, c.Green, c.Blue);
    }

    private static readonly SKColor MeadowTop = new(0x6C, 0xC4, 0xF4);
    private static readonly SKColor CanyonTop = new(0xF6, 0x9C, 0x6A);
    /// <summary>
    /// The name is lower-cased, so two battlefields whose names differ only in case would share one
    /// key.
    /// </summary>
    public static string Ground(Battlefield field) => "mortar/ground-" + field.Name.ToLowerInvariant();
    /// <summary>
    /// The key comes from the enum member's own name, RockType.Rock giving "mortar/shot-rock", so
    /// renaming a member renames its picture.
    /// </summary>
    public static string Projectile(RockType kind) => "mortar/shot-" + kind.ToString().ToLowerInvariant();
    public static string HpFill(PlayerMortar side) => side == PlayerMortar.playerLeft ? "mortar/hp-left" : "mortar/hp-right";
    public static string SkillIcon(int skill) => "mortar/skill-" + skill;

    private static readonly SKColor Ink = new(0x3B, 0x2A, 0x3E);
    private static readonly SKColor LeftColour = new(0x3E, 0x8E, 0xE8);
    private static readonly SKColor RightColour = new(0xE8, 0x4E, 0x4E);

    /// <summary>
    /// An iterator: each enumeration reads Battlefield.All again and builds new recipes. Nothing is
    /// drawn here; the pixels are made when a recipe's callback is run.
    /// </summary>
    public static IEnumerable<ArtRecipe> Recipes
    {
        get
        {
            yield return new ArtRecipe(Backdrop("meadow"), V, 1280, 720, (c, _) => DrawMeadowSky(c));
            yield return new ArtRecipe(Backdrop("canyon"), V, 1280, 720, (c, _) => DrawCanyonSky(c));
            foreach (var battlefield in Battlefield.All)
            {
                var f = battlefield;
                var (w, h) = GroundPixels(f);
                yield return new ArtRecipe(Ground(f), V, w, h, (c, _) => DrawGround(c, f)).With("field", f.Name).With("pieces", GroundKey(f));
            }
            yield return new ArtRecipe(Stand, V + 1, 160, 90, (c, _) => DrawStand(c));
            yield return new ArtRecipe(SightLine, V, 200, 24, (c, _) => DrawSightLine(c));
            yield return new ArtRecipe(SightTip, V, 48, 48, (c, _) => DrawSightTip(c));
            yield return new ArtRecipe(PowerFrame, V, 40, 200, (c, _) => RoundedBox(c, new SKRect(3, 3, 37, 197), 14, new SKColor(30, 36, 60, 200), new SKColor(20, 24, 44, 200), SKColors.White, 4, 0, 0));
            yield return new ArtRecipe(PowerFill, V, 28, 188, (c, _) => DrawPowerFill(c));
            yield return new ArtRecipe(Projectile(RockType.Rock), V, 64, 64, (c, _) => DrawRock(c, 32, 32, 26));
            yield return new ArtRecipe(Projectile(RockType.saldan), V, 72, 64, (c, _) => DrawSandal(c));
            yield return new ArtRecipe(Projectile(RockType.chicken), V, 80, 64, (c, _) => DrawChicken(c));
            yield return new ArtRecipe(Projectile(RockType.x2), V, 72, 64, (c, _) => DrawDoubleRock(c));
            yield return new ArtRecipe(Impact, V, 160, 160, (c, _) => DrawImpact(c));
            yield return new ArtRecipe(Trail, V, 24, 24, (c, _) => ShadedCircle(c, 12, 12, 10, new SKColor(0xFF, 0xF4, 0xD8), SKColors.White.WithAlpha(0), 0));
            yield return new ArtRecipe(WindFlag, V, 120, 120, (c, _) => DrawWindFlag(c));
            yield return new ArtRecipe(WindArrow, V, 96, 40, (c, _) => DrawWindArrow(c));
            yield return new ArtRecipe(HpTrack, V, 64, 40, (c, _) => RoundedBox(c, new SKRect(2, 2, 62, 38), 16, new SKColor(40, 30, 56, 220), new SKColor(24, 18, 36, 220), SKColors.White, 3, 0, 0));
            yield return new ArtRecipe(HpFill(PlayerMortar.playerLeft), V, 64, 32, (c, _) => RoundedBox(c, new SKRect(1, 1, 63, 31), 14, Lighter(LeftColour, 0.25f), Darker(LeftColour, 0.15f), Darker(LeftColour, 0.4f), 2, 0, 0.35f));
            yield return new ArtRecipe(HpFill(PlayerMortar.playerRight), V, 64, 32, (c, _) => RoundedBox(c, new SKRect(1, 1, 63, 31), 14, Lighter(RightColour, 0.25f), Darker(RightColour, 0.15f), Darker(RightColour, 0.4f), 2, 0, 0.35f));
            for (int skill = 1; skill <= 3; skill++)
            {
                // The loop variable is shared by all rounds and the callback runs later, so
                // without this copy a picture drawn after the loop would see 4.
                int k = skill;
                // The skill number is cast straight to RockType, so the numeric values of that
                // enum decide which shot each icon shows.
                yield return new ArtRecipe(SkillIcon(k), V, 104, 104, (c, _) => DrawSkill(c, (RockType)k));
            }
            yield return new ArtRecipe(Lock, V, 104, 104, (c, _) => DrawLock(c));
            yield return new ArtRecipe(TurnMarker, V, 64, 64, (c, _) => DrawTurnMarker(c));
        }
    }

    // ---- battlefield ----

    /// <summary>World rectangle of a battlefield's ground picture: left, top, width, height.</summary>
    public static (float Left, float Top, float Width, float Height) GroundRect(Battlefield field)
    {
        // The extremes start inverted so that the first piece replaces them. The field needs at
        // least one piece for the result to be a real rectangle.
        float left = float.MaxValue, right = float.MinValue, top = float.MinValue;
        foreach (var p in field.Ground)
        {
            // For a circle W is the radius and H is ignored, while for a box W and H are full
            // sizes. A W of 3 thus reaches 3 units from a circle's centre but 1.5 from a box's.
            float hw = p.Shape == GroundShape.Circle ? p.W : p.W / 2, hh = p.Shape == GroundShape.Circle ? p.W : p.H / 2;
            left = MathF.Min(left, p.X - hw);
            right = MathF.Max(right, p.X + hw);
            top = MathF.Max(top, p.Y + hh);
        }
        // Limits the picture to 60 units on either side of the origin, at most 3840 pixels wide;
        // ground beyond that is cut off at the picture's edge.
        left = MathF.Max(left, -60);
        right = MathF.Min(right, 60);
        // Half a unit, 16 pixels, of headroom above the highest piece, into which the outline and
        // the grass tufts reach.
        top += 0.5f;
        // The height runs from the top down to GroundBottom, however low the pieces end: a top of
        // 4.5 gives 16.5 units, or 528 pixels.
        return (left, top, right - left, top - GroundBottom);
    }

    /// <summary>Every piece's shape, place, size and look, so an edited battlefield redraws instead of reusing a cached picture.</summary>
    private static string GroundKey(Battlefield field) =>
        string.Join(";", field.Ground.Select(p => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p.Shape},{p.X},{p.Y},{p.W},{p.H},{p.Look}")));

    private static (int W, int H) GroundPixels(Battlefield field)
    {
        var (_, _, w, h) = GroundRect(field);
        // Rounding up keeps a part-filled last column or row, so 320.32 becomes 321 pixels.
        return ((int)MathF.Ceiling(w * GroundPixelsPerUnit), (int)MathF.Ceiling(h * GroundPixelsPerUnit));
    }

    private static SKPath PieceOutline(GroundPiece p, float left, float top)
    {
        const float ppu = GroundPixelsPerUnit;
        var b = new SKPathBuilder();
        // World y grows upwards and canvas y downwards, hence top - p.Y: with a top of 4.5, a
        // piece at y = 2 has its centre 80 pixels down.
        float cx = (p.X - left) * ppu, cy = (top - p.Y) * ppu;
        if (p.Shape == GroundShape.Circle)
            b.AddCircle(cx, cy, p.W * ppu);
        else
            b.AddRoundRect(new SKRect(cx - p.W / 2 * ppu, cy - p.H / 2 * ppu, cx + p.W / 2 * ppu, cy + p.H / 2 * ppu), 0.35f * ppu, 0.35f * ppu);
        return b.Detach();
    }

    /// <summary>
    /// CapDepth is in world units, because DrawGround adds it to the world top and multiplies it by
    /// ppu only for the gradient. A depth of 0.4 is a band of 12.8 pixels on level ground.
    /// </summary>
    private sealed record Look(SKColor Top, SKColor Soil, SKColor SoilDeep, SKColor Cap, float CapDepth, SKColor Speck);

    /// <summary>
    /// An unknown name falls back to the green colours, but DrawGround adds tufts only when the
    /// name is exactly "grass".
    /// </summary>
    private static Look LookOf(string name) => name switch
    {
        "rock" => new(new SKColor(0xE8, 0x9A, 0x5C), new SKColor(0xC8, 0x72, 0x40), new SKColor(0x8E, 0x4C, 0x2E), new SKColor(0xF2, 0xB8, 0x7A), 0.3f, new SKColor(0x9E, 0x58, 0x34)),
        "sand" => new(new SKColor(0xF4, 0xD8, 0x9A), new SKColor(0xE0, 0xB8, 0x72), new SKColor(0xB8, 0x8A, 0x50), new SKColor(0xFA, 0xE8, 0xB8), 0.25f, new SKColor(0xC8, 0x9A, 0x5C)),
        _ => new(new SKColor(0x7C, 0xD0, 0x4E), new SKColor(0xA8, 0x74, 0x48), new SKColor(0x7A, 0x4E, 0x30), new SKColor(0x6C, 0xC2, 0x42), 0.4f, new SKColor(0x8E, 0x5E, 0x3A)),
    };

    private static void DrawGround(SKCanvas c, Battlefield field)
    {
        var (left, top, _, _) = GroundRect(field);
        const float ppu = GroundPixelsPerUnit;
        // The seed depends only on the field, so a redraw puts specks and tufts in the same
        // places: a six-letter name with 5 pieces gives 191. The groups share this one generator,
        // so an extra draw in one of them shifts everything random after it.
        var rng = new Random(field.Name.Length * 31 + field.Ground.Count);
        // Each look is one merged shape, drawn in file order: soil, a cap on every upward face, an outline.
        foreach (var group in field.Ground.GroupBy(p => p.Look))
        {
            var look = LookOf(group.Key);
            using var shape = Merged(group, left, top);
            if (shape is null)
                continue;
            var bounds = shape.Bounds;
            using (var soil = new SKPaint { IsAntialias = true })
            {
                // The soil darkens over the first 8 units, 256 pixels, below the shape's highest
                // point; Clamp keeps SoilDeep from there down.
                soil.Shader = SKShader.CreateLinearGradient(new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Top + 8 * ppu), [look.Soil, look.SoilDeep], SKShaderTileMode.Clamp);
                c.DrawPath(shape, soil);
            }
            c.Save();
            // The clip holds the specks and the cap's lip inside the ground, since both are drawn
            // without regard to its edge.
            c.ClipPath(shape, SKClipOperation.Intersect, true);
            using (var speck = Fill(look.Speck.WithAlpha(150)))
            {
                // One speck for each 900 square pixels of the bounding box, so 640 by 320 gives
                // 227. Those that land outside the shape are clipped away, which leaves fewer to
                // be seen on uneven ground.
                for (int i = 0; i < (int)(bounds.Width * bounds.Height / 900); i++)
                {
                    float x = bounds.Left + (float)rng.NextDouble() * bounds.Width, y = bounds.Top + (float)rng.NextDouble() * bounds.Height;
                    float r = 2 + (float)rng.NextDouble() * 5;
                    c.DrawOval(new SKRect(x - r * 1.4f, y - r, x + r * 1.4f, y + r), speck);
                }
            }
            // The cap: the shape minus itself moved down leaves a band on every face that looks up.
            using var down = Merged(group, left, top + look.CapDepth);
            // Op returns null when the path operation fails; the cap is then left out, while the
            // soil and the outline are still drawn.
            using var band = down is null ? null : shape.Op(down, SKPathOp.Difference);
            if (band is not null)
            {
                using var cap = new SKPaint { IsAntialias = true };
                cap.Shader = SKShader.CreateLinearGradient(new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Top + look.CapDepth * ppu * 2), [look.Top, look.Cap], SKShaderTileMode.Clamp);
                c.DrawPath(band, cap);
                using var lip = Outline(Darker(look.Cap, 0.25f), 3);
                c.DrawPath(band, lip);
            }
            // The clip must end before the ink outline, or the outer half of its 4-pixel stroke
            // would be cut off.
            c.Restore();
            using var ink = Outline(Ink, 4);
            c.DrawPath(shape, ink);
            if (group.Key == "grass")
                Tufts(c, shape, rng);
        }
    }

    /// <summary>
    /// Joins the pieces into one path, which the caller must dispose, or returns null when there
    /// are none. The first outline becomes the running shape, and each successful union replaces it
    /// and disposes both of its inputs.
    /// </summary>
    private static SKPath? Merged(IEnumerable<GroundPiece> pieces, float left, float top)
    {
        SKPath? shape = null;
        foreach (var piece in pieces)
        {
            var outline = PieceOutline(piece, left, top);
            if (shape is null)
            {
                shape = outline;
                continue;
            }
            var merged = shape.Op(outline, SKPathOp.Union);
            // When a union fails, the shape so far is kept and the drawing goes on without this
            // piece.
            if (merged is null)
                continue;
            shape.Dispose();
            outline.Dispose();
            shape = merged;
        }
        return shape;
    }

    private static void Tufts(SKCanvas c, SKPath shape, Random rng)
    {
        using var blade = Outline(new SKColor(0x4E, 0xA8, 0x36), 3);
        using var flower = Fill(new SKColor(0xFF, 0xE0, 0x6A));
        var b = shape.Bounds;
        // One try for each 40 pixels of width; a column that holds no ground gets no tuft.
        for (int i = 0; i < (int)(b.Width / 40); i++)
        {
            float x = b.Left + (float)rng.NextDouble() * b.Width;
            // Walk down from the top until inside the shape: the first point of ground there.
            for (float y = b.Top; y < b.Bottom; y += 2)
            {
                // Testing 3 pixels below y while the blades start at y + 2 roots them at the
                // surface, to within the 2-pixel step of the walk.
                if (!shape.Contains(x, y + 3))
                    continue;
                c.DrawLine(x, y + 2, x - 5, y - 9, blade);
                c.DrawLine(x + 4, y + 2, x + 6, y - 12, blade);
                if (i % 5 == 0)
                    c.DrawCircle(x + 6, y - 13, 4, flower);
                // Stopping at the first hit puts tufts only on the topmost ground of a column, not
                // on ledges beneath an overhang.
                break;
            }
        }
    }

    private static void Sky(SKCanvas c, SKColor top, SKColor bottom)
    {
        using var p = new SKPaint { IsAntialias = true };
        // The gradient and the rectangle below cover exactly the 1280 by 720 that Recipes gives
        // both backdrops.
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 720), [top, bottom], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 1280, 720, p);
    }

    private static void Cloud(SKCanvas c, float x, float y, float s)
    {
        using var fill = Fill(SKColors.White.WithAlpha(235));
        using var shade = Fill(new SKColor(0xDC, 0xE8, 0xF8));
        // The bluish oval goes first and reaches lower than the white one, y + 34 against y + 28
        // at scale 1, so it shows as shade along the underside.
        c.DrawOval(new SKRect(x - 70 * s, y - 6 * s, x + 80 * s, y + 34 * s), shade);
        c.DrawCircle(x - 30 * s, y, 34 * s, fill);
        c.DrawCircle(x + 14 * s, y - 18 * s, 44 * s, fill);
        c.DrawCircle(x + 56 * s, y + 4 * s, 30 * s, fill);
        c.DrawOval(new SKRect(x - 70 * s, y - 4 * s, x + 84 * s, y + 28 * s), fill);
    }

    /// <summary>
    /// Fills from a wavy ridge down to the picture's bottom, with a ridge point every 16 pixels.
    /// The second, shorter sine keeps the hills from looking regular. The ridge stays between baseY
    /// - 1.3 * amp and baseY + 0.1 * amp: for 520 and 90, between y 403 and 529.
    /// </summary>
    private static void Hills(SKCanvas c, float baseY, float amp, float wave, float phase, SKColor colour)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(0, 720);
        for (int x = 0; x <= 1280; x += 16)
            b.LineTo(x, baseY - amp * (0.6f + 0.4f * MathF.Sin(x / wave + phase)) - amp * 0.3f * MathF.Sin(x / (wave * 0.37f) + phase * 2));
        b.LineTo(1280, 720);
        b.Close();
        using var path = b.Detach();
        using var p = Fill(colour);
        c.DrawPath(path, p);
    }

    private static void DrawMeadowSky(SKCanvas c)
    {
        Sky(c, MeadowTop, new SKColor(0xD4, 0xF0, 0xFF));
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(960, 250), 160, [new SKColor(0xFF, 0xF6, 0xC8, 200), new SKColor(0xFF, 0xF6, 0xC8, 0)], SKShaderTileMode.Clamp);
            c.DrawCircle(960, 250, 160, glow);
        }
        ShadedCircle(c, 960, 250, 56, new SKColor(0xFF, 0xD8, 0x4A), new SKColor(0xF0, 0xA8, 0x2A), 4);
        Cloud(c, 200, 120, 1f);
        Cloud(c, 640, 80, 0.7f);
        Cloud(c, 860, 220, 0.55f);
        // Far to near: each later range sits lower and covers the foot of the one before, so the
        // order of these calls makes the depth.
        Hills(c, 520, 90, 140, 0.4f, new SKColor(0xA8, 0xDC, 0xB8));
        Hills(c, 580, 70, 100, 2.1f, new SKColor(0x8C, 0xCE, 0x8A));
        Hills(c, 640, 50, 80, 4.2f, new SKColor(0x72, 0xBE, 0x66));
    }

    private static void DrawCanyonSky(SKCanvas c)
    {
        Sky(c, CanyonTop, new SKColor(0xFF, 0xE4, 0xB0));
        ShadedCircle(c, 380, 250, 64, new SKColor(0xFF, 0xE8, 0x8A), new SKColor(0xF4, 0xB0, 0x4A), 4);
        Cloud(c, 700, 110, 0.8f);
        Cloud(c, 1100, 180, 0.6f);
        // Far mesas: flat tops, steep sides.
        void Mesa(float x, float w, float h, SKColor colour)
        {
            using var b = new SKPathBuilder();
            // The foot is 40 pixels wider than the top on each side: a mesa at 160 with width 220
            // spans 50 to 270 at the top and 10 to 310 at the bottom.
            b.MoveTo(x - w / 2 - 40, 720);
            b.LineTo(x - w / 2, 720 - h);
            b.LineTo(x + w / 2, 720 - h);
            b.LineTo(x + w / 2 + 40, 720);
            b.Close();
            using var path = b.Detach();
            using var p = Fill(colour);
            c.DrawPath(path, p);
            using var top = Fill(Lighter(colour, 0.15f));
            c.DrawRect(x - w / 2, 720 - h, w, 10, top);
        }
        Mesa(160, 220, 300, new SKColor(0xE8, 0xB0, 0x8A));
        Mesa(620, 300, 240, new SKColor(0xE8, 0xB0, 0x8A));
        Mesa(1080, 260, 320, new SKColor(0xE8, 0xB0, 0x8A));
        // The shorter, darker mesas come after the pale ones so that they stand in front of them.
        Mesa(380, 180, 190, new SKColor(0xD8, 0x92, 0x6A));
        Mesa(880, 240, 170, new SKColor(0xD8, 0x92, 0x6A));
        Hills(c, 660, 40, 90, 1.3f, new SKColor(0xC8, 0x7E, 0x58));
    }

    private static void DrawStand(SKCanvas c)
    {
        // A low wall of sandbags the avatar stands behind.
        GroundShadow(c, new SKRect(10, 70, 150, 88), 80);
        var bag = new SKColor(0xD8, 0xB8, 0x82);
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < 4 - row; i++)
            {
                // The upper row shifts by 18, half the spacing of 36, so that its bags lie over
                // the joints below. Bags are 40 wide and 26 high but spaced 36 and 24, so
                // neighbours overlap by their outlines.
                float x = 14 + row * 18 + i * 36, y = 52 - row * 24;
                RoundedBox(c, new SKRect(x, y, x + 40, y + 26), 12, Lighter(bag, 0.12f), Darker(bag, 0.15f), Ink, 3, 0, 0.3f);
                using var tie = Outline(Darker(bag, 0.35f), 2);
                c.DrawLine(x + 20, y + 6, x + 20, y + 20, tie);
            }
        }
    }

    // ---- sight and shots ----

    private static void DrawSightLine(SKCanvas c)
    {
        using var back = new SKPaint { Color = Ink.WithAlpha(160), IsAntialias = true, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        // Both strokes need the same dash pattern and phase: the white one, 6 wide over 10, then
        // leaves a dark rim of 2 pixels along each dash.
        back.PathEffect = SKPathEffect.CreateDash([16, 12], 0);
        c.DrawLine(8, 12, 188, 12, back);
        using var dash = new SKPaint { Color = SKColors.White, IsAntialias = true, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        dash.PathEffect = SKPathEffect.CreateDash([16, 12], 0);
        c.DrawLine(8, 12, 188, 12, dash);
    }

    private static void DrawSightTip(SKCanvas c)
    {
        using var ring = Outline(SKColors.White, 5);
        using var inkRing = Outline(Ink, 9);
        // The wider dark ring has to come first, so that the white one on top leaves 2 pixels of
        // it on either side.
        c.DrawCircle(24, 24, 16, inkRing);
        c.DrawCircle(24, 24, 16, ring);
        using var dot = Fill(new SKColor(0xF0, 0x3C, 0x3C));
        c.DrawCircle(24, 24, 6, dot);
    }

    private static void DrawPowerFill(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true };
        // Runs from the bottom up: green at y = 188, yellow at 55 percent, about y = 85, and red
        // at the top.
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 188), new SKPoint(0, 0),
            [new SKColor(0x5C, 0xD8, 0x5A), new SKColor(0xFF, 0xD8, 0x3C), new SKColor(0xF0, 0x4A, 0x3C)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRect(0, 0, 28, 188), 10, 10, p);
        using var shine = Fill(SKColors.White.WithAlpha(90));
        c.DrawRoundRect(new SKRect(4, 4, 11, 184), 4, 4, shine);
    }

    private static void DrawRock(SKCanvas c, float x, float y, float r)
    {
        using var b = new SKPathBuilder();
        for (int i = 0; i < 9; i++)
        {
            // Nine corners, 40 degrees apart, at 0.72 to 1 times r. The wobble comes from the
            // index rather than a random number, so each rock has the same outline and its corners
            // never pass r.
            float a = i / 9f * MathF.Tau, k = 0.86f + 0.14f * MathF.Sin(i * 2.7f);
            float px = x + MathF.Cos(a) * r * k, py = y + MathF.Sin(a) * r * k;
            if (i == 0)
                b.MoveTo(px, py);
            else
                b.LineTo(px, py);
        }
        b.Close();
        using var path = b.Detach();
        using var fill = new SKPaint { IsAntialias = true };
        // The light centre lies up and to the left, on the same side as the shine drawn last.
        fill.Shader = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.3f, y - r * 0.35f), r * 1.5f, [new SKColor(0xB8, 0xB4, 0xC4), new SKColor(0x7A, 0x76, 0x8C), new SKColor(0x52, 0x4E, 0x62)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        c.DrawPath(path, fill);
        using var ink = Outline(Ink, 3.5f);
        ink.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(path, ink);
        using var crack = Outline(new SKColor(0x4A, 0x46, 0x5A), 2.5f);
        c.DrawLine(x + r * 0.1f, y - r * 0.1f, x + r * 0.45f, y + r * 0.25f, crack);
        using var shine = Fill(SKColors.White.WithAlpha(120));
        c.DrawOval(new SKRect(x - r * 0.55f, y - r * 0.6f, x - r * 0.1f, y - r * 0.3f), shine);
    }

    private static void DrawDoubleRock(SKCanvas c)
    {
        // The glow goes down before the rocks, and the second rock partly covers the first.
        using (var glow = new SKPaint { IsAntialias = true })
        {
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(36, 32), 34, [new SKColor(0xFF, 0xD8, 0x3C, 200), new SKColor(0xFF, 0xD8, 0x3C, 0)], SKShaderTileMode.Clamp);
            c.DrawCircle(36, 32, 34, glow);
        }
        DrawRock(c, 26, 36, 18);
        DrawRock(c, 46, 28, 18);
    }

    private static void DrawSandal(SKCanvas c)
    {
        RoundedBox(c, new SKRect(6, 18, 66, 46), 14, new SKColor(0x4E, 0xC8, 0xE8), new SKColor(0x2E, 0x96, 0xC0), Ink, 3.5f, 0, 0.3f);
        using var strap = Outline(new SKColor(0xFF, 0x6A, 0x8A), 7);
        strap.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(22, 22, 40, 34, strap);
        c.DrawLine(22, 42, 40, 34, strap);
        using var dot = Fill(new SKColor(0xFF, 0xE0, 0x6A));
        c.DrawCircle(40, 34, 5, dot);
    }

    private static void DrawChicken(SKCanvas c)
    {
        var yellow = new SKColor(0xFF, 0xD8, 0x4A);
        ShadedCircle(c, 36, 36, 20, yellow, Ink, 3.5f);
        ShadedCircle(c, 58, 24, 12, yellow, Ink, 3.5f);
        using var beak = Fill(new SKColor(0xFF, 0x8A, 0x3C));
        // The beak starts at x = 68 while the head reaches 70, so the two overlap and leave no
        // gap.
        using var beakPath = Polygon(new SKPoint(68, 22), new SKPoint(78, 26), new SKPoint(68, 30));
        c.DrawPath(beakPath, beak);
        using var comb = Fill(new SKColor(0xF0, 0x3C, 0x3C));
        c.DrawCircle(56, 12, 5, comb);
        c.DrawCircle(62, 13, 4, comb);
        using var eye = Fill(Ink);
        c.DrawCircle(61, 22, 2.5f, eye);
        using var wing = Outline(Darker(yellow, 0.3f), 3);
        // Canvas angles run clockwise from the right, so 20 to 160 degrees traces the lower curve
        // of the wing.
        c.DrawArc(new SKRect(22, 28, 44, 46), 20, 140, false, wing);
    }

    private static void DrawImpact(SKCanvas c)
    {
        using var outer = Star(80, 80, 74, 44, 10);
        using var fire = new SKPaint { IsAntialias = true };
        fire.Shader = SKShader.CreateRadialGradient(new SKPoint(80, 80), 74, [new SKColor(0xFF, 0xF4, 0xB0), new SKColor(0xFF, 0xB8, 0x3C), new SKColor(0xF0, 0x5A, 0x3C)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        c.DrawPath(outer, fire);
        using var ink = Outline(Ink.WithAlpha(200), 4);
        ink.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(outer, ink);
        using var puff = Fill(SKColors.White.WithAlpha(200));
        c.DrawCircle(64, 70, 16, puff);
        c.DrawCircle(90, 64, 12, puff);
    }

    // ---- HUD ----

    private static void DrawWindFlag(SKCanvas c)
    {
        ShadedCircle(c, 60, 60, 54, new SKColor(0xF6, 0xF2, 0xFF), Ink, 4);
        using var pole = Outline(new SKColor(0x7A, 0x5A, 0x3A), 5);
        pole.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(36, 24, 36, 98, pole);
        using var b = new SKPathBuilder();
        b.MoveTo(38, 28);
        b.QuadTo(62, 22, 90, 36);
        b.QuadTo(70, 44, 92, 56);
        b.QuadTo(64, 62, 38, 56);
        b.Close();
        using var flag = b.Detach();
        using var red = Fill(new SKColor(0xF0, 0x5A, 0x4A));
        c.DrawPath(flag, red);
        using var ink = Outline(Ink, 3);
        c.DrawPath(flag, ink);
        using var stripe = Outline(SKColors.White, 4);
        c.DrawLine(58, 30, 60, 58, stripe);
    }

    private static void DrawWindArrow(SKCanvas c)
    {
        // Points right; the HUD turns it.
        using var path = Polygon(new SKPoint(6, 14), new SKPoint(60, 14), new SKPoint(60, 4), new SKPoint(90, 20), new SKPoint(60, 36), new SKPoint(60, 26), new SKPoint(6, 26));
        using var fill = Fill(new SKColor(0xFF, 0xD8, 0x3C));
        c.DrawPath(path, fill);
        using var ink = Outline(Ink, 3.5f);
        ink.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(path, ink);
    }

    private static void DrawTurnMarker(SKCanvas c)
    {
        // A fat arrow pointing down at the turn holder's head.
        using var path = Polygon(new SKPoint(20, 4), new SKPoint(44, 4), new SKPoint(44, 28), new SKPoint(58, 28), new SKPoint(32, 58), new SKPoint(6, 28), new SKPoint(20, 28));
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 58), [new SKColor(0xFF, 0xEA, 0x6E), new SKColor(0xFF, 0xB0, 0x1E)], SKShaderTileMode.Clamp);
        c.DrawPath(path, fill);
        using var ink = Outline(Ink, 4f);
        ink.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(path, ink);
    }

    private static void DrawSkill(SKCanvas c, RockType kind)
    {
        ShadedCircle(c, 52, 52, 48, new SKColor(0x8E, 0x6A, 0xE0), Ink, 4);
        c.Save();
        // Centres a shot drawn for 72 by 64 on the 104-pixel icon: (104 - 72) / 2 is 16 and (104 -
        // 64) / 2 is 20.
        c.Translate(16, 20);
        switch (kind)
        {
            case RockType.saldan:
                DrawSandal(c);
                break;
            case RockType.chicken:
                // The chicken is drawn for a width of 80, so its centred offset is 12, four less
                // than the 16 already applied.
                c.Translate(-4, 0);
                DrawChicken(c);
                break;
            // Any other value, RockType.x2 among them, shows the double rock.
            default:
                DrawDoubleRock(c);
                break;
        }
        c.Restore();
    }

    private static void DrawLock(SKCanvas c)
    {
        using var dim = Fill(new SKColor(20, 16, 30, 170));
        // Has the same centre and radius as the disc in DrawSkill, on a canvas of the same size,
        // so the lock laid over a skill icon dims exactly that disc.
        c.DrawCircle(52, 52, 48, dim);
        using var shackle = Outline(new SKColor(0xE8, 0xE4, 0xF0), 8);
        c.DrawArc(new SKRect(36, 24, 68, 56), 180, 180, false, shackle);
        RoundedBox(c, new SKRect(28, 44, 76, 80), 8, new SKColor(0xFF, 0xD8, 0x4A), new SKColor(0xE0, 0xA8, 0x2A), Ink, 3, 0, 0.3f);
        using var hole = Fill(Ink);
        c.DrawCircle(52, 60, 5, hole);
    }
}
