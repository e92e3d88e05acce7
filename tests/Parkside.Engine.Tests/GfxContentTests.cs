/*
 * Checks that a picture can be drawn from just its visible rectangle with no change on screen. The
 * first test feeds small bitmaps to ArtLibrary.ContentOf and compares rectangles. The second
 * places one picture in six poses in a real window, takes a screenshot, swaps each sprite's region
 * for one covering the whole picture, and compares a second screenshot pixel by pixel.
 */
using Microsoft.Xna.Framework;
using Parkside.Engine.Art;
using Parkside.Engine.Graphics;
using Parkside.Engine.Host;
using SkiaSharp;

namespace Parkside.Engine.Tests;

/// <summary>Drawing only the visible part of a picture. The drawing half needs a display.</summary>
[Collection("window")]
public sealed class GfxContentTests
{
    /// <summary>
    /// A pixel at (3, 4) gives a 3 by 3 rectangle from (2, 3). At a corner the border is cut off by
    /// the bitmap's edge, which leaves 2 by 2.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 0, 0, 0, 0)] // nothing visible
    [InlineData(3, 4, 2, 3, 3, 3)]
    [InlineData(0, 0, 0, 0, 2, 2)] // the clear border stays inside the picture
    [InlineData(9, 9, 8, 8, 2, 2)]
    public void Content_is_the_visible_pixels_with_one_clear_pixel_round_them(int x, int y, int cx, int cy, int cw, int ch)
    {
        using var bmp = new SKBitmap(new SKImageInfo(10, 10, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        // Alpha 1 of 255 is the faintest visible pixel and must still count; a negative x leaves
        // the bitmap empty.
        if (x >= 0) bmp.SetPixel(x, y, new SKColor(0, 0, 0, 1));
        Assert.Equal(new Rectangle(cx, cy, cw, ch), ArtLibrary.ContentOf(bmp));
    }

    /// <summary>
    /// The shapes fill only about x 5 to 26 and y 27 to 45 of the 64 by 48 picture. Being off
    /// centre and of two colours, they show up a wrong offset, flip or turn.
    /// </summary>
    private static readonly ArtRecipe Corner = new("test/corner", 1, 64, 48, (c, _) =>
    {
        using var paint = new SKPaint { Color = new SKColor(230, 120, 20), IsAntialias = true };
        c.DrawCircle(14, 36, 9, paint);
        paint.Color = new SKColor(20, 40, 230);
        c.DrawRect(20, 30, 6, 12, paint);
    });

    [Fact]
    public void A_picture_drawn_by_its_visible_part_looks_the_same_flipped_turned_and_scaled()
    {
        var dir = Path.Combine(Path.GetTempPath(), "parkside-content-" + Guid.NewGuid().ToString("N"));
        var sprites = new List<SpriteRenderer>();
        using var h = HeadedHarness.Start(
            setup: host => host.Art.Add(Corner),
            loaded: host =>
            {
                var (x, y) = (-4.5f, 1.5f);
                // Mirroring on either axis, on both with scaling, and turning both ways each move
                // the trimmed rectangle differently about the pivot.
                foreach (var (scale, rotation) in new[] { (new Vector3(1, 1, 1), 0f), (new Vector3(-1, 1, 1), 0f), (new Vector3(1, -1, 1), 0f),
                             (new Vector3(-1.7f, -1.7f, 1), 0f), (new Vector3(1.3f, 1.3f, 1), 30f), (new Vector3(0.6f, 0.6f, 1), -75f) })
                {
                    var go = new GameObject("corner", host.Runtime);
                    go.Transform.Position = new Vector3(x, y, 0);
                    go.Transform.LocalScale = scale;
                    go.Transform.LocalRotation = rotation;
                    var r = go.AddComponent<SpriteRenderer>();
                    r.Sprite = host.Art.Get("test/corner");
                    // With a pivot away from the middle, an offset that ignores the flip or the
                    // turn moves the picture visibly.
                    r.Pivot = new Vector2(0.3f, 0.8f);
                    sprites.Add(r);
                    (x, y) = x > 2 ? (-4.5f, y - 2.2f) : (x + 2.5f, y);
                }
            },
            options: new HostOptions { DataDirectory = dir });
        try
        {
            var trimmed = sprites[0].Sprite!;
            // With its border the visible part is about 23 by 20, or 460 pixels, below a quarter
            // of 64 × 48, which is 768. Without this check an untrimmed region would make the
            // comparison pointless.
            Assert.True(trimmed.Content.Width * trimmed.Content.Height < trimmed.Width * trimmed.Height / 4, $"content {trimmed.Content}");
            using var part = Shot(h, dir);
            // Uses the same texture and bounds but names no visible part, so the second shot draws
            // the whole picture.
            var whole = new TextureRegion("whole", trimmed.Texture, trimmed.Bounds);
            foreach (var s in sprites) s.Sprite = whole;
            using var all = Shot(h, dir);
            int drawn = 0;
            for (int py = 0; py < all.Height; py++)
            {
                for (int px = 0; px < all.Width; px++)
                {
                    SKColor a = all.GetPixel(px, py), b = part.GetPixel(px, py);
                    int d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
                    // A difference of 2 in a colour channel is allowed for rounding in blending
                    // and filtering.
                    Assert.True(d <= 2, $"pixel {px},{py}: {a} drawn whole, {b} by its visible part");
                    if (a.Blue > 200 && a.Red < 60) drawn++;
                }
            }
            // Guards against two shots that agree only because nothing was drawn.
            Assert.True(drawn > 6 * 30, $"{drawn} blue pixels");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each shot gets a new file name, and the caller has to dispose of the bitmap.
    /// </summary>
    private static SKBitmap Shot(HeadedHarness h, string dir)
    {
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".png");
        h.Screenshot(path);
        return SKBitmap.Decode(path);
    }
}
