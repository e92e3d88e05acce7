/*
 * Paints the pictures of the shared scenes with SkiaSharp. Recipes is the way in: it pairs each
 * key with a pixel size and a callback, and the callback runs one of the private Draw methods or a
 * shape helper on the canvas it is given. The two grounds place their features in world units
 * through Px and Py, while the props, buildings and widgets use the pixel coordinates of their own
 * canvas. Within a method, later calls cover earlier ones, so the order of the calls is the
 * layering. Scattered details come from fixed seeds, which makes a drawing repeatable.
 */
using Parkside.Engine.Art;
using SkiaSharp;
using static Parkside.Engine.Art.ArtShapes;

namespace Parkside.Client.World;

/// <summary>The drawings of the shared scenes: the two grounds, buildings, trees, props, the gate and the avatar's bubbles and menu.</summary>
public static class WorldArt
{
    private const int V = 1;

    /// <summary>
    /// Sets both the size of the ground canvases and the scale of Px and Py, so these stay in step.
    /// Sizes written directly in pixels, such as the grass tufts and flower beds, do not follow
    /// when it changes.
    /// </summary>
    public const int GroundPixelsPerUnit = 50;
    public const string CityGround = "world/city/ground";
    public const string ParkGround = "world/park/ground";
    public const string Tree = "world/tree";
    public const string TreeRound = "world/tree-round";
    public const string Pine = "world/pine";
    public const string Bush = "world/bush";
    public const string Bench = "world/bench";
    public const string Lamp = "world/lamp";
    public const string Fountain = "world/fountain";
    public const string Gate = "world/gate";
    public const string Flowers = "world/flowers";
    public const string Bubble = "world/bubble";
    public const string BubbleTail = "world/bubble-tail";
    public const string StickBase = "world/stick-base";
    public const string StickKnob = "world/stick-knob";
    public const string NamePlate = "world/name-plate";
    public const string Kiosk = "world/kiosk";
    public const string Dot = "world/dot";
    /// <summary>
    /// The number is an index into BuildingLooks, so 0 to 4 have a recipe. The range is not checked
    /// here: 5 gives a well-formed key that Recipes does not yield.
    /// </summary>
    public static string Building(int i) => "world/building-" + i;
    public static string MenuButton(string icon) => "world/menu-" + icon;

    /// <summary>
    /// Each name is used twice, as the end of a key and as the switch value in DrawMenuButton. A
    /// name added here without a case there is drawn as the purple speech bubble, which is how
    /// "message" gets its picture.
    /// </summary>
    public static readonly string[] MenuIcons = ["info", "challenge", "react", "friend", "message"];

    private static readonly SKColor Ink = new(0x3B, 0x2A, 0x3E);

    /// <summary>
    /// An iterator: recipes are created while the caller enumerates, and anew on each enumeration.
    /// Nothing is painted until a recipe's callback is invoked.
    /// </summary>
    public static IEnumerable<ArtRecipe> Recipes
    {
        get
        {
            yield return new ArtRecipe(CityGround, V, WorldLayout.Width * GroundPixelsPerUnit, WorldLayout.Height * GroundPixelsPerUnit, (c, _) => DrawCityGround(c));
            yield return new ArtRecipe(ParkGround, V, WorldLayout.Width * GroundPixelsPerUnit, WorldLayout.Height * GroundPixelsPerUnit, (c, _) => DrawParkGround(c));
            yield return new ArtRecipe(Tree, V, 200, 250, (c, _) => DrawTree(c, new SKColor(0x4C, 0xB8, 0x4E), 0));
            yield return new ArtRecipe(TreeRound, V, 200, 250, (c, _) => DrawTree(c, new SKColor(0x8C, 0xCC, 0x3E), 1));
            yield return new ArtRecipe(Pine, V, 160, 260, (c, _) => DrawPine(c));
            yield return new ArtRecipe(Bush, V, 130, 80, (c, _) => DrawBush(c));
            yield return new ArtRecipe(Bench, V, 150, 90, (c, _) => DrawBench(c));
            yield return new ArtRecipe(Lamp, V, 60, 200, (c, _) => DrawLamp(c));
            yield return new ArtRecipe(Fountain, V, 300, 230, (c, _) => DrawFountain(c));
            yield return new ArtRecipe(Gate, V, 300, 300, (c, _) => DrawGate(c));
            yield return new ArtRecipe(Flowers, V, 120, 60, (c, _) => DrawFlowers(c));
            yield return new ArtRecipe(Kiosk, V, 220, 220, (c, _) => DrawKiosk(c));
            for (int i = 0; i < BuildingLooks.Length; i++)
            {
                // The loop has a single i that the callbacks would share. Run after the loop, they
                // would read 5 and index past the end of the table, so each captures its own copy.
                int k = i;
                yield return new ArtRecipe(Building(i), V, 340, 400, (c, _) => DrawBuilding(c, BuildingLooks[k]));
            }
            yield return new ArtRecipe(Bubble, V, 64, 64, (c, _) => RoundedBox(c, new SKRect(3, 3, 61, 61), 18, SKColors.White, new SKColor(0xF0, 0xF4, 0xFA), Ink, 3, 0, 0));
            yield return new ArtRecipe(BubbleTail, V, 28, 20, (c, _) => DrawTail(c));
            // An alpha of 190 out of 255 lets about a quarter of the scene show through the plate.
            yield return new ArtRecipe(NamePlate, V, 64, 40, (c, _) => RoundedBox(c, new SKRect(2, 2, 62, 38), 14, new SKColor(30, 36, 60, 190), new SKColor(20, 24, 44, 190), new SKColor(0, 0, 0, 0), 0, 0, 0));
            yield return new ArtRecipe(StickBase, V, 220, 220, (c, _) => DrawStickBase(c));
            yield return new ArtRecipe(Dot, V, 24, 24, (c, _) => ShadedCircle(c, 12, 12, 11, new SKColor(0xF0, 0x3C, 0x3C), SKColors.White, 2.5f));
            yield return new ArtRecipe(StickKnob, V, 110, 110, (c, _) => ShadedCircle(c, 55, 55, 50, new SKColor(0xFF, 0xC8, 0x3C), Ink, 4));
            foreach (var icon in MenuIcons)
            {
                var name = icon;
                yield return new ArtRecipe(MenuButton(name), V, 84, 84, (c, _) => DrawMenuButton(c, name));
            }
        }
    }

    /// <summary>
    /// Floors includes the shop floor, so a look with 3 floors has two rows of upper windows.
    /// </summary>
    private sealed record BuildingLook(SKColor Wall, SKColor Roof, SKColor Awning, int Floors, string Sign);

    /// <summary>
    /// The position in this table is part of the key, so reordering entries changes which building
    /// a key shows; append new ones at the end. DrawBuilding's canvas has room for at most 3
    /// floors.
    /// </summary>
    private static readonly BuildingLook[] BuildingLooks =
    [
        new(new SKColor(0xF6, 0xC9, 0x8E), new SKColor(0xD9, 0x5B, 0x4A), new SKColor(0xE8, 0x4E, 0x5A), 2, "CAFE"),
        new(new SKColor(0xA8, 0xD8, 0xF0), new SKColor(0x3E, 0x6F, 0xB8), new SKColor(0x4A, 0x9A, 0xE0), 3, "SHOP"),
        new(new SKColor(0xF4, 0xE2, 0xA8), new SKColor(0x6A, 0x9C, 0x4A), new SKColor(0x5C, 0xB8, 0x5E), 2, "BOOKS"),
        new(new SKColor(0xF2, 0xB6, 0xC8), new SKColor(0x8E, 0x4A, 0x9E), new SKColor(0xB0, 0x5C, 0xC8), 3, "TOYS"),
        new(new SKColor(0xD8, 0xE8, 0xC8), new SKColor(0xC8, 0x7A, 0x3A), new SKColor(0xF0, 0x9A, 0x3C), 2, "BAKERY"),
    ];

    /// <summary>
    /// World x = 0 is the middle of the ground, so half the width is added before scaling. A point
    /// at x = 2 lands 100 pixels right of the centre.
    /// </summary>
    private static float Px(float x) => (x + WorldLayout.Width / 2f) * GroundPixelsPerUnit;

    /// <summary>
    /// World y grows upwards and canvas y downwards, so y is subtracted. A rectangle's top edge
    /// therefore takes the larger world value: Py(6.2) lies 130 pixels above Py(3.6).
    /// </summary>
    private static float Py(float y) => (WorldLayout.Height / 2f - y) * GroundPixelsPerUnit;

    /// <summary>
    /// Covers the whole canvas, so it has to run before anything else on a ground. Colour a is at
    /// the top and b at the bottom; the seed decides where the tufts fall.
    /// </summary>
    private static void Grass(SKCanvas c, SKColor a, SKColor b, int seed)
    {
        float w = WorldLayout.Width * GroundPixelsPerUnit, h = WorldLayout.Height * GroundPixelsPerUnit;
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [a, b], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, p);
        }
        var rng = new Random(seed);
        using var tuft = Outline(Darker(b, 0.12f), 3);
        using var light = Fill(Lighter(a, 0.18f).WithAlpha(120));
        for (int i = 0; i < 220; i++)
        {
            float x = rng.Next((int)w), y = rng.Next((int)h);
            // Puts a pale patch under every third tuft, 74 of the 220. The index decides this, not
            // the generator, so the positions of later tufts are unaffected.
            if (i % 3 == 0)
                c.DrawOval(new SKRect(x - 26, y - 10, x + 26, y + 10), light);
            // Two blades lean apart from nearly the same root; subtracting from y points them up
            // the canvas.
            c.DrawLine(x, y, x - 4, y - 9, tuft);
            c.DrawLine(x + 5, y, x + 6, y - 11, tuft);
        }
    }

    /// <summary>
    /// Points and width are in world units. The list must hold at least one point, because the
    /// first is read without a check.
    /// </summary>
    private static void Path(SKCanvas c, IReadOnlyList<(float X, float Y)> points, float width, SKColor fill, SKColor edge)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(Px(points[0].X), Py(points[0].Y));
        for (int i = 1; i < points.Count; i++)
        {
            var (x0, y0) = (Px(points[i - 1].X), Py(points[i - 1].Y));
            var (x1, y1) = (Px(points[i].X), Py(points[i].Y));
            // The previous point is the control and the midpoint of the segment is the end, which
            // rounds the corners. For points A, B, C the line runs from A to the middle of AB,
            // bends towards B, and arrives at the middle of BC.
            b.QuadTo(x0, y0, (x0 + x1) / 2, (y0 + y1) / 2);
        }
        // The last curve ends halfway along the final segment, so a straight piece is needed to
        // reach the last point.
        b.LineTo(Px(points[^1].X), Py(points[^1].Y));
        using var path = b.Detach();
        // The edge is the same path stroked 10 pixels wider. With a width of 2.2 that is 120 under
        // 110, which leaves a 5 pixel border on each side once the fill is drawn on top.
        using var e = Outline(edge, width * GroundPixelsPerUnit + 10);
        using var f = Outline(fill, width * GroundPixelsPerUnit);
        c.DrawPath(path, e);
        c.DrawPath(path, f);
    }

    /// <summary>
    /// Both paths meet at (0, -1.5), and the plaza is centred there and painted after them to cover
    /// the crossing.
    /// </summary>
    private static void DrawCityGround(SKCanvas c)
    {
        Grass(c, new SKColor(0x7C, 0xCF, 0x5E), new SKColor(0x5C, 0xB4, 0x4A), 7);
        float w = WorldLayout.Width * GroundPixelsPerUnit;
        // The shop street along the top.
        RoundedBox(c, new SKRect(-20, Py(6.2f), w + 20, Py(3.6f)), 30, new SKColor(0xE4, 0xD8, 0xC8), new SKColor(0xD2, 0xC4, 0xB2), new SKColor(0xA8, 0x96, 0x84), 6, 0, 0);
        // Joints fill the same band as the street box but start and stop at the canvas edges,
        // where the box runs 20 pixels over.
        Tiles(c, new SKRect(0, Py(6.2f), w, Py(3.6f)), new SKColor(0xC4, 0xB4, 0xA0), 40);
        Path(c, [(0, 4), (0, -9.5f)], 2.2f, new SKColor(0xE8, 0xDC, 0xCA), new SKColor(0xB0, 0x9E, 0x88));
        Path(c, [(-16.5f, -1.5f), (16.5f, -1.5f)], 2.2f, new SKColor(0xE8, 0xDC, 0xCA), new SKColor(0xB0, 0x9E, 0x88));
        // The round plaza with its fountain.
        using (var edge = Fill(new SKColor(0xA8, 0x96, 0x84)))
            c.DrawOval(new SKRect(Px(-4.6f), Py(1.6f), Px(4.6f), Py(-4.6f)), edge);
        using (var plaza = new SKPaint { IsAntialias = true })
        {
            // The radius of 220 pixels equals the plaza's half width, 4.4 units at 50 pixels, so
            // the darker colour is reached just at its left and right ends.
            plaza.Shader = SKShader.CreateRadialGradient(new SKPoint(Px(0), Py(-1.5f)), 220, [new SKColor(0xF4, 0xEA, 0xDA), new SKColor(0xDE, 0xCE, 0xB8)], SKShaderTileMode.Clamp);
            c.DrawOval(new SKRect(Px(-4.4f), Py(1.45f), Px(4.4f), Py(-4.45f)), plaza);
        }
        // The rings grow by 1.3 by 0.95 units around the plaza's centre. The third has half axes
        // of 3.9 and 2.85, which still fit inside the plaza's 4.4 and 2.95.
        using (var ring = Outline(new SKColor(0xC8, 0xB6, 0xA0), 4))
            for (int r = 1; r <= 3; r++)
                c.DrawOval(new SKRect(Px(-1.3f * r), Py(-1.5f + 0.95f * r), Px(1.3f * r), Py(-1.5f - 0.95f * r)), ring);
        // Each bed gets a different seed; equal seeds would repeat the same flowers in the same
        // places.
        FlowerBed(c, -10, -6, 9);
        FlowerBed(c, 10, -6.5f, 4);
        FlowerBed(c, -9, 1.5f, 5);
        // The way to the gate: a red carpet of tiles to the right edge.
        RoundedBox(c, new SKRect(Px(10.5f), Py(0.2f), Px(16.5f), Py(-3.2f)), 24, new SKColor(0xF2, 0x8A, 0x6A), new SKColor(0xD8, 0x6A, 0x4E), new SKColor(0xA8, 0x4A, 0x3A), 5, 0, 0.1f);
        Tiles(c, new SKRect(Px(10.5f), Py(0.2f), Px(16.5f), Py(-3.2f)), new SKColor(0xC0, 0x5E, 0x48), 36);
    }

    private static void DrawParkGround(SKCanvas c)
    {
        Grass(c, new SKColor(0x86, 0xD8, 0x62), new SKColor(0x56, 0xB8, 0x48), 11);
        Path(c, [(-16.5f, -5), (-9, -4), (-4, -1.5f), (2, -2.5f), (8, -1), (16.5f, -1.5f)], 1.8f, new SKColor(0xEE, 0xD2, 0x9A), new SKColor(0xC0, 0x9C, 0x64));
        // Shares the point (-4, -1.5) with the path above so that the two cross. Inner points only
        // pull the curve towards them: the first path passes near (-3.9, -1.9), and the width of
        // the strokes makes up the difference.
        Path(c, [(-3, -9.5f), (-3.5f, -5), (-4, -1.5f), (-2, 3), (1, 9.5f)], 1.5f, new SKColor(0xEE, 0xD2, 0x9A), new SKColor(0xC0, 0x9C, 0x64));
        // The pond.
        using (var shore = Fill(new SKColor(0xC0, 0x9C, 0x64)))
            c.DrawOval(new SKRect(Px(-14.2f), Py(7.4f), Px(-6.6f), Py(2.2f)), shore);
        using (var water = new SKPaint { IsAntialias = true })
        {
            // The water oval is 0.3 units smaller than the shore on each side, which leaves a 15
            // pixel rim of sand.
            water.Shader = SKShader.CreateRadialGradient(new SKPoint(Px(-10.4f), Py(4.8f)), 200, [new SKColor(0x8E, 0xDC, 0xF6), new SKColor(0x3E, 0x9C, 0xD8)], SKShaderTileMode.Clamp);
            c.DrawOval(new SKRect(Px(-13.9f), Py(7.1f), Px(-6.9f), Py(2.5f)), water);
        }
        using (var ripple = Outline(SKColors.White.WithAlpha(150), 3))
        {
            // Angles run clockwise from the right on a canvas, so 200 plus a sweep of 140 goes
            // over the top and gives a small crest.
            c.DrawArc(new SKRect(Px(-12), Py(5.6f), Px(-10), Py(4.8f)), 200, 140, false, ripple);
            c.DrawArc(new SKRect(Px(-9.6f), Py(4.2f), Px(-8), Py(3.6f)), 200, 140, false, ripple);
        }
        // Centres are in world units and converted, but the pad size is in pixels.
        foreach (var (x, y) in new[] { (-11.8f, 6.2f), (-8.2f, 5.6f) })
        {
            using var pad = Fill(new SKColor(0x4C, 0xB0, 0x4A));
            c.DrawOval(new SKRect(Px(x) - 20, Py(y) - 11, Px(x) + 20, Py(y) + 11), pad);
        }
        FlowerBed(c, 6, 5, 21);
        FlowerBed(c, -8, -7, 22);
        FlowerBed(c, 11, -6, 23);
        // The picnic lawn.
        using (var rug = Fill(new SKColor(0xF0, 0x6A, 0x6A)))
            c.DrawRoundRect(new SKRect(Px(3.5f), Py(-5), Px(6.5f), Py(-7)), 10, 10, rug);
        // The rug is 3 by 2 units, or 150 by 100 pixels, which is exactly 6 by 4 squares of 25.
        // Drawing where i + j is even colours 12 of them; a change to the rug's size needs new
        // loop limits.
        using (var check = Fill(new SKColor(0xFF, 0xF2, 0xF2)))
            for (int i = 0; i < 6; i++)
                for (int j = 0; j < 4; j++)
                    if ((i + j) % 2 == 0)
                        c.DrawRect(Px(3.5f) + i * 25, Py(-5) + j * 25, 25, 25, check);
    }

    /// <summary>
    /// The area is in canvas pixels, already converted by the caller. Rows are half as high as
    /// columns are wide, so a size of 40 gives tiles of 40 by 20. The size must be above zero, or
    /// the loops would not advance.
    /// </summary>
    private static void Tiles(SKCanvas c, SKRect area, SKColor line, int size)
    {
        // The clip trims the joint lines to the area. It has to be undone by Restore, or whatever
        // is drawn next would be cut to this rectangle as well.
        c.Save();
        c.ClipRect(area);
        using var p = Outline(line.WithAlpha(110), 2);
        for (float x = area.Left; x < area.Right; x += size)
            c.DrawLine(x, area.Top, x, area.Bottom, p);
        for (float y = area.Top; y < area.Bottom; y += size / 2f)
            c.DrawLine(area.Left, y, area.Right, y, p);
        c.Restore();
    }

    /// <summary>
    /// Takes the centre in world units, while the bed itself is a fixed 160 by 80 pixels.
    /// </summary>
    private static void FlowerBed(SKCanvas c, float x, float y, int seed)
    {
        var rng = new Random(seed);
        var bed = new SKRect(Px(x) - 80, Py(y) - 40, Px(x) + 80, Py(y) + 40);
        using (var soil = Fill(new SKColor(0x8C, 0x5E, 0x3C)))
            c.DrawOval(bed, soil);
        using (var rim = Outline(new SKColor(0x5E, 0x3C, 0x26), 4))
            c.DrawOval(bed, rim);
        SKColor[] petals = [new(0xFF, 0x6A, 0x8A), new(0xFF, 0xD2, 0x3C), new(0xFF, 0xFF, 0xFF), new(0xB0, 0x7A, 0xF0)];
        for (int i = 0; i < 16; i++)
        {
            // The upper bound is exclusive, so offsets are -60 to 59 and -24 to 23. Even the far
            // corner lies inside the oval. One more call to the generator in this loop would move
            // the flowers that follow.
            float fx = bed.MidX + rng.Next(-60, 60), fy = bed.MidY + rng.Next(-24, 24);
            using var leaf = Fill(new SKColor(0x3E, 0x9A, 0x48));
            // Set 4 pixels lower than the flower, so some green stays visible below the petals.
            c.DrawCircle(fx, fy + 4, 7, leaf);
            using var petal = Fill(petals[rng.Next(petals.Length)]);
            // 1.256 radians is about a fifth of a turn, which spaces five petals evenly around the
            // centre.
            for (int k = 0; k < 5; k++)
                c.DrawCircle(fx + 5 * MathF.Cos(k * 1.256f), fy + 5 * MathF.Sin(k * 1.256f), 4, petal);
            using var mid = Fill(new SKColor(0xFF, 0xB0, 0x20));
            c.DrawCircle(fx, fy, 3, mid);
        }
    }

    /// <summary>
    /// Kind 0 gives a lumpy crown with red fruit; any other value gives the round crown with yellow
    /// fruit. The trunk is painted before the crown, which hides its upper end.
    /// </summary>
    private static void DrawTree(SKCanvas c, SKColor leaves, int kind)
    {
        GroundShadow(c, new SKRect(40, 220, 160, 246), 80);
        RoundedBox(c, new SKRect(86, 130, 114, 238), 10, new SKColor(0xA8, 0x6E, 0x3E), new SKColor(0x7A, 0x4C, 0x2A), new SKColor(0x4E, 0x30, 0x1C), 4, 0, 0.15f);
        var blobs = kind == 0
            ? new[] { (60f, 118f, 46f), (140f, 118f, 46f), (100f, 80f, 60f), (70f, 70f, 36f), (132f, 64f, 38f) }
            : new[] { (100f, 96f, 76f), (64f, 120f, 40f), (136f, 120f, 40f) };
        // Each entry is centre x, centre y and radius. Later circles cover the outlines of earlier
        // ones, so the order of the entries shapes the crown.
        foreach (var (x, y, r) in blobs)
            ShadedCircle(c, x, y, r, leaves, Darker(leaves, 0.45f), 5);
        using var fruit = Fill(kind == 0 ? new SKColor(0xF2, 0x4A, 0x4A) : new SKColor(0xFF, 0xE0, 0x5A));
        // One set of positions serves both crowns, so a fruit that is moved must still lie inside
        // each of them.
        foreach (var (x, y) in new[] { (70f, 100f), (124f, 86f), (100f, 130f), (90f, 60f) })
            c.DrawCircle(x, y, 7, fruit);
    }

    private static void DrawPine(SKCanvas c)
    {
        GroundShadow(c, new SKRect(30, 232, 130, 256), 80);
        RoundedBox(c, new SKRect(68, 196, 92, 248), 8, new SKColor(0xA0, 0x66, 0x3A), new SKColor(0x72, 0x46, 0x28), new SKColor(0x4E, 0x30, 0x1C), 4, 0, 0.1f);
        var green = new SKColor(0x2E, 0x9A, 0x5E);
        for (int i = 0; i < 3; i++)
        {
            // Each tier is lower and wider than the last: the first spans y 14 to 110 with a half
            // width of 42, the third 126 to 210 with 74. The next tier starts above the bottom of
            // the previous one, so no gap opens between them.
            float top = 14 + i * 56, bottom = 110 + i * 50, half = 42 + i * 16;
            using var tri = Polygon(new SKPoint(80, top), new SKPoint(80 + half, bottom), new SKPoint(80 - half, bottom));
            using var fill = new SKPaint { IsAntialias = true };
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(40, top), new SKPoint(120, bottom), [Lighter(green, 0.25f), Darker(green, 0.2f)], SKShaderTileMode.Clamp);
            c.DrawPath(tri, fill);
            using var line = Outline(Darker(green, 0.5f), 5);
            c.DrawPath(tri, line);
        }
    }

    private static void DrawBush(SKCanvas c)
    {
        GroundShadow(c, new SKRect(10, 60, 120, 78), 70);
        var g = new SKColor(0x48, 0xB0, 0x50);
        // The middle circle comes last so that it stands in front of the two side ones.
        foreach (var (x, y, r) in new[] { (36f, 48f, 28f), (94f, 48f, 28f), (65f, 36f, 32f) })
            ShadedCircle(c, x, y, r, g, Darker(g, 0.45f), 4);
        using var berry = Fill(new SKColor(0xE8, 0x4A, 0x8A));
        c.DrawCircle(50, 36, 5, berry);
        c.DrawCircle(82, 44, 5, berry);
    }

    private static void DrawBench(SKCanvas c)
    {
        GroundShadow(c, new SKRect(8, 70, 142, 88), 70);
        var wood = new SKColor(0xC8, 0x80, 0x48);
        using var iron = Outline(new SKColor(0x3A, 0x3E, 0x4A), 7);
        // The legs start at y = 50, inside the seat's 38 to 58, and are drawn first so that the
        // seat hides their upper ends.
        c.DrawLine(24, 50, 20, 82, iron);
        c.DrawLine(126, 50, 130, 82, iron);
        RoundedBox(c, new SKRect(10, 8, 140, 30), 8, Lighter(wood, 0.2f), wood, Darker(wood, 0.45f), 4, 0, 0.2f);
        RoundedBox(c, new SKRect(6, 38, 144, 58), 8, Lighter(wood, 0.2f), Darker(wood, 0.1f), Darker(wood, 0.45f), 4, 0, 0.2f);
    }

    private static void DrawLamp(SKCanvas c)
    {
        GroundShadow(c, new SKRect(6, 186, 54, 198), 70);
        RoundedBox(c, new SKRect(25, 50, 35, 192), 4, new SKColor(0x4A, 0x50, 0x62), new SKColor(0x2E, 0x32, 0x40), new SKColor(0x1E, 0x20, 0x2A), 3, 0, 0.2f);
        RoundedBox(c, new SKRect(16, 178, 44, 194), 5, new SKColor(0x4A, 0x50, 0x62), new SKColor(0x2E, 0x32, 0x40), new SKColor(0x1E, 0x20, 0x2A), 3);
        using (var glow = new SKPaint { IsAntialias = true })
        {
            // The gradient ends fully transparent at 30, the same as the circle's radius, so the
            // glow fades without a visible edge. The globe is drawn over its centre afterwards.
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(30, 36), 30, [new SKColor(255, 240, 160, 170), new SKColor(255, 240, 160, 0)], SKShaderTileMode.Clamp);
            c.DrawCircle(30, 36, 30, glow);
        }
        ShadedCircle(c, 30, 36, 16, new SKColor(0xFF, 0xE8, 0x8A), new SKColor(0x2E, 0x32, 0x40), 4);
    }

    /// <summary>
    /// Works from back to front: basin, water, column, bowl, then jets. Drawn earlier, the column
    /// would appear to stand under the water.
    /// </summary>
    private static void DrawFountain(SKCanvas c)
    {
        GroundShadow(c, new SKRect(10, 180, 290, 226), 80);
        var stone = new SKColor(0xC8, 0xC4, 0xD8);
        using (var basin = Fill(Darker(stone, 0.15f)))
            c.DrawOval(new SKRect(14, 130, 286, 214), basin);
        using (var rim = Outline(Darker(stone, 0.5f), 5))
            c.DrawOval(new SKRect(14, 130, 286, 214), rim);
        using (var water = new SKPaint { IsAntialias = true })
        {
            water.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 140), new SKPoint(0, 200), [new SKColor(0x9A, 0xE2, 0xFA), new SKColor(0x3E, 0xA0, 0xDC)], SKShaderTileMode.Clamp);
            c.DrawOval(new SKRect(30, 140, 270, 198), water);
        }
        RoundedBox(c, new SKRect(130, 70, 170, 170), 12, Lighter(stone, 0.2f), Darker(stone, 0.2f), Darker(stone, 0.5f), 4, 0, 0.3f);
        using (var bowl = Fill(stone))
            c.DrawOval(new SKRect(90, 60, 210, 92), bowl);
        using (var rim = Outline(Darker(stone, 0.5f), 4))
            c.DrawOval(new SKRect(90, 60, 210, 92), rim);
        using var jet = Outline(new SKColor(0xC8, 0xF0, 0xFF, 230), 7);
        // The sign of dx picks the side and the quarter of the oval. For dx = -50 the box spans x
        // 90 to 150 and the arc climbs from (90, 77) to (120, 14); dx = 50 mirrors it on the
        // right.
        foreach (var dx in new[] { -50f, -25f, 25f, 50f })
            c.DrawArc(new SKRect(150 + Math.Min(0, dx) * 1.2f, 14, 150 + Math.Max(0, dx) * 1.2f, 140), dx < 0 ? 180 : 270, 90, false, jet);
        using var drop = Fill(SKColors.White.WithAlpha(220));
        c.DrawCircle(150, 22, 9, drop);
    }

    private static void DrawGate(SKCanvas c)
    {
        GroundShadow(c, new SKRect(10, 262, 290, 296), 90);
        var post = new SKColor(0x8E, 0x5C, 0xD8);
        RoundedBox(c, new SKRect(20, 80, 70, 286), 14, Lighter(post, 0.25f), Darker(post, 0.2f), Darker(post, 0.55f), 5, 0, 0.25f);
        RoundedBox(c, new SKRect(230, 80, 280, 286), 14, Lighter(post, 0.25f), Darker(post, 0.2f), Darker(post, 0.55f), 5, 0, 0.25f);
        using (var portal = new SKPaint { IsAntialias = true })
        {
            // Alpha falls from 240 in the middle to 160 at the rim, so the scene behind shows
            // through more towards the edge.
            portal.Shader = SKShader.CreateRadialGradient(new SKPoint(150, 190), 110, [new SKColor(0xFF, 0xF6, 0xC8, 240), new SKColor(0x9C, 0x6A, 0xF0, 200), new SKColor(0x5A, 0x2E, 0xA8, 160)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
            // Spans x 68 to 232 and so overlaps the inner sides of the posts by 2 pixels, which
            // leaves no slit between them.
            c.DrawRoundRect(new SKRect(68, 96, 232, 286), 60, 60, portal);
        }
        using (var swirl = Outline(SKColors.White.WithAlpha(150), 4))
            for (int i = 0; i < 3; i++)
                c.DrawArc(new SKRect(110 - i * 16, 150 - i * 16, 190 + i * 16, 230 + i * 16), 30 + i * 80, 120, false, swirl);
        // Painted after the posts and the portal so that the board covers the tops of the posts,
        // which start at y = 80.
        RoundedBox(c, new SKRect(4, 20, 296, 96), 30, new SKColor(0xFF, 0xD8, 0x4A), new SKColor(0xF2, 0xA2, 0x22), new SKColor(0x9A, 0x5A, 0x12), 6, 4, 0.35f);
        using var font = Parkside.Client.UI.ArtFont.Get(34, bold: true);
        using var text = Fill(new SKColor(0x6A, 0x2E, 0x12));
        c.DrawText("MINI GAMES", 150, 72, SKTextAlign.Center, font, text);
        using var star = Star(30, 20, 20, 9);
        using var gold = Fill(SKColors.White);
        c.DrawPath(star, gold);
    }

    private static void DrawFlowers(SKCanvas c)
    {
        var rng = new Random(5);
        SKColor[] petals = [new(0xFF, 0x6A, 0x8A), new(0xFF, 0xD2, 0x3C), new(0xB0, 0x7A, 0xF0)];
        for (int i = 0; i < 7; i++)
        {
            // Flowers stand 15 pixels apart, shifted by -4 to 3. Their heights vary from y 22 to
            // 47, which keeps the head above the stem's foot at 58.
            float x = 14 + i * 15 + rng.Next(-4, 4), y = 22 + rng.Next(0, 26);
            using var stem = Outline(new SKColor(0x3E, 0x9A, 0x48), 3);
            c.DrawLine(x, y, x, 58, stem);
            // Colours go round in turn and do not use the generator. The 3 must match the length
            // of the petals array.
            using var p = Fill(petals[i % 3]);
            for (int k = 0; k < 5; k++)
                c.DrawCircle(x + 6 * MathF.Cos(k * 1.256f), y + 6 * MathF.Sin(k * 1.256f), 5, p);
            using var mid = Fill(new SKColor(0xFF, 0xF0, 0x9A));
            c.DrawCircle(x, y, 4, mid);
        }
    }

    private static void DrawKiosk(SKCanvas c)
    {
        GroundShadow(c, new SKRect(10, 196, 210, 218), 80);
        RoundedBox(c, new SKRect(30, 100, 190, 206), 12, new SKColor(0xFF, 0xF4, 0xE0), new SKColor(0xF0, 0xDC, 0xC0), Ink, 4, 0, 0.2f);
        RoundedBox(c, new SKRect(48, 120, 172, 160), 8, new SKColor(0x9A, 0xD8, 0xF6), new SKColor(0x5A, 0xA8, 0xD8), Ink, 3, 0, 0.4f);
        for (int i = 0; i < 6; i++)
        {
            using var stripe = Fill(i % 2 == 0 ? new SKColor(0xF2, 0x5A, 0x6A) : SKColors.White);
            // Six triangles share the tip at (110, 20), and their 32 pixel bases run side by side
            // from 14 to 206. The outline drawn afterwards uses the same three outer corners.
            using var tri = Polygon(new SKPoint(110, 20), new SKPoint(14 + i * 32, 100), new SKPoint(46 + i * 32, 100));
            c.DrawPath(tri, stripe);
        }
        using var edge = Outline(Ink, 4);
        using var roof = Polygon(new SKPoint(110, 20), new SKPoint(206, 100), new SKPoint(14, 100));
        c.DrawPath(roof, edge);
        using var font = Parkside.Client.UI.ArtFont.Get(22, bold: true);
        using var text = Fill(Ink);
        c.DrawText("ICE CREAM", 110, 190, SKTextAlign.Center, font, text);
    }

    private static void DrawBuilding(SKCanvas c, BuildingLook look)
    {
        GroundShadow(c, new SKRect(10, 372, 330, 398), 90);
        // Buildings stand on a common base line and grow upwards. Two floors give a top of 160 and
        // three give 60, with the roof's ridge 40 higher at 20; a fourth would put it at -80, off
        // the canvas.
        float top = 400 - 40 - look.Floors * 100;
        RoundedBox(c, new SKRect(24, top, 316, 390), 14, Lighter(look.Wall, 0.15f), Darker(look.Wall, 0.12f), Ink, 5, 0, 0.15f);
        using (var roof = Polygon(new SKPoint(10, top + 14), new SKPoint(40, top - 40), new SKPoint(300, top - 40), new SKPoint(330, top + 14)))
        {
            using var fill = new SKPaint { IsAntialias = true };
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top - 40), new SKPoint(0, top + 14), [Lighter(look.Roof, 0.2f), Darker(look.Roof, 0.15f)], SKShaderTileMode.Clamp);
            c.DrawPath(roof, fill);
            using var line = Outline(Ink, 5);
            c.DrawPath(roof, line);
        }
        // One row fewer than Floors, because the ground floor holds the shop. With 3 floors the
        // rows start at y 86 and 186.
        for (int f = 0; f < look.Floors - 1; f++)
            for (int i = 0; i < 3; i++)
            {
                var r = new SKRect(52 + i * 86, top + 26 + f * 100, 116 + i * 86, top + 96 + f * 100);
                RoundedBox(c, r, 10, new SKColor(0xBC, 0xE8, 0xFF), new SKColor(0x6C, 0xB4, 0xE4), Ink, 4, 0, 0.5f);
                using var bar = Outline(Ink.WithAlpha(160), 3);
                c.DrawLine(r.MidX, r.Top + 4, r.MidX, r.Bottom - 4, bar);
            }
        // Shop floor: door, window and a striped awning with the sign.
        float shop = 390 - 110;
        // The shop is measured from the base line, so it sits at the same height for each look,
        // whatever the number of floors.
        RoundedBox(c, new SKRect(58, shop + 20, 200, shop + 90), 10, new SKColor(0xC8, 0xEE, 0xFF), new SKColor(0x7A, 0xC0, 0xEA), Ink, 4, 0, 0.5f);
        RoundedBox(c, new SKRect(222, shop + 10, 290, 390), 10, new SKColor(0x9A, 0x62, 0x3A), new SKColor(0x6E, 0x42, 0x26), Ink, 4, 0, 0.2f);
        using (var knob = Fill(new SKColor(0xFF, 0xD2, 0x4A)))
            c.DrawCircle(278, shop + 60, 5, knob);
        for (int i = 0; i < 8; i++)
        {
            // Eight stripes of 36.5 fill the wall's 292 pixels. The circle under each has half
            // that width as its radius and the same colour, so its upper half merges with the
            // stripe and the lower half forms a scallop.
            using var stripe = Fill(i % 2 == 0 ? look.Awning : SKColors.White);
            c.DrawRect(24 + i * 36.5f, shop - 20, 36.5f, 26, stripe);
            c.DrawCircle(24 + i * 36.5f + 18.25f, shop + 6, 18.25f, stripe);
        }
        using (var edge = Outline(Ink, 4))
            c.DrawRect(24, shop - 20, 292, 26, edge);
        // The lowest window row ends at y = 256 for two and three floors alike, so this board, at
        // 214 to 254, overlaps it and has to be drawn later.
        RoundedBox(c, new SKRect(92, shop - 66, 248, shop - 26), 12, SKColors.White, new SKColor(0xF0, 0xEC, 0xE4), Ink, 4, 0, 0);
        using var font = Parkside.Client.UI.ArtFont.Get(28, bold: true);
        using var text = Fill(Darker(look.Awning, 0.35f));
        c.DrawText(look.Sign, 170, shop - 36, SKTextAlign.Center, font, text);
    }

    private static void DrawTail(SKCanvas c)
    {
        using var tri = Polygon(new SKPoint(0, 0), new SKPoint(28, 0), new SKPoint(8, 19));
        // The same colour is passed for the Bubble recipe's box; change both together, or the tail
        // will stand out from the bubble.
        using var fill = Fill(new SKColor(0xF0, 0xF4, 0xFA));
        c.DrawPath(tri, fill);
        using var line = Outline(Ink, 3);
        // Outlines just the two slanted sides. The top stays open, so no line separates the tail
        // from the bubble it hangs on.
        c.DrawLine(1, 1, 8, 18, line);
        c.DrawLine(8, 18, 27, 1, line);
    }

    private static void DrawStickBase(SKCanvas c)
    {
        using var ring = Fill(new SKColor(255, 255, 255, 70));
        c.DrawCircle(110, 110, 104, ring);
        using var edge = Outline(new SKColor(255, 255, 255, 170), 6);
        c.DrawCircle(110, 110, 100, edge);
        using var arrow = Fill(new SKColor(255, 255, 255, 170));
        foreach (var (dx, dy) in new[] { (0, -1), (0, 1), (-1, 0), (1, 0) })
        {
            float x = 110 + dx * 78, y = 110 + dy * 78;
            // (dx, dy) points outwards and (-dy, dx) is at right angles to it, so one formula
            // serves the four directions. For up, (0, -1), the tip is (110, 18) and the base runs
            // from (98, 32) to (122, 32).
            using var tri = Polygon(new SKPoint(x + dx * 14, y + dy * 14), new SKPoint(x - dy * 12, y + dx * 12), new SKPoint(x + dy * 12, y - dx * 12));
            c.DrawPath(tri, arrow);
        }
    }

    private static void DrawMenuButton(SKCanvas c, string icon)
    {
        // The default colour and the default drawing further down belong together: "message" and
        // any unknown name get both.
        var colour = icon switch
        {
            "info" => new SKColor(0x4A, 0x9A, 0xE0),
            "challenge" => new SKColor(0xE8, 0x5A, 0x4A),
            "react" => new SKColor(0xFF, 0xB8, 0x2E),
            "friend" => new SKColor(0x5C, 0xB8, 0x5E),
            _ => new SKColor(0xB0, 0x6A, 0xD8),
        };
        ShadedCircle(c, 42, 42, 38, colour, Ink, 4);
        using var white = Fill(SKColors.White);
        using var stroke = Outline(SKColors.White, 6);
        switch (icon)
        {
            case "info":
                c.DrawCircle(42, 24, 6, white);
                c.DrawRoundRect(new SKRect(36, 34, 48, 62), 5, 5, white);
                break;
            case "challenge":
                c.DrawLine(24, 24, 60, 60, stroke);
                c.DrawLine(60, 24, 24, 60, stroke);
                break;
            case "react":
                c.DrawCircle(42, 42, 20, white);
                using (var face = Fill(colour))
                {
                    // The eyes and smile reuse the button's own colour, so they look like holes
                    // cut through the white face.
                    c.DrawCircle(35, 37, 3.5f, face);
                    c.DrawCircle(49, 37, 3.5f, face);
                }
                // Starts at 20 degrees and sweeps 140 clockwise, passing the lowest point at 90,
                // so the mouth curves upwards at its ends.
                using (var smile = Outline(colour, 4))
                    c.DrawArc(new SKRect(32, 36, 52, 54), 20, 140, false, smile);
                break;
            case "friend":
                c.DrawCircle(36, 32, 9, white);
                c.DrawRoundRect(new SKRect(22, 44, 50, 62), 9, 9, white);
                // Two strokes of 18 pixels cross at (56, 43) and form the plus sign beside the
                // figure.
                c.DrawLine(56, 34, 56, 52, stroke);
                c.DrawLine(47, 43, 65, 43, stroke);
                break;
            default:
                c.DrawRoundRect(new SKRect(22, 26, 62, 52), 8, 8, white);
                // The tail starts at y = 50, 2 pixels above the lower edge of the box, so the two
                // white shapes join without a seam.
                using (var tail = Polygon(new SKPoint(30, 50), new SKPoint(40, 50), new SKPoint(28, 62)))
                    c.DrawPath(tail, white);
                break;
        }
    }
}
