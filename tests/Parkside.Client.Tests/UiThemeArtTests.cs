/*
 * Renders the theme's drawings to bitmaps without a window and judges them by sampling pixels. The
 * tests check that names and cache keys are unique, that text can be drawn from the available
 * typeface, and that the two backdrops differ only where they should among the sampled areas.
 */
using Parkside.Client.UI;
using Parkside.Engine.UI;
using SkiaSharp;

namespace Parkside.Client.Tests;

/// <summary>The theme's drawings render headless and are what they claim to be.</summary>
public sealed class UiThemeArtTests
{
    [Fact]
    public void Every_theme_drawing_renders_with_its_own_cache_key_and_visible_pixels()
    {
        var recipes = Theme.Recipes(Palette.Default);
        Assert.Equal(recipes.Count, recipes.Select(r => r.Name).Distinct().Count());
        // Two drawings with one cache key could be mistaken for each other in a cache, so the keys
        // have to be as distinct as the names.
        Assert.Equal(recipes.Count, recipes.Select(r => r.CacheKey).Distinct().Count());
        foreach (var recipe in recipes)
        {
            // Bitmaps hold native memory, so each is released before the next drawing is rendered.
            using var bmp = recipe.RenderBitmap();
            int opaque = 0;
            // Looks at every fourth pixel in both directions, one in sixteen, which is enough to
            // tell an empty drawing from a filled one.
            for (int y = 0; y < bmp.Height; y += 4)
            {
                for (int x = 0; x < bmp.Width; x += 4)
                {
                    if (bmp.GetPixel(x, y).Alpha > 0) opaque++;
                }
            }

            Assert.True(opaque > 0, $"{recipe.Name} is empty");
        }
    }

    [Fact]
    public void Art_text_has_glyphs_even_without_system_fonts()
    {
        Assert.True(ArtFont.Typeface.GlyphCount > 100);
        using var font = ArtFont.Get(40, bold: true);
        Assert.True(font.MeasureText("Parkside") > 100);
    }

    [Fact]
    public void Login_backdrop_carries_the_game_name_and_the_plain_one_does_not()
    {
        var login = Backdrops.Recipes.Single(r => r.Name == Backdrops.Login);
        var plain = Backdrops.Recipes.Single(r => r.Name == Backdrops.Plain);
        using var a = login.RenderBitmap();
        using var b = plain.RenderBitmap();
        Assert.Equal((1280, 720), (a.Width, a.Height));

        // The title area gives 130 columns by 33 rows, or 4290 samples, of which over 500 must
        // differ. The ground strip gives 130 by 25, or 3250, and all must match.
        int titleDiff = 0, groundDiff = 0;
        for (int x = 380; x < 900; x += 4)
        {
            for (int y = 80; y < 210; y += 4)
            {
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) titleDiff++;
            }

            for (int y = 620; y < 720; y += 4)
            {
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) groundDiff++;
            }
        }

        Assert.True(titleDiff > 500, $"title area differs in {titleDiff} samples");
        Assert.Equal(0, groundDiff);
    }
}
