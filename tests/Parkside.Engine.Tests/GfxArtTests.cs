/*
 * Checks the path from a drawing recipe to a cached picture, and the packing of rectangles into
 * atlas pages. A recipe's name, version, size and parameters make its cache key; ArtCache uses the
 * recipe to find a file, reads it if it can, and otherwise draws and stores the picture. The
 * packer tests need neither: they pass plain sizes to AtlasPacker and check the places and pages
 * it returns. Cache tests that write do so in a folder of their own, which Dispose removes.
 */
using Parkside.Engine.Art;
using SkiaSharp;

namespace Parkside.Engine.Tests;

public sealed class GfxArtTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random part gives each test its own empty
    /// cache.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "parkside-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder exists only after a test has stored something, and deleting a missing one
        // would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static int _draws;

    /// <summary>
    /// Each call builds a new recipe, so equal keys must come from equal content and not from a
    /// shared object.
    /// </summary>
    private static ArtRecipe Dot(string name = "dot", int version = 1, int size = 16, string colour = "#ff0000") =>
        new ArtRecipe(name, version, size, size, (canvas, r) =>
        {
            Interlocked.Increment(ref _draws);
            using var paint = new SKPaint { Color = r.Color("colour", SKColors.Black), IsAntialias = true };
            canvas.DrawCircle(r.Width / 2f, r.Height / 2f, r.Width / 2f, paint);
        }).With("colour", colour);

    [Fact]
    public void Cache_key_changes_with_name_version_size_and_parameters_only()
    {
        var key = Dot().CacheKey;
        Assert.Equal(key, Dot().CacheKey);
        Assert.NotEqual(key, Dot(name: "dot2").CacheKey);
        Assert.NotEqual(key, Dot(version: 2).CacheKey);
        Assert.NotEqual(key, Dot(size: 17).CacheKey);
        Assert.NotEqual(key, Dot(colour: "#00ff00").CacheKey);
        // Parameter order does not matter; numbers are formatted the same everywhere.
        var a = Dot().With("r", 1.5f).With("z", 2);
        var b = Dot().With("z", 2).With("r", 1.5f);
        Assert.Equal(a.CacheKey, b.CacheKey);
        Assert.Equal(1.5f, a.Float("r"));
        Assert.Equal(2, a.Int("z"));
    }

    [Fact]
    public void Cache_file_name_cannot_escape_the_cache_folder()
    {
        var r = Dot(name: "../../etc/passwd");
        Assert.DoesNotContain('/', r.CacheFileName);
        Assert.DoesNotContain("..", r.CacheFileName);
        var cache = new ArtCache(_dir);
        // A name full of parent steps must still give a path directly inside the cache folder.
        Assert.Equal(_dir, Path.GetDirectoryName(cache.PathFor(r)));
    }

    [Fact]
    public void Drawing_is_rendered_once_then_read_from_the_cache_and_rerendered_when_damaged()
    {
        var cache = new ArtCache(_dir);
        var recipe = Dot(name: "cached-dot");
        using (var first = cache.Load(recipe, out bool rendered))
        {
            Assert.True(rendered);
            // The circle has its centre at (8, 8) and radius 8, so that pixel is solid red, while
            // the corner at (0, 0) lies outside it and stays clear.
            Assert.Equal(255, first.GetPixel(8, 8).Red);
            Assert.Equal(0, first.GetPixel(0, 0).Alpha);
        }
        Assert.True(cache.Contains(recipe));
        using (var again = cache.Load(recipe, out bool rendered))
        {
            Assert.False(rendered);
            Assert.Equal(255, again.GetPixel(8, 8).Red);
        }
        // Eleven bytes are too few for the picture, so the file exists but cannot be decoded, and
        // Load has to draw again.
        File.WriteAllBytes(cache.PathFor(recipe), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]);
        using (var repaired = cache.Load(recipe, out bool rendered))
        {
            Assert.True(rendered);
            Assert.Equal(16, repaired.Width);
        }
        // The repair must reuse the same path and leave no temporary file beside it.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Unwritable_cache_still_renders()
    {
        // An ordinary file stands where the cache's parent folder should be, so creating the
        // folder below it must fail.
        var file = Path.Combine(Path.GetTempPath(), "parkside-not-a-dir-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "x");
        try
        {
            using var bmp = new ArtCache(Path.Combine(file, "sub")).Load(Dot(), out bool rendered);
            Assert.True(rendered);
            Assert.Equal(16, bmp.Width);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Packer_places_every_item_inside_its_page_without_overlap()
    {
        // A fixed seed gives the same 300 sizes on each run, so a failure can be repeated.
        var rng = new Random(7);
        var sizes = Enumerable.Range(0, 300).Select(_ => (rng.Next(4, 120), rng.Next(4, 120))).ToList();
        var (places, pages) = AtlasPacker.Pack(sizes, maxPageSize: 512, padding: 2);
        Assert.True(pages.Length > 1, "300 items of up to 120 px cannot share one 512 page");
        Assert.All(pages, p => Assert.True(p.Width <= 512 && p.Height <= 512 && int.IsPow2(p.Width) && int.IsPow2(p.Height)));
        for (int i = 0; i < sizes.Count; i++)
        {
            var a = places[i];
            Assert.Equal(sizes[i], (a.Width, a.Height));
            Assert.True(a.X >= 2 && a.Y >= 2 && a.X + a.Width <= pages[a.Page].Width && a.Y + a.Height <= pages[a.Page].Height, $"item {i} out of page");
            for (int j = i + 1; j < sizes.Count; j++)
            {
                var b = places[j];
                // Adding the padding of 2 to each far edge makes items closer than 2 px count as
                // overlapping; items on different pages never do.
                bool overlap = a.Page == b.Page && a.X < b.X + b.Width + 2 && b.X < a.X + a.Width + 2 && a.Y < b.Y + b.Height + 2 && b.Y < a.Y + a.Height + 2;
                Assert.False(overlap, $"items {i} and {j} overlap or touch");
            }
        }
    }

    [Theory]
    [InlineData(10, 10, 1, 64, 64)]
    [InlineData(100, 20, 1, 128, 64)]
    [InlineData(60, 60, 4, 128, 128)]
    public void Packer_uses_the_smallest_page_that_fits(int w, int h, int count, int pageW, int pageH)
    {
        // Padding counts on both sides: 100 + 4 needs a 128 page, a 10 px item still gets 64, and
        // four 60 px items fit two by two, as 2 + 60 + 2 + 60 + 2 is 126.
        var (_, pages) = AtlasPacker.Pack(Enumerable.Repeat((w, h), count).ToList(), 2048, 2);
        Assert.Equal([(pageW, pageH)], pages);
    }

    [Fact]
    public void Packer_rejects_items_larger_than_a_page()
    {
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([(600, 10)], maxPageSize: 512));
        // An item with no width is refused with the same exception as one that is too wide.
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([(0, 10)]));
    }
}
