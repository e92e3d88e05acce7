/*
 * Turns the Sapper mode's pictures into recipes: a name, a pixel size and a delegate that paints
 * onto a SkiaSharp canvas. The naming methods and constants give the key of each picture, and
 * Recipes pairs those same keys with the private Draw methods, so a name and its recipe must be
 * changed together. Each Draw method works in fixed coordinates of its own picture and paints from
 * back to front, so the order of its calls decides what covers what. A whole arena floor is baked
 * as one picture from the same rim and tile painters that serve the single pieces.
 */
using Parkside.Engine.Art;
using Parkside.Protocol.Sapper;
using SkiaSharp;
using static Parkside.Engine.Art.ArtShapes;

namespace Parkside.Client.Modes.Sapper;

/// <summary>
/// The drawings of the Sapper arena and its HUD: floors and walls of each arena style, the bomb
/// with its fuse burning down, the nine fire pieces, every item icon, the markers and effects.
/// </summary>
public static class SapperArt
{
    private const int V = 1;
    /// <summary>
    /// Side of one arena tile in pixels. Many drawings use literal coordinates that assume 64, such
    /// as 32 for the centre and 62 for the far edge, so changing this value alone would leave them
    /// the wrong size for their pictures.
    /// </summary>
    public const int Cell = 64;

    /// <summary>
    /// The dark outline colour shared by blocks, bombs, icons and banners; a change here recolours
    /// them all.
    /// </summary>
    private static readonly SKColor Ink = new(0x3B, 0x2A, 0x3E);

    /// <summary>
    /// The key exists as a recipe for the styles in FloorStyles with shade 0 or 1; other values
    /// still give a string, but Recipes makes no picture under it.
    /// </summary>
    public static string Floor(string style, int shade) => "sapper/floor-" + style + "-" + shade;
    public static string Hard(string style) => "sapper/hard-" + style;
    public static string Soft(string picture) => "sapper/soft-" + picture;
    public static string Debris(string effect) => "sapper/fx-" + effect;
    /// <summary>
    /// The cast to uint turns a negative fuse into a huge number, so one comparison checks both
    /// ends of the range. Each fuse step owns two neighbouring entries, unlit then lit: fuse 3 with
    /// a spark is index 3 * 2 + 1 = 7, "sapper/bomb-3s". Outside 0 to 3 the name is built on the
    /// spot, and Recipes yields no picture for it.
    /// </summary>
    public static string Bomb(int fuse, bool spark) => (uint)fuse < 4 ? BombNames[fuse * 2 + (spark ? 1 : 0)] : "sapper/bomb-" + fuse + (spark ? "s" : "");
    /// <summary>
    /// Uses the same unsigned range check as Bomb: types 0 to 8 come from the ready-made array
    /// without building a string, and others are concatenated.
    /// </summary>
    public static string Fire(int type) => (uint)type < FireNames.Length ? FireNames[type] : "sapper/fire-" + type;
    /// <summary>
    /// The key holds the enum member's own name, so renaming a member of ItemType renames its
    /// picture too.
    /// </summary>
    public static string Item(ItemType type) => "sapper/item-" + type;

    /// <summary>The whole floor of an arena of this style and size with its rim, drawn once rather than tile by tile.</summary>
    public static string ArenaFloor(string style, int sizeX, int sizeY) => "sapper/arena-floor-" + style + "-" + sizeX + "x" + sizeY;

    /// <summary>The rim's width beyond the floor on each side, in cells.</summary>
    public const float RimCells = 0.3f;

    /// <summary>Texels of the rim's corners in its nine-sliced picture.</summary>
    public const int RimSlice = 20;

    // Named once: a burning bomb looks its picture up every frame.
    private static readonly string[] BombNames = [.. Enumerable.Range(0, 8).Select(i => "sapper/bomb-" + i / 2 + (i % 2 == 1 ? "s" : ""))];
    /// <summary>
    /// Nine names, to match the loop over types 0 to 8 in Recipes; a new fire piece needs both
    /// extended, as well as DrawFire.
    /// </summary>
    private static readonly string[] FireNames = [.. Enumerable.Range(0, 9).Select(t => "sapper/fire-" + t)];

    public const string RingOwn = "sapper/ring-own";
    public const string RingOther = "sapper/ring-other";
    public const string Danger = "sapper/danger";
    public const string WallBarBack = "sapper/wallbar-back";
    public const string WallBarFill = "sapper/wallbar-fill";
    public const string Crit = "sapper/crit";
    public const string Shield = "sapper/shield";
    public const string LaserH = "sapper/laser-h";
    public const string LaserV = "sapper/laser-v";
    public const string Glove = "sapper/glove";
    public const string Sparkle = "sapper/sparkle";
    public const string CritBanner = "sapper/crit-banner";
    public const string Win = "sapper/result-win";
    public const string Lose = "sapper/result-lose";
    public const string Coin = "sapper/coin";
    public const string BombButton = "sapper/btn-bomb";
    public const string HpBack = "sapper/hp-back";
    public const string HpFill = "sapper/hp-fill";
    public const string HpTrail = "sapper/hp-trail";
    public const string Grave = "sapper/grave";
    public const string Frame = "sapper/arena-frame";
    public const string Slot = "sapper/slot";
    public const string Badge = "sapper/badge";
    public const string Cracks = "sapper/cracks";
    public const string ClockColon = "sapper/clock-colon";

    /// <summary>
    /// Out-of-range digits are clamped rather than rejected: 12 shows as 9 and -1 as 0, so the
    /// index stays inside the ten entries.
    /// </summary>
    public static string ClockGlyph(int digit) => ClockDigits[Math.Clamp(digit, 0, 9)];

    private static readonly string[] ClockDigits = [.. Enumerable.Range(0, 10).Select(d => "sapper/clock-" + d)];

    /// <summary>
    /// Each style here yields two tile recipes. "meadow" has no arm of its own in FloorColours and
    /// takes the default one, so a new style added here without colours there looks like meadow.
    /// </summary>
    public static readonly string[] FloorStyles = ["meadow", "yard", "orchard"];
    public static readonly string[] HardStyles = ["stone", "steel"];
    /// <summary>
    /// "brick" is drawn by the default case of DrawSoft, so a new name added here without a case
    /// there comes out as brick.
    /// </summary>
    public static readonly string[] SoftPictures = ["brick", "crate", "tree"];
    public static readonly string[] Effects = ["BrickExplode", "Brick1Explode", "TreeExplode"];

    /// <summary>
    /// The iterator runs lazily and starts again for each enumeration, creating new recipes.
    /// Yielding a recipe paints nothing; the painting happens when its delegate is called, which
    /// may be long after the loop has moved on, so the delegates must capture values that no longer
    /// change.
    /// </summary>
    public static IEnumerable<ArtRecipe> Recipes
    {
        get
        {
            foreach (var style in FloorStyles)
                for (int shade = 0; shade < 2; shade++)
                {
                    // The copy matters for shade: a for loop has a single variable shared by all
                    // its passes, so a delegate run after the loop would see 2 and both tiles
                    // would get the second colour.
                    var (s, k) = (style, shade);
                    yield return new ArtRecipe(Floor(s, k), V, Cell, Cell, (c, _) => DrawFloor(c, s, k));
                }
            foreach (var style in HardStyles)
            {
                var s = style;
                yield return new ArtRecipe(Hard(s), V, Cell, Cell, (c, _) => DrawHard(c, s));
            }
            foreach (var picture in SoftPictures)
            {
                var p = picture;
                yield return new ArtRecipe(Soft(p), V, Cell, Cell, (c, _) => DrawSoft(c, p));
            }
            foreach (var effect in Effects)
            {
                var e = effect;
                yield return new ArtRecipe(Debris(e), V, 96, 96, (c, _) => DrawDebris(c, e));
            }
            for (int fuse = 0; fuse < 4; fuse++)
                foreach (var spark in new[] { false, true })
                {
                    // The fuse counter needs its own copy per pass as well; a delegate reading it
                    // after the loop would find 4 and draw a cord longer than any real step.
                    var (f, s) = (fuse, spark);
                    yield return new ArtRecipe(Bomb(f, s), V, Cell, Cell, (c, _) => DrawBomb(c, f, s));
                }
            yield return new ArtRecipe(RingOwn, V, Cell, Cell, (c, _) => DrawRing(c, new SKColor(0x4A, 0xC8, 0x5A)));
            yield return new ArtRecipe(RingOther, V, Cell, Cell, (c, _) => DrawRing(c, new SKColor(0xE8, 0x4A, 0x4A)));
            // The colours carry an alpha of 70 to 150 out of 255, so the tile beneath the marker
            // stays visible.
            yield return new ArtRecipe(Danger, V, Cell, Cell, (c, _) => RoundedBox(c, new SKRect(6, 6, 58, 58), 12, new SKColor(255, 120, 60, 70), new SKColor(255, 70, 40, 90), new SKColor(255, 90, 50, 150), 3, 0, 0));
            for (int type = 0; type <= 8; type++)
            {
                // Without this copy a late delegate would read 9, and each piece would be painted
                // as a middle section pointing down.
                var t = type;
                yield return new ArtRecipe(Fire(t), V, Cell, Cell, (c, _) => DrawFire(c, t));
            }
            // Walking the enum gives a new item type its recipe without a change here, but
            // DrawItem shows just the green default plate until it gets a case of its own.
            foreach (var item in Enum.GetValues<ItemType>())
            {
                // Null stands for no item and has no icon, so no picture is registered under its
                // name.
                if (item == ItemType.Null)
                    continue;
                var i = item;
                yield return new ArtRecipe(Item(i), V, Cell, Cell, (c, _) => DrawItem(c, i));
            }
            yield return new ArtRecipe(WallBarBack, V, 56, 12, (c, _) => RoundedBox(c, new SKRect(1, 1, 55, 11), 5, new SKColor(40, 30, 44), new SKColor(30, 20, 34), SKColors.White, 1.5f, 0, 0));
            // The fill is 52 by 8 against a back of 56 by 12, which leaves a border of 2 pixels on
            // each side when it is centred. Its outline is fully transparent with zero width, so
            // no dark edge shows inside the bar.
            yield return new ArtRecipe(WallBarFill, V, 52, 8, (c, _) => RoundedBox(c, new SKRect(0, 0, 52, 8), 4, new SKColor(0xFF, 0xD8, 0x4A), new SKColor(0xF0, 0x9A, 0x22), new SKColor(0, 0, 0, 0), 0, 0, 0.3f));
            yield return new ArtRecipe(Crit, V, 72, 40, (c, _) => DrawCritMark(c));
            yield return new ArtRecipe(Shield, V, 96, 96, (c, _) => DrawShield(c));
            yield return new ArtRecipe(LaserH, V, Cell, Cell, (c, _) => DrawLaser(c, horizontal: true));
            yield return new ArtRecipe(LaserV, V, Cell, Cell, (c, _) => DrawLaser(c, horizontal: false));
            yield return new ArtRecipe(Glove, V, Cell, Cell, (c, _) => DrawGlove(c));
            yield return new ArtRecipe(Sparkle, V, 96, 96, (c, _) => DrawSparkle(c));
            yield return new ArtRecipe(CritBanner, V, 520, 120, (c, _) => DrawCritBanner(c));
            yield return new ArtRecipe(Win, V, 520, 260, (c, _) => DrawResult(c, win: true));
            yield return new ArtRecipe(Lose, V, 520, 260, (c, _) => DrawResult(c, win: false));
            yield return new ArtRecipe(Coin, V, 48, 48, (c, _) => ShadedCircle(c, 24, 24, 20, new SKColor(0xFF, 0xC8, 0x3C), new SKColor(0x9A, 0x5A, 0x12), 3));
            yield return new ArtRecipe(BombButton, V, 120, 120, (c, _) => DrawBombButton(c));
            yield return new ArtRecipe(HpBack, V, 200, 22, (c, _) => RoundedBox(c, new SKRect(1, 1, 199, 21), 10, new SKColor(50, 36, 56), new SKColor(34, 24, 40), new SKColor(20, 14, 24), 2, 0, 0));
            // Sized 196 by 18 to sit inside the 200 by 22 back with 2 pixels to spare on each
            // side. HpTrail has the same size and corner radius, so the two can lie exactly on top
            // of one another; keep them equal.
            yield return new ArtRecipe(HpFill, V, 196, 18, (c, _) => RoundedBox(c, new SKRect(0, 0, 196, 18), 9, new SKColor(0x7C, 0xE8, 0x5A), new SKColor(0x3C, 0xB0, 0x3A), new SKColor(0, 0, 0, 0), 0, 0, 0.35f));
            yield return new ArtRecipe(HpTrail, V, 196, 18, (c, _) => RoundedBox(c, new SKRect(0, 0, 196, 18), 9, new SKColor(0xFF, 0x8A, 0x6A), new SKColor(0xE0, 0x4A, 0x3A), new SKColor(0, 0, 0, 0), 0, 0, 0.2f));
            yield return new ArtRecipe(Grave, V, Cell, 80, (c, _) => DrawGrave(c));
            yield return new ArtRecipe(Slot, V, 84, 84, (c, _) => RoundedBox(c, new SKRect(3, 3, 81, 81), 20, new SKColor(0xFF, 0xF8, 0xEC), new SKColor(0xF0, 0xE2, 0xC8), Ink, 4, 3, 0.3f));
            yield return new ArtRecipe(Badge, V, 32, 32, (c, _) => ShadedCircle(c, 16, 16, 14, new SKColor(0xE8, 0x4A, 0x4A), SKColors.White, 2.5f));
            yield return new ArtRecipe(Cracks, V, Cell, Cell, (c, _) => DrawCracks(c));
            yield return new ArtRecipe(Frame, V, 64, 64, (c, _) => DrawRim(c));
            for (int d = 0; d < 10; d++)
            {
                // The text is made inside the loop body, so each delegate holds its own string and
                // none depends on the counter d.
                var text = d.ToString(System.Globalization.CultureInfo.InvariantCulture);
                yield return new ArtRecipe(ClockGlyph(d), V, 20, 32, (c, _) => DrawGlyph(c, text));
            }
            yield return new ArtRecipe(ClockColon, V, 20, 32, (c, _) => DrawGlyph(c, ":"));
            // The tuples compare by value, so arenas that share a floor style and both sizes
            // collapse into one entry. Without Distinct the same key would be yielded more than
            // once.
            foreach (var (style, sizeX, sizeY) in SapperContent.Default.Arenas.Select(a => (a.FloorPicture, a.SizeX, a.SizeY)).Distinct())
            {
                // The picture size comes from the same method that DrawArenaFloor uses for its
                // rim, so the painted frame fits the canvas exactly.
                var (w, h) = ArenaFloorPixels(sizeX, sizeY);
                yield return new ArtRecipe(ArenaFloor(style, sizeX, sizeY), V, w, h, (c, _) => DrawArenaFloor(c, style, sizeX, sizeY));
            }
        }
    }

    /// <summary>
    /// Gives the two alternating tile colours and the colour of the specks. An unknown style falls
    /// through to the last arm instead of failing.
    /// </summary>
    private static (SKColor A, SKColor B, SKColor Speck) FloorColours(string style) => style switch
    {
        "yard" => (new SKColor(0xE6, 0xD2, 0xAE), new SKColor(0xDA, 0xC4, 0x9C), new SKColor(0xC0, 0xA8, 0x7E)),
        "orchard" => (new SKColor(0x9A, 0xD8, 0x6A), new SKColor(0x86, 0xC8, 0x5A), new SKColor(0x6A, 0xA8, 0x46)),
        _ => (new SKColor(0x8E, 0xD8, 0x6A), new SKColor(0x7A, 0xC8, 0x5C), new SKColor(0x5E, 0xA8, 0x48)),
    };

    /// <summary>One white character of the match clock, centred in its cell.</summary>
    private static void DrawGlyph(SKCanvas c, string text)
    {
        using var font = UI.ArtFont.Get(24, bold: true);
        using var paint = Fill(SKColors.White);
        // x 10 is the middle of the 20 pixel wide cell, and y 25 is the baseline the character
        // stands on, not its top.
        c.DrawText(text, 10, 25, SKTextAlign.Center, font, paint);
    }

    /// <summary>
    /// The rounded corners start at 2 with a radius of 16, so their curves end at 18, inside the 20
    /// texels of RimSlice. A larger radius would push the curve into the stretched part of the
    /// nine-slice and distort it.
    /// </summary>
    private static void DrawRim(SKCanvas c) =>
        RoundedBox(c, new SKRect(2, 2, 62, 62), 16, new SKColor(0x6A, 0x4A, 0x30), new SKColor(0x4A, 0x30, 0x1E), Ink, 4, 0, 0.15f);

    /// <summary>Pixels of a baked arena floor: the tiles at <see cref="Cell"/> each and the rim around them, a whole number of pixels wide.</summary>
    public static (int Width, int Height) ArenaFloorPixels(int sizeX, int sizeY) =>
        (sizeX * Cell + 2 * RimPixels, sizeY * Cell + 2 * RimPixels);

    /// <summary>
    /// 0.3 * 64 is 19.2, which rounds to 19. The baked floor of a 15 by 13 arena is therefore 15 *
    /// 64 + 38 = 998 pixels wide and 13 * 64 + 38 = 870 high.
    /// </summary>
    private static int RimPixels => (int)MathF.Round(RimCells * Cell);

    /// <summary>The rim nine-sliced as the arena showed it, then every tile in its shade; row 0 at the bottom.</summary>
    private static void DrawArenaFloor(SKCanvas c, string style, int sizeX, int sizeY)
    {
        using (var rim = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul)))
        {
            // The canvas is disposed before the bitmap becomes an image, so the rim is completely
            // painted by then.
            using (var rc = new SKCanvas(rim))
            {
                // Starting from transparent keeps the area outside the rounded corners see-through
                // in the finished floor.
                rc.Clear(SKColors.Transparent);
                DrawRim(rc);
            }
            var (w, h) = ArenaFloorPixels(sizeX, sizeY);
            using var paint = new SKPaint { IsAntialias = true };
            using var image = SKImage.FromBitmap(rim);
            // The centre slice runs from 20 to 44 on both axes; it stretches while the four 20
            // pixel corners keep their size. The rim is painted across the full rectangle, and the
            // tiles then cover its middle, leaving the frame visible around them.
            c.DrawImageNinePatch(image, new SKRectI(RimSlice, RimSlice, 64 - RimSlice, 64 - RimSlice), new SKRect(0, 0, w, h), SKFilterMode.Linear, paint);
        }
        for (int row = 0; row < sizeY; row++)
            for (int col = 0; col < sizeX; col++)
            {
                // Save and Restore bracket each tile, since translations and clips add up on a
                // canvas and the next tile would otherwise start from this one's corner and be
                // clipped away.
                c.Save();
                // Canvas y grows downwards while arena rows grow upwards, so the row is flipped.
                // With 13 rows, row 0 starts at 19 + 12 * 64 = 787 and row 12 at 19. Translating
                // first lets the clip and DrawFloor work in coordinates local to the tile.
                c.Translate(RimPixels + col * Cell, RimPixels + (sizeY - 1 - row) * Cell);
                c.ClipRect(new SKRect(0, 0, Cell, Cell));
                // Column plus row, modulo 2, gives a chequerboard: (0, 0) has shade 0, while (1,
                // 0) and (0, 1) have shade 1.
                DrawFloor(c, style, (col + row) % 2);
                c.Restore();
            }
    }

    private static void DrawFloor(SKCanvas c, string style, int shade)
    {
        var (a, b, speck) = FloorColours(style);
        var top = shade == 0 ? a : b;
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Cell), [Lighter(top, 0.06f), top], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, Cell, Cell, p);
        }
        // A fixed seed puts the specks in the same places each time the tile is drawn, so the
        // single tile and the baked arena floor agree. The seed is 6 * 7 + 0 = 42 for the first
        // meadow tile; styles with names of equal length would share a pattern.
        var rng = new Random(style.Length * 7 + shade);
        using var dot = Outline(speck.WithAlpha(150), 2);
        for (int i = 0; i < 5; i++)
        {
            // Both coordinates fall between 8 and 55. The grass blades reach at most 7 up and 4 to
            // the right, so they stay between 1 and 59, inside the tile, and are not cut at its
            // edge.
            float x = 8 + rng.Next(48), y = 8 + rng.Next(48);
            if (style == "yard")
                c.DrawCircle(x, y, 1.6f, dot);
            else
            {
                c.DrawLine(x, y, x - 3, y - 6, dot);
                c.DrawLine(x + 3, y, x + 4, y - 7, dot);
            }
        }
        using var edge = Outline(Darker(top, 0.08f).WithAlpha(120), 1);
        // The half pixel offset centres the 1 pixel line on a row of pixels, so it stays sharp
        // instead of smearing over two rows.
        c.DrawRect(0.5f, 0.5f, Cell - 1, Cell - 1, edge);
    }

    private static void DrawHard(SKCanvas c, string style)
    {
        // "steel" is the one style tested for; other names get the stone colour here and the
        // scratches below.
        var stone = style == "steel" ? new SKColor(0x8A, 0x96, 0xAC) : new SKColor(0xA8, 0xA0, 0xB4);
        RoundedBox(c, new SKRect(2, 2, 62, 62), 12, Lighter(stone, 0.2f), Darker(stone, 0.25f), Ink, 3.5f, 0, 0.25f);
        // A paler plate that stops at y 40 while the block goes on to 62, so the darker strip
        // below it reads as the front face of a raised block.
        RoundedBox(c, new SKRect(10, 8, 54, 40), 8, Lighter(stone, 0.32f), stone, Darker(stone, 0.4f), 2, 0, 0.4f);
        using var line = Outline(Darker(stone, 0.45f), 2.5f);
        if (style == "steel")
        {
            using var rivet = Fill(Darker(stone, 0.4f));
            foreach (var (x, y) in new[] { (14f, 50f), (50f, 50f), (14f, 14f), (50f, 14f) })
                c.DrawCircle(x, y, 3, rivet);
        }
        else
        {
            c.DrawLine(18, 48, 30, 54, line);
            c.DrawLine(40, 46, 48, 52, line);
        }
    }

    private static void DrawSoft(SKCanvas c, string picture)
    {
        // The picture name selects the drawing, and the default case draws the brick wall, both
        // for "brick" and for names not listed.
        switch (picture)
        {
            case "crate":
                var wood = new SKColor(0xD8, 0x9A, 0x5A);
                RoundedBox(c, new SKRect(5, 5, 59, 59), 8, Lighter(wood, 0.15f), Darker(wood, 0.15f), Ink, 3.5f, 0, 0.2f);
                using (var plank = Outline(Darker(wood, 0.4f), 3))
                {
                    c.DrawLine(10, 10, 54, 54, plank);
                    c.DrawLine(54, 10, 10, 54, plank);
                    c.DrawRect(10, 10, 44, 44, plank);
                }
                break;
            case "tree":
                GroundShadow(c, new SKRect(10, 50, 54, 62), 70);
                // The trunk goes down before the leaves, which then cover its upper end.
                RoundedBox(c, new SKRect(27, 36, 37, 58), 4, new SKColor(0xA8, 0x6E, 0x3E), new SKColor(0x7A, 0x4C, 0x2A), new SKColor(0x4E, 0x30, 0x1C), 2.5f, 0, 0.1f);
                var leaves = new SKColor(0x4C, 0xB8, 0x4E);
                // The largest circle comes last, so the crown overlaps the two side clumps and
                // joins them into one tree.
                foreach (var (x, y, r) in new[] { (20f, 30f, 15f), (44f, 30f, 15f), (32f, 20f, 19f) })
                    ShadedCircle(c, x, y, r, leaves, Darker(leaves, 0.45f), 3);
                using (var fruit = Fill(new SKColor(0xF2, 0x4A, 0x4A)))
                {
                    c.DrawCircle(24, 26, 3.5f, fruit);
                    c.DrawCircle(40, 20, 3.5f, fruit);
                }
                break;
            default:
                var brick = new SKColor(0xE0, 0x76, 0x52);
                RoundedBox(c, new SKRect(4, 4, 60, 60), 9, Lighter(brick, 0.12f), Darker(brick, 0.18f), Ink, 3.5f, 0, 0.2f);
                // The upright joints sit at x 32 in the top and bottom rows and at 20 and 44 in
                // the middle one, so the bricks are staggered as in a real wall.
                using (var mortar = Outline(new SKColor(0xF6, 0xE2, 0xCC), 3))
                {
                    c.DrawLine(6, 22, 58, 22, mortar);
                    c.DrawLine(6, 41, 58, 41, mortar);
                    c.DrawLine(32, 6, 32, 22, mortar);
                    c.DrawLine(20, 22, 20, 41, mortar);
                    c.DrawLine(44, 22, 44, 41, mortar);
                    c.DrawLine(32, 41, 32, 58, mortar);
                }
                break;
        }
    }

    private static void DrawDebris(SKCanvas c, string effect)
    {
        // The crate and brick values repeat the base colours in DrawSoft, so a wall and its debris
        // match; change them in both places.
        var colour = effect switch
        {
            "Brick1Explode" => new SKColor(0xD8, 0x9A, 0x5A),
            "TreeExplode" => new SKColor(0x5C, 0xC0, 0x4E),
            _ => new SKColor(0xE0, 0x76, 0x52),
        };
        using (var dust = new SKPaint { IsAntialias = true })
        {
            // The dust fades to zero alpha at radius 46, the radius of the circle itself, so the
            // cloud has no hard edge.
            dust.Shader = SKShader.CreateRadialGradient(new SKPoint(48, 48), 46, [new SKColor(255, 250, 235, 200), new SKColor(255, 240, 220, 0)], SKShaderTileMode.Clamp);
            c.DrawCircle(48, 48, 46, dust);
        }
        // Seeding from the name's length makes the scatter the same on each draw, yet different
        // between the three effects, whose names are 12, 13 and 11 characters long.
        var rng = new Random(effect.Length);
        for (int i = 0; i < 9; i++)
        {
            // Nine steps of 0.7 radians spread the pieces over almost a full turn, with the last
            // at 5.6 of about 6.28. The distance is 18 to 37 pixels, so a piece reaches at most 48
            // + 37 + 6 = 91 and stays within the 96 pixel picture.
            float a = i * 0.7f, r = 18 + rng.Next(20);
            float x = 48 + r * MathF.Cos(a), y = 48 + r * MathF.Sin(a);
            if (effect == "TreeExplode")
                ShadedCircle(c, x, y, 6, colour, Darker(colour, 0.4f), 2);
            else
                RoundedBox(c, new SKRect(x - 6, y - 4, x + 6, y + 4), 2, colour, Darker(colour, 0.2f), Ink, 2, 0, 0);
        }
    }

    /// <summary>The bomb, with the fuse shorter at each step (3 full, 0 about to go) and the spark lit or not.</summary>
    private static void DrawBomb(SKCanvas c, int fuse, bool spark)
    {
        GroundShadow(c, new SKRect(12, 50, 52, 60), 80);
        ShadedCircle(c, 30, 36, 20, new SKColor(0x3A, 0x3E, 0x52), Ink, 3.5f);
        using (var shine = Fill(SKColors.White.WithAlpha(120)))
            c.DrawOval(new SKRect(19, 24, 29, 31), shine);
        RoundedBox(c, new SKRect(35, 12, 45, 20), 3, new SKColor(0x6A, 0x72, 0x8A), new SKColor(0x4A, 0x50, 0x62), Ink, 2, 0, 0);
        // Each fuse step adds 5 to the cord, which leans up and to the right from (42, 14). At
        // fuse 0 the length is 4 and the tip lies at (44.2, 10.8); at fuse 1 it is 9 and the tip
        // is at (46.95, 6.8). The spark is centred on that tip and so follows the cord down.
        float len = 4 + fuse * 5;
        float ex = 42 + len * 0.55f, ey = 14 - len * 0.8f;
        using (var cord = Outline(new SKColor(0xB0, 0x80, 0x4A), 3.5f))
            c.DrawLine(42, 14, ex, ey, cord);
        // The lit and unlit pictures differ just in the colour and size of this star, so switching
        // between them makes the fuse flicker while the bomb stays still.
        using var glow = Fill(spark ? new SKColor(0xFF, 0xE0, 0x4A) : new SKColor(0xFF, 0x8A, 0x3A));
        using var star = Star(ex, ey, spark ? 8 : 5, spark ? 3.5f : 2.5f, 8);
        c.DrawPath(star, glow);
        // The last step gets an extra red ring, 4 pixels outside the body, to set it apart from
        // the others.
        if (fuse == 0)
        {
            using var warn = Outline(new SKColor(0xFF, 0x5A, 0x3A, 200), 3);
            c.DrawCircle(30, 36, 24, warn);
        }
    }

    /// <summary>
    /// A flat ellipse in the lower part of the cell, which reads as lying on the ground. The faint
    /// fill lets the floor through, while the rim is nearly opaque.
    /// </summary>
    private static void DrawRing(SKCanvas c, SKColor colour)
    {
        using var fill = Fill(colour.WithAlpha(70));
        c.DrawOval(new SKRect(6, 40, 58, 62), fill);
        using var ring = Outline(colour.WithAlpha(230), 3.5f);
        c.DrawOval(new SKRect(6, 40, 58, 62), ring);
    }

    /// <summary>Fire piece: 0 centre; 1/2 right, 3/4 up, 5/6 left, 7/8 down (the even ones end the arm).</summary>
    private static void DrawFire(SKCanvas c, int type)
    {
        var outer = new SKColor(0xFF, 0x6A, 0x2A);
        var mid = new SKColor(0xFF, 0xB8, 0x2E);
        var core = new SKColor(0xFF, 0xF4, 0xB0);
        // The centre piece looks alike in all directions, so it is painted without rotation and
        // returns early. That also keeps type 0, which is even, from being taken for an arm's end
        // below.
        if (type == 0)
        {
            using var o = Fill(outer);
            using var starO = Star(32, 32, 31, 20, 10);
            c.DrawPath(starO, o);
            ShadedCircle(c, 32, 32, 17, mid, mid, 0);
            using var k = Fill(core);
            c.DrawCircle(32, 32, 9, k);
            return;
        }
        // Arms are drawn pointing right and then turned. Canvas angles run clockwise because y
        // grows downwards, so up is -90 and down is 90. Type 4, for example, gives -90 and is
        // even, making it the tip of the upward arm.
        float angle = type switch { 1 or 2 => 0, 3 or 4 => -90, 5 or 6 => 180, _ => 90 };
        bool end = type % 2 == 0;
        c.Save();
        // Turning about the cell's centre (32, 32) keeps the arm on the middle line, so it meets
        // the neighbouring pieces in each direction.
        c.RotateDegrees(angle, 32, 32);
        // The widest, darkest layer comes first and the narrow core last; in the reverse order the
        // outer flame would hide the others.
        Arm(c, outer, 0, 12, end);
        Arm(c, mid, 0, 7, end);
        Arm(c, core, 0, 3, end);
        c.Restore();
    }

    /// <summary>
    /// Paints one colour layer of an arm around y 32, before rotation. A middle piece runs the full
    /// width of the cell, so neighbouring pieces join without a gap.
    /// </summary>
    private static void Arm(SKCanvas c, SKColor colour, float left, float half, bool end)
    {
        using var p = Fill(colour);
        if (!end)
        {
            c.DrawRect(left, 32 - half, Cell, half * 2, p);
            return;
        }
        c.DrawRect(left, 32 - half, 32, half * 2, p);
        // The tip is an ellipse overlapping the bar, stretched 6 pixels further on the outer side.
        // With half 12 it runs from 12.8 to 57.2, so the flame ends short of the cell's edge.
        c.DrawOval(new SKRect(32 - half * 1.6f, 32 - half, 32 + half * 1.6f + 6, 32 + half), p);
    }

    private static void DrawItem(SKCanvas c, ItemType item)
    {
        // Picks the plate colour and its border per item. LaserGun has no arm and takes the green
        // default.
        var (back, edge) = item switch
        {
            ItemType.SpeedShoes => (new SKColor(0x6A, 0xC8, 0xF0), new SKColor(0x2E, 0x7A, 0xB8)),
            ItemType.RevivedHeart => (new SKColor(0xFF, 0xB0, 0xC0), new SKColor(0xD0, 0x3A, 0x5A)),
            ItemType.Shield => (new SKColor(0x9A, 0xE8, 0xF8), new SKColor(0x2E, 0x8A, 0xC8)),
            ItemType.FatalBomb => (new SKColor(0xFF, 0x9A, 0x8A), new SKColor(0xC8, 0x2E, 0x2E)),
            ItemType.PowerBooster => (new SKColor(0xFF, 0xD8, 0x6A), new SKColor(0xC8, 0x7A, 0x12)),
            ItemType.RangeBooster => (new SKColor(0xFF, 0xC0, 0x7A), new SKColor(0xD8, 0x5A, 0x22)),
            ItemType.Bomb => (new SKColor(0xC8, 0xC8, 0xE0), new SKColor(0x5A, 0x5A, 0x8A)),
            ItemType.BomberGloves => (new SKColor(0xD0, 0xB0, 0xF8), new SKColor(0x7A, 0x4A, 0xC8)),
            _ => (new SKColor(0xB8, 0xF8, 0x9A), new SKColor(0x3A, 0xA0, 0x3A)),
        };
        RoundedBox(c, new SKRect(5, 5, 59, 59), 14, Lighter(back, 0.2f), back, edge, 3.5f, 2, 0.35f);
        // These three paints are made up front because several cases share them, and they are
        // released when the method returns.
        using var ink = Fill(Ink);
        using var white = Fill(SKColors.White);
        using var stroke = Outline(Ink, 4);
        switch (item)
        {
            case ItemType.SpeedShoes:
                RoundedBox(c, new SKRect(16, 26, 44, 44), 7, new SKColor(0xF2, 0x5A, 0x4A), new SKColor(0xC8, 0x3A, 0x2E), Ink, 2.5f, 0, 0.3f);
                RoundedBox(c, new SKRect(14, 40, 50, 47), 3, SKColors.White, new SKColor(0xE0, 0xE0, 0xE0), Ink, 2.5f, 0, 0);
                using (var wing = Outline(SKColors.White, 3))
                {
                    c.DrawLine(44, 28, 54, 22, wing);
                    c.DrawLine(44, 33, 55, 30, wing);
                }
                break;
            case ItemType.RevivedHeart:
                using (var heart = new SKPathBuilder())
                {
                    // The outline starts at the bottom point, curves up the left side to the notch
                    // at (32, 24) and back down the right. The control points mirror each other
                    // around x 32, such as 8 and 56, so move them in pairs to keep the heart even.
                    heart.MoveTo(32, 50);
                    heart.CubicTo(8, 34, 14, 14, 32, 24);
                    heart.CubicTo(50, 14, 56, 34, 32, 50);
                    heart.Close();
                    using var path = heart.Detach();
                    using var red = Fill(new SKColor(0xF0, 0x3A, 0x5A));
                    c.DrawPath(path, red);
                    using var line = Outline(Ink, 3);
                    c.DrawPath(path, line);
                }
                c.DrawCircle(24, 28, 3, white);
                break;
            case ItemType.Shield:
                using (var shield = Polygon(new SKPoint(32, 12), new SKPoint(50, 19), new SKPoint(47, 38), new SKPoint(32, 52), new SKPoint(17, 38), new SKPoint(14, 19)))
                {
                    using var blue = Fill(new SKColor(0x3E, 0x9A, 0xE8));
                    c.DrawPath(shield, blue);
                    c.DrawPath(shield, stroke);
                }
                using (var cross = Outline(SKColors.White, 4))
                {
                    c.DrawLine(32, 20, 32, 44, cross);
                    c.DrawLine(22, 29, 42, 29, cross);
                }
                break;
            case ItemType.FatalBomb:
            case ItemType.PowerBooster:
            case ItemType.Bomb:
                // Three items share this small bomb, cord and spark; the mark painted on its body
                // afterwards is what tells them apart: a skull, a bolt or a plus.
                ShadedCircle(c, 30, 36, 14, new SKColor(0x3A, 0x3E, 0x52), Ink, 3);
                using (var cord = Outline(new SKColor(0xB0, 0x80, 0x4A), 3))
                    c.DrawLine(38, 26, 44, 16, cord);
                using (var spark = Fill(new SKColor(0xFF, 0xD8, 0x3C)))
                using (var star = Star(45, 14, 6, 2.5f, 8))
                    c.DrawPath(star, spark);
                if (item == ItemType.FatalBomb)
                {
                    using var skull = Fill(SKColors.White);
                    c.DrawCircle(30, 35, 6, skull);
                    c.DrawCircle(28, 34, 1.6f, ink);
                    c.DrawCircle(32, 34, 1.6f, ink);
                }
                else if (item == ItemType.PowerBooster)
                {
                    using var bolt = Polygon(new SKPoint(33, 26), new SKPoint(25, 38), new SKPoint(30, 38), new SKPoint(27, 47), new SKPoint(36, 34), new SKPoint(31, 34));
                    using var gold = Fill(new SKColor(0xFF, 0xD8, 0x3C));
                    c.DrawPath(bolt, gold);
                }
                else
                {
                    using var plus = Outline(SKColors.White, 3.5f);
                    c.DrawLine(30, 30, 30, 42, plus);
                    c.DrawLine(24, 36, 36, 36, plus);
                }
                break;
            case ItemType.RangeBooster:
                using (var flame = Fill(new SKColor(0xFF, 0x7A, 0x2A)))
                using (var hot = Fill(new SKColor(0xFF, 0xE0, 0x6A)))
                {
                    c.DrawRect(12, 27, 40, 10, flame);
                    c.DrawRect(12, 30, 40, 4, hot);
                }
                // The arrowheads are painted after the flame band, so they cover its square ends
                // at both sides.
                using (var arrow = Polygon(new SKPoint(52, 32), new SKPoint(42, 22), new SKPoint(42, 42)))
                {
                    c.DrawPath(arrow, white);
                    c.DrawPath(arrow, stroke);
                }
                using (var arrowL = Polygon(new SKPoint(12, 32), new SKPoint(22, 22), new SKPoint(22, 42)))
                {
                    c.DrawPath(arrowL, white);
                    c.DrawPath(arrowL, stroke);
                }
                break;
            case ItemType.BomberGloves:
                DrawGloveShape(c, 32, 33, 1f);
                break;
            case ItemType.LaserGun:
                RoundedBox(c, new SKRect(12, 24, 44, 36), 5, new SKColor(0x7A, 0x86, 0xA0), new SKColor(0x4A, 0x52, 0x6A), Ink, 2.5f, 0, 0.3f);
                RoundedBox(c, new SKRect(18, 34, 28, 48), 4, new SKColor(0x5A, 0x62, 0x7A), new SKColor(0x3A, 0x40, 0x54), Ink, 2.5f, 0, 0);
                using (var beam = Outline(new SKColor(0xFF, 0x3A, 0x6A), 4))
                    c.DrawLine(44, 30, 56, 30, beam);
                break;
        }
    }

    /// <summary>
    /// Draws the glove around (cx, cy) with the mitt first, then the thumb, then the white cuff on
    /// top. The offsets and corner radii scale with s, but the outline stays 3 pixels wide. The
    /// shape reaches 20 * s to the left and 18 * s to the right and down, so it is not centred on
    /// the given point.
    /// </summary>
    private static void DrawGloveShape(SKCanvas c, float cx, float cy, float s)
    {
        var red = new SKColor(0xE8, 0x3A, 0x3A);
        RoundedBox(c, new SKRect(cx - 14 * s, cy - 12 * s, cx + 12 * s, cy + 12 * s), 11 * s, Lighter(red, 0.2f), Darker(red, 0.2f), Ink, 3, 0, 0.35f);
        RoundedBox(c, new SKRect(cx - 20 * s, cy - 4 * s, cx - 8 * s, cy + 8 * s), 6 * s, Lighter(red, 0.2f), Darker(red, 0.2f), Ink, 3, 0, 0.2f);
        RoundedBox(c, new SKRect(cx + 6 * s, cy + 6 * s, cx + 18 * s, cy + 18 * s), 4 * s, SKColors.White, new SKColor(0xE0, 0xE0, 0xE0), Ink, 3, 0, 0);
    }

    private static void DrawCritMark(SKCanvas c)
    {
        using (var star = Star(36, 20, 19, 10, 10))
        using (var fill = Fill(new SKColor(0xFF, 0x4A, 0x3A)))
            c.DrawPath(star, fill);
        using var font = UI.ArtFont.Get(15, bold: true);
        using var text = Fill(SKColors.White);
        // The baseline sits 6 pixels below the star's centre at y 20, which places the capitals
        // about its middle.
        c.DrawText("CRIT", 36, 26, SKTextAlign.Center, font, text);
    }

    private static void DrawShield(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true };
        // The alpha rises from 10 at the centre to 90 at four fifths of the radius and 200 at the
        // rim, so the bubble is brightest at its edge and whatever lies beneath its middle stays
        // clear to see.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(48, 48), 46, [new SKColor(160, 230, 255, 10), new SKColor(120, 210, 255, 90), new SKColor(200, 245, 255, 200)], [0, 0.8f, 1], SKShaderTileMode.Clamp);
        c.DrawCircle(48, 48, 45, p);
        using var shine = Outline(SKColors.White.WithAlpha(200), 3);
        // Angles start at the right and run clockwise, so 200 degrees with a sweep of 70 places
        // the highlight at the upper left, ending at the top.
        c.DrawArc(new SKRect(16, 16, 80, 80), 200, 70, false, shine);
    }

    private static void DrawLaser(SKCanvas c, bool horizontal)
    {
        var colours = new[] { new SKColor(0xFF, 0x3A, 0x6A, 120), new SKColor(0xFF, 0x6A, 0x9A), SKColors.White };
        // Half widths matched by index with the colours above, from the soft glow to the white
        // core; both arrays need the same length as the loop. The beam fills the whole cell
        // lengthwise, so neighbouring cells form an unbroken line.
        float[] half = [14, 8, 3];
        for (int i = 0; i < 3; i++)
        {
            using var p = Fill(colours[i]);
            if (horizontal)
                c.DrawRect(0, 32 - half[i], Cell, half[i] * 2, p);
            else
                c.DrawRect(32 - half[i], 0, half[i] * 2, Cell, p);
        }
    }

    private static void DrawGlove(SKCanvas c) => DrawGloveShape(c, 30, 32, 1.1f);

    private static void DrawSparkle(SKCanvas c)
    {
        using var gold = Fill(new SKColor(0xFF, 0xE8, 0x6A));
        using var white = Fill(SKColors.White);
        foreach (var (x, y, r) in new[] { (48f, 48f, 26f), (20f, 22f, 12f), (76f, 28f, 10f), (70f, 76f, 12f), (22f, 72f, 9f) })
        {
            using var star = Star(x, y, r, r * 0.35f, 4);
            // The threshold of 20 makes the central star of radius 26 gold and leaves the four
            // smaller ones white.
            c.DrawPath(star, r > 20 ? gold : white);
        }
    }

    private static void DrawCritBanner(SKCanvas c)
    {
        RoundedBox(c, new SKRect(10, 14, 510, 106), 40, new SKColor(0xFF, 0x6A, 0x3A), new SKColor(0xD8, 0x2E, 0x2E), Ink, 6, 5, 0.3f);
        using var font = UI.ArtFont.Get(58, bold: true);
        using var shadow = Fill(new SKColor(0x6A, 0x12, 0x12));
        using var text = Fill(new SKColor(0xFF, 0xF4, 0xB0));
        // The same words go down first in dark red, 3 pixels right and down, and the pale text
        // covers them, leaving a drop shadow.
        c.DrawText("CRITICAL HIT!", 263, 83, SKTextAlign.Center, font, shadow);
        c.DrawText("CRITICAL HIT!", 260, 80, SKTextAlign.Center, font, text);
        using var star = Star(44, 60, 26, 11);
        c.DrawPath(star, text);
        // Mirrors the first star around the banner's middle at x 260: both centres lie 216 pixels
        // from it.
        using var star2 = Star(476, 60, 26, 11);
        c.DrawPath(star2, text);
    }

    private static void DrawResult(SKCanvas c, bool win)
    {
        var top = win ? new SKColor(0xFF, 0xD8, 0x4A) : new SKColor(0x9A, 0xA4, 0xC8);
        var bottom = win ? new SKColor(0xF2, 0x9A, 0x22) : new SKColor(0x5A, 0x64, 0x8E);
        // The ribbon with its folded tails.
        using (var tail = Fill(Darker(bottom, 0.25f)))
        {
            // The fifth point cuts the notch into the ribbon's end. The right tail mirrors this
            // one by 520 - x, and the ribbon box, painted afterwards from x 40, hides the inner
            // ends of both.
            using var l = Polygon(new SKPoint(6, 150), new SKPoint(70, 140), new SKPoint(70, 210), new SKPoint(6, 220), new SKPoint(30, 185));
            using var r = Polygon(new SKPoint(514, 150), new SKPoint(450, 140), new SKPoint(450, 210), new SKPoint(514, 220), new SKPoint(490, 185));
            c.DrawPath(l, tail);
            c.DrawPath(r, tail);
        }
        RoundedBox(c, new SKRect(40, 120, 480, 222), 26, top, bottom, Ink, 6, 5, 0.3f);
        using var font = UI.ArtFont.Get(66, bold: true);
        using var text = Fill(SKColors.White);
        using var shade = Fill(Darker(bottom, 0.45f));
        var word = win ? "VICTORY" : "DEFEAT";
        c.DrawText(word, 263, 197, SKTextAlign.Center, font, shade);
        c.DrawText(word, 260, 194, SKTextAlign.Center, font, text);
        if (win)
        {
            // A trophy over the ribbon.
            RoundedBox(c, new SKRect(215, 20, 305, 96), 22, new SKColor(0xFF, 0xE8, 0x6A), new SKColor(0xE8, 0xA2, 0x22), Ink, 5, 0, 0.4f);
            // The stem starts at 92, above the cup's lower edge at 96, and the base starts at 108,
            // above the stem's end at 112. These overlaps keep the trophy in one piece, and its
            // base rests slightly over the ribbon.
            RoundedBox(c, new SKRect(245, 92, 275, 112), 4, new SKColor(0xE8, 0xA2, 0x22), new SKColor(0xC0, 0x7A, 0x12), Ink, 4, 0, 0);
            RoundedBox(c, new SKRect(225, 108, 295, 124), 6, new SKColor(0x8A, 0x5A, 0x3A), new SKColor(0x6A, 0x42, 0x26), Ink, 4, 0, 0);
            using var s = Star(260, 56, 20, 9);
            using var w = Fill(SKColors.White);
            c.DrawPath(s, w);
        }
        else
        {
            // A fizzled bomb with a cross for eyes.
            ShadedCircle(c, 260, 70, 44, new SKColor(0x4A, 0x4E, 0x62), Ink, 5);
            using var x = Outline(SKColors.White, 5);
            // Two crosses 14 pixels wide, centred on x 245 and 275, so they sit evenly about the
            // bomb's middle at 260.
            c.DrawLine(238, 56, 252, 70, x);
            c.DrawLine(252, 56, 238, 70, x);
            c.DrawLine(268, 56, 282, 70, x);
            c.DrawLine(282, 56, 268, 70, x);
            using var smoke = Fill(new SKColor(220, 220, 230, 200));
            c.DrawCircle(300, 22, 10, smoke);
            c.DrawCircle(312, 10, 7, smoke);
        }
    }

    private static void DrawBombButton(SKCanvas c)
    {
        ShadedCircle(c, 60, 60, 54, new SKColor(0xFF, 0x8A, 0x3A), Ink, 5);
        ShadedCircle(c, 56, 66, 26, new SKColor(0x3A, 0x3E, 0x52), Ink, 4);
        using var cord = Outline(new SKColor(0xB0, 0x80, 0x4A), 5);
        // The cord begins inside the bomb's outline and is painted after it, so no gap shows where
        // they meet.
        c.DrawLine(70, 48, 80, 32, cord);
        using var spark = Fill(new SKColor(0xFF, 0xE8, 0x4A));
        using var star = Star(82, 29, 11, 4.5f, 8);
        c.DrawPath(star, spark);
    }

    private static void DrawGrave(SKCanvas c)
    {
        // The picture is 80 high rather than 64, and the shadow lies near the bottom, so the stone
        // stands taller than one tile.
        GroundShadow(c, new SKRect(10, 66, 54, 78), 80);
        RoundedBox(c, new SKRect(14, 18, 50, 74), 16, new SKColor(0xC8, 0xC4, 0xD8), new SKColor(0x8E, 0x8A, 0xA4), Ink, 3.5f, 0, 0.25f);
        using var cross = Outline(new SKColor(0x5A, 0x56, 0x70), 4);
        c.DrawLine(32, 28, 32, 56, cross);
        c.DrawLine(24, 37, 40, 37, cross);
    }

    /// <summary>Dark splits laid over a soft wall that has taken damage, so a hurt wall reads as one.</summary>
    private static void DrawCracks(SKCanvas c)
    {
        using var light = Outline(new SKColor(255, 255, 255, 90), 4.5f);
        // The dark line is 2.5 wide over a light one of 4.5, leaving about a pixel of pale edge on
        // each side, which keeps the cracks visible on dark walls as well as light ones.
        using var dark = Outline(new SKColor(0x2A, 0x1A, 0x14, 230), 2.5f);
        (float X, float Y)[][] splits =
        [
            [(30, 8), (27, 20), (34, 28), (29, 38), (33, 46)],
            [(34, 28), (45, 31), (52, 26)],
            [(29, 38), (18, 42), (12, 52)],
            [(33, 46), (40, 56)],
        ];
        // All light strokes are painted before any dark one. The side branches start on points of
        // the main crack, such as (34, 28), and painting crack by crack would let a branch's pale
        // edge cut across the dark line it grows from.
        foreach (var paint in new[] { light, dark })
            foreach (var split in splits)
                for (int i = 1; i < split.Length; i++)
                    c.DrawLine(split[i - 1].X, split[i - 1].Y, split[i].X, split[i].Y, paint);
    }
}
