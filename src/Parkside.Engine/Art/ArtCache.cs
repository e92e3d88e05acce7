using SkiaSharp;

namespace Parkside.Engine.Art;

/// <summary>PNG files of rendered recipes in one folder, keyed by the recipe's hash.</summary>
public sealed class ArtCache
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public ArtCache(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = directory;
    }

    public string Directory { get; }

    public string PathFor(ArtRecipe recipe) => Path.Combine(Directory, recipe.CacheFileName);

    public bool Contains(ArtRecipe recipe) => IsPng(PathFor(recipe));

    /// <summary>
    /// The recipe's pixels: decoded from the cache, or rendered and stored. A damaged or
    /// unreadable cache file is rendered again; a cache folder that cannot be written still works.
    /// </summary>
    public SKBitmap Load(ArtRecipe recipe, out bool rendered)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var path = PathFor(recipe);
        if (IsPng(path))
        {
            var bmp = TryDecode(path, recipe);
            if (bmp is not null)
            {
                rendered = false;
                return bmp;
            }
        }
        rendered = true;
        var fresh = recipe.RenderBitmap();
        TryStore(path, fresh);
        return fresh;
    }

    /// <summary>The cached pixels, or null when the recipe is not cached (or its file is damaged). Safe on any thread.</summary>
    public SKBitmap? TryLoadCached(ArtRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        try
        {
            var path = PathFor(recipe);
            return IsPng(path) ? TryDecode(path, recipe) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static SKBitmap? TryDecode(string path, ArtRecipe recipe)
    {
        try
        {
            using var decoded = SKBitmap.Decode(path);
            if (decoded is null || decoded.Width != recipe.Width || decoded.Height != recipe.Height) return null;
            var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            var bmp = new SKBitmap(info);
            if (!decoded.CopyTo(bmp, SKColorType.Rgba8888))
            {
                bmp.Dispose();
                return null;
            }
            return bmp;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private void TryStore(string path, SKBitmap bmp)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using var image = SKImage.FromBitmap(bmp);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            // Write aside and move, so a crash never leaves half a PNG under the real name.
            var tmp = path + "." + Environment.ProcessId + ".tmp";
            using (var fs = File.Create(tmp)) data.SaveTo(fs);
            File.Move(tmp, path, overwrite: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static bool IsPng(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            Span<byte> head = stackalloc byte[8];
            return fs.Length > 8 && fs.Read(head) == 8 && head.SequenceEqual(PngSignature);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
