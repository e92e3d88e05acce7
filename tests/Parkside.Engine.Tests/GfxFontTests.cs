/*
 * Checks the text drawing of the UI fonts in a real window. The first test draws short strings
 * into a small off-screen target and compares the pixels, so a missing glyph shows up as the same
 * box that other unknown characters give. The second lays out long lines that have no spaces and
 * checks the line count and the measured size.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Parkside.Engine.Graphics;
using Parkside.Engine.Host;

namespace Parkside.Engine.Tests;

/// <summary>What the UI font chain draws for each script, checked on real pixels in a window.</summary>
[Collection("window")]
public sealed class GfxFontTests
{
    [Fact]
    public void Every_script_draws_real_glyphs_and_an_unknown_character_draws_a_box()
    {
        using var h = HeadedHarness.Start();
        Assert.Contains(Fonts.FallbackFiles, f => f.Contains("Droid", StringComparison.Ordinal) || f.Contains("CJK", StringComparison.Ordinal) || f.Contains("SC-", StringComparison.Ordinal));
        var device = h.Host.GraphicsDevice;
        var font = Fonts.Get(32);
        using var target = new RenderTarget2D(device, 64, 64);
        using var batch = new SpriteBatch(device);
        // Draws one string on a cleared target at a fixed place, so that two results are equal
        // exactly when the same ink was drawn.
        Color[] Ink(string text)
        {
            device.SetRenderTarget(target);
            device.Clear(Color.Transparent);
            batch.Begin();
            font.DrawText(batch, text, new Vector2(8, 8), Color.White);
            batch.End();
            // The target has to be released before its pixels can be read back.
            device.SetRenderTarget(null);
            var pixels = new Color[64 * 64];
            target.GetData(pixels);
            return pixels;
        }
        // Counts only pixels with a fair amount of alpha, so faint edges do not pass for a glyph.
        static int Lit(Color[] p) => p.Count(c => c.A > 80);

        var zhong = Ink("中");
        var wen = Ink("文");
        var smile = Ink("😀");
        var heart = Ink("❤");
        var unknownA = Ink("\u0378");
        var unknownB = Ink("\u0379");
        var unknownAstral = Ink("\U0003FFFD");
        foreach (var (name, ink) in new[] { ("中", zhong), ("文", wen), ("emoji", smile), ("heart", heart), ("unknown", unknownA), ("unknown astral", unknownAstral) })
            Assert.True(Lit(ink) > 20, name + " drew nothing");
        // Real glyphs differ from each other and from the box; all unknown characters share the box.
        Assert.NotEqual(zhong, wen);
        Assert.NotEqual(zhong, unknownA);
        Assert.NotEqual(smile, unknownA);
        Assert.Equal(unknownA, unknownB);
        // Shows that the box for unknown characters is the glyph of U+25A1, with the same advance
        // after ordinary letters.
        Assert.Equal(Ink("ok\u25A1"), Ink("ok\u0378"));
        // Emoji sequences lose their invisible joiners instead of showing boxes for them.
        Assert.Equal("❤", Fonts.Printable("❤\uFE0F"));
        // U+FE0F only selects a presentation and has no shape, so removing it must leave the same
        // pixels as the bare heart.
        Assert.Equal(Ink("❤"), Ink(Fonts.Printable("❤\uFE0F")));
    }

    [Fact]
    public void A_long_line_without_spaces_wraps_between_characters_and_the_measure_covers_every_line()
    {
        using var h = HeadedHarness.Start();
        var text = new GameObject("t", h.Runtime).AddComponent<TextRenderer>();
        text.FontSize = 18;
        text.MaxWidth = 230;
        // 72 characters with no space between them, so wrapping at spaces alone would leave one
        // line far wider than 230.
        text.Text = string.Concat(Enumerable.Repeat("我们一起去公园玩吧", 8));
        var laid = text.MeasureLaidOut();
        Assert.True(text.LineCount > 3, "lines: " + text.LineCount);
        Assert.True(laid.X <= 230, "width " + laid.X);
        // The height must include each wrapped line and not just the first.
        Assert.Equal(text.LineCount * Fonts.Get(18).LineHeight, laid.Y, 1);

        // A single Latin word longer than the line has to be broken inside as well.
        text.Text = new string('w', 200);
        Assert.True(text.LineCount > 5 && text.MeasureLaidOut().X <= 230);
        // Each of these emoji takes two chars in a .NET string, so here the wrapping works on
        // surrogate pairs.
        text.Text = "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀";
        Assert.True(text.LineCount > 1);
    }
}
