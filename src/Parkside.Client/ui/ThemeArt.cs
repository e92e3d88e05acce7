/*
 * Describes the toast, header, card and spinner pictures as art recipes, which Theme fetches by
 * name from its art library. Recipes converts palette colours to Skia ones and stores them on each
 * recipe as named values; the drawing callbacks read them back under the same names. The three
 * boxes share one callback and differ in those values, while the spinner has its own.
 */
using Parkside.Engine.Art;
using Parkside.Engine.UI;
using SkiaSharp;

namespace Parkside.Client.UI;

/// <summary>The game's own UI drawings beside the engine theme's panels and buttons.</summary>
public static class ThemeArt
{
    public const string Toast = "ui/toast";
    public const string Header = "ui/header";
    public const string Spinner = "ui/spinner";
    public const string Card = "ui/card";

    /// <summary>Nine-patch border of <see cref="Toast"/>, <see cref="Header"/> and <see cref="Card"/>.</summary>
    public const int Border = 20;

    public static IReadOnlyList<ArtRecipe> Recipes(Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var ink = Palette.ToSk(palette.PanelBorder);
        var secondary = Palette.ToSk(palette.Secondary);
        var panel = Palette.ToSk(palette.Panel);
        var accent = Palette.ToSk(palette.Accent);
        return
        [
            Box(Toast, new SKColor(0x3A, 0x26, 0x1A, 0xE6), new SKColor(0xFF, 0xF8, 0xEC, 0xC0), 2, 0, 0.12f, 24),
            Box(Header, secondary, ArtShapes.Darker(secondary, 0.45f), 3, 3, 0.35f, 20),
            Box(Card, panel, ink, 4, 6, 0.5f, 26),
            new ArtRecipe(Spinner, 1, 72, 72, DrawSpinner).With("colour", accent).With("edge", ink),
        ];
    }

    /// <summary>
    /// The callback captures no parameter, so each key it reads must match one in the With chain
    /// below.
    /// </summary>
    private static ArtRecipe Box(string name, SKColor fill, SKColor outline, float width, float shadow, float shine, float radius) =>
        new ArtRecipe(name, 1, 64, 64, (c, r) =>
        {
            float sh = r.Float("shadow");
            // Shortens the box by the shadow's height to leave room beneath: the card's shadow of
            // 6 puts the bottom edge at 64 - 1 - 6 = 57.
            var rect = new SKRect(1, 1, r.Width - 1, r.Height - 1 - sh);
            var f = r.Color("fill", SKColors.White);
            ArtShapes.RoundedBox(c, rect, r.Float("radius"), ArtShapes.Lighter(f, 0.06f), ArtShapes.Darker(f, 0.05f),
                r.Color("outline", SKColors.Black), r.Float("width"), sh, r.Float("shine"));
        }).With("fill", fill).With("outline", outline).With("width", width).With("shadow", shadow).With("shine", shine).With("radius", radius);

    /// <summary>A ring of dots fading round the circle; the widget turns it.</summary>
    private static void DrawSpinner(SKCanvas c, ArtRecipe r)
    {
        var colour = r.Color("colour", SKColors.Orange);
        var edge = r.Color("edge", SKColors.Black);
        float cx = r.Width / 2f, cy = r.Height / 2f, ring = r.Width * 0.34f;
        const int dots = 8;
        for (int i = 0; i < dots; i++)
        {
            // Dividing by dots, not dots - 1, keeps the last dot (315 degrees) off the first.
            double a = Math.PI * 2 * i / dots;
            float x = cx + ring * (float)Math.Cos(a), y = cy + ring * (float)Math.Sin(a);
            float size = 4.5f + 3.5f * i / dots;
            // Here dots - 1 lets the last dot reach 255; multiplying first matters in integer
            // division: i = 1 gives 70 + 26 = 96.
            byte alpha = (byte)(70 + 185 * i / (dots - 1));
            using var fill = new SKPaint { IsAntialias = true, Color = colour.WithAlpha(alpha) };
            using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = edge.WithAlpha(alpha) };
            c.DrawCircle(x, y, size, fill);
            c.DrawCircle(x, y, size, stroke);
        }
    }
}
