/*
 * Groups the UI colours in an immutable record, so a variant is made with a with-expression that
 * changes some colours and keeps the rest. Default is the shared instance, and ToSk carries a
 * colour over to SkiaSharp drawing.
 */
using Microsoft.Xna.Framework;
using SkiaSharp;

namespace Parkside.Engine.UI;

/// <summary>The one set of colours every screen uses: bright, warm, high contrast text.</summary>
public sealed record Palette
{
    public Color Background { get; init; } = new(0x8E, 0xD1, 0xF2);
    public Color Panel { get; init; } = new(0xFF, 0xF8, 0xEC);
    public Color PanelBorder { get; init; } = new(0x5B, 0x3A, 0x29);
    public Color Primary { get; init; } = new(0x3C, 0xB3, 0x71);
    public Color Secondary { get; init; } = new(0x4A, 0x90, 0xE2);
    public Color Accent { get; init; } = new(0xFF, 0xB7, 0x2B);
    public Color Danger { get; init; } = new(0xE8, 0x4A, 0x4A);
    public Color Disabled { get; init; } = new(0xB5, 0xB5, 0xB5);
    public Color Text { get; init; } = new(0x3A, 0x26, 0x1A);
    public Color TextMuted { get; init; } = new(0x7A, 0x65, 0x55);
    public Color TextOnButton { get; init; } = Color.White;
    public Color Field { get; init; } = Color.White;

    public static readonly Palette Default = new();

    /// <summary>
    /// Channels are copied unchanged, so a colour already multiplied by its alpha stays multiplied.
    /// </summary>
    public static SKColor ToSk(Color c) => new(c.R, c.G, c.B, c.A);
}
