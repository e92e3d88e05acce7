using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Parkside.Engine.Graphics;
using SkiaSharp;

namespace Parkside.Engine.Art;

/// <summary>How far loading has come; <see cref="Rendered"/> counts drawings not found in the cache.</summary>
public readonly record struct ArtProgress(int Done, int Total, int Rendered, string? Current)
{
    public float Fraction => Total == 0 ? 1f : (float)Done / Total;
    public bool IsComplete => Done >= Total;
}

/// <summary>
/// Turns recipes into texture regions: each drawing comes from the PNG cache or is rendered
/// (and cached); small ones share atlas pages, large ones get their own texture. Loading is
/// stepped with a time budget so the host can draw a progress bar between steps.
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly ArtCache _cache;
    private readonly Dictionary<string, TextureRegion> _regions = new(StringComparer.Ordinal);
    private readonly Queue<ArtRecipe> _pending = new();
    // Names queued but not yet on the GPU: asking for one of them finishes the load at once.
    private readonly HashSet<string> _queued = new(StringComparer.Ordinal);
    private readonly List<(ArtRecipe Recipe, SKBitmap Bitmap, Rectangle Content)> _loaded = [];
    private readonly List<Texture2D> _textures = [];
    private readonly List<Action> _whenLoaded = [];
    private int _batchTotal;
    private int _rendered;

    public ArtLibrary(GraphicsDevice device, ArtCache cache, int maxPageSize = 2048, int standaloneOver = 512)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _cache = cache ?? throw new ArgumentNullException(nameof(cache));
        MaxPageSize = maxPageSize;
        StandaloneOver = standaloneOver;
    }

    public int MaxPageSize { get; }

    /// <summary>Drawings wider or taller than this get their own texture instead of an atlas slot.</summary>
    public int StandaloneOver { get; }

    public ArtCache Cache => _cache;
    public IReadOnlyList<Texture2D> Textures => _textures;
    public bool IsLoading => _pending.Count > 0 || _loaded.Count > 0;
    public ArtProgress Progress => new(_batchTotal - _pending.Count, _batchTotal, _rendered, _pending.TryPeek(out var r) ? r.Name : null);

    public event Action<ArtProgress>? ProgressChanged;

    /// <summary>Queues recipes; they become available after the loading steps run.</summary>
    public void Add(params ArtRecipe[] recipes) => Add((IEnumerable<ArtRecipe>)recipes);

    /// <summary>Queues recipes and runs <paramref name="whenLoaded"/> once they (and everything queued before) are usable.</summary>
    public void Add(IEnumerable<ArtRecipe> recipes, Action? whenLoaded)
    {
        Add(recipes);
        if (whenLoaded is null) return;
        if (IsLoading) _whenLoaded.Add(whenLoaded);
        else whenLoaded();
    }

    public void Add(IEnumerable<ArtRecipe> recipes)
    {
        ArgumentNullException.ThrowIfNull(recipes);
        if (!IsLoading)
        {
            _batchTotal = 0;
            _rendered = 0;
        }
        foreach (var r in recipes)
        {
            _pending.Enqueue(r);
            _queued.Add(r.Name);
            _batchTotal++;
        }
    }

    /// <summary>Cached drawings being decoded on worker threads, ahead of the step that needs them.</summary>
    private readonly Dictionary<ArtRecipe, Task<(SKBitmap? Bitmap, Rectangle Content)>> _decoding = new(ReferenceEqualityComparer.Instance);

    /// <summary>Loads or renders queued drawings for up to <paramref name="budget"/>; true once all are on the GPU.</summary>
    public bool Step(TimeSpan budget)
    {
        var sw = Stopwatch.StartNew();
        DecodeAhead();
        while (_pending.Count > 0)
        {
            var recipe = _pending.Peek();
            SKBitmap? bmp = null;
            var content = Rectangle.Empty;
            if (_decoding.TryGetValue(recipe, out var decoding))
            {
                // Rather than block on a decode still running, give the frame back and come again.
                if (!decoding.IsCompleted && sw.Elapsed >= budget) return false;
                _decoding.Remove(recipe);
                (bmp, content) = decoding.GetAwaiter().GetResult();
            }
            _pending.Dequeue();
            if (bmp is null)
            {
                // Not cached (or damaged): rendered here, on this thread, as recipes may share state.
                bmp = _cache.Load(recipe, out bool rendered);
                if (rendered) _rendered++;
                content = ContentOf(bmp);
            }
            _loaded.Add((recipe, bmp, content));
            ProgressChanged?.Invoke(Progress);
            if (sw.Elapsed >= budget && _pending.Count > 0) return false;
        }
        if (_loaded.Count > 0) Upload();
        return true;
    }

    /// <summary>Starts decoding every queued drawing's cached PNG in parallel; only file reads and decoding run off this thread.</summary>
    private void DecodeAhead()
    {
        foreach (var recipe in _pending)
        {
            if (_decoding.ContainsKey(recipe)) continue;
            var cache = _cache;
            _decoding[recipe] = Task.Run(() =>
            {
                var bmp = cache.TryLoadCached(recipe);
                return (bmp, bmp is null ? Rectangle.Empty : ContentOf(bmp));
            });
        }
    }

    /// <summary>Loads everything queued now, reporting each drawing.</summary>
    public void LoadAll(Action<ArtProgress>? progress = null)
    {
        if (progress is not null) ProgressChanged += progress;
        try
        {
            while (!Step(TimeSpan.FromSeconds(1))) { }
        }
        finally
        {
            if (progress is not null) ProgressChanged -= progress;
        }
    }

    public TextureRegion Get(string name) =>
        TryGet(name, out var r) ? r : throw new KeyNotFoundException($"No drawing named '{name}' has been loaded.");

    /// <summary>
    /// The drawing's region. One that is queued but still streaming in the background is needed now:
    /// the rest of the queue is loaded at once, as a scene that shows it cannot wait for frames.
    /// </summary>
    public bool TryGet(string name, out TextureRegion region)
    {
        if (_regions.TryGetValue(name, out region!)) return true;
        if (!_queued.Contains(name)) return false;
        LoadAll();
        return _regions.TryGetValue(name, out region!);
    }

    /// <summary>Whether the drawing is loaded or queued (a queued one loads when asked for).</summary>
    public bool Contains(string name) => _regions.ContainsKey(name) || _queued.Contains(name);

    /// <summary>Renders one recipe straight to its own texture (through the cache), outside any batch.</summary>
    public TextureRegion LoadNow(ArtRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        using var bmp = _cache.Load(recipe, out _);
        var tex = ToTexture(bmp);
        var region = new TextureRegion(recipe.Name, tex);
        _regions[recipe.Name] = region;
        return region;
    }

    private void Upload()
    {
        var small = _loaded.Where(l => l.Recipe.Width <= StandaloneOver && l.Recipe.Height <= StandaloneOver).ToList();
        foreach (var (recipe, bmp, content) in _loaded.Except(small))
        {
            var tex = ToTexture(bmp);
            _regions[recipe.Name] = new TextureRegion(recipe.Name, tex, tex.Bounds, content);
        }
        if (small.Count > 0)
        {
            var (places, pages) = AtlasPacker.Pack(small.Select(s => (s.Recipe.Width, s.Recipe.Height)).ToList(), MaxPageSize);
            for (int p = 0; p < pages.Length; p++)
            {
                int pw = pages[p].Width, ph = pages[p].Height;
                var pixels = new byte[pw * ph * 4];
                for (int i = 0; i < small.Count; i++)
                    if (places[i].Page == p) Blit(small[i].Bitmap, pixels, pw, places[i].X, places[i].Y);
                var tex = new Texture2D(_device, pw, ph, false, SurfaceFormat.Color);
                tex.SetData(pixels);
                _textures.Add(tex);
                for (int i = 0; i < small.Count; i++)
                {
                    if (places[i].Page != p) continue;
                    var pl = places[i];
                    var content = small[i].Content;
                    content.Offset(pl.X, pl.Y);
                    _regions[small[i].Recipe.Name] = new TextureRegion(small[i].Recipe.Name, tex, new Rectangle(pl.X, pl.Y, pl.Width, pl.Height), content);
                }
            }
        }
        foreach (var (recipe, bmp, _) in _loaded)
        {
            _queued.Remove(recipe.Name);
            bmp.Dispose();
        }
        _loaded.Clear();
        ProgressChanged?.Invoke(Progress);
        var callbacks = _whenLoaded.ToArray();
        _whenLoaded.Clear();
        foreach (var callback in callbacks) callback();
    }

    private static void Blit(SKBitmap src, byte[] dest, int destWidth, int x, int y)
    {
        var from = src.GetPixelSpan();
        int row = src.Width * 4;
        for (int r = 0; r < src.Height; r++)
            from.Slice(r * src.RowBytes, row).CopyTo(dest.AsSpan(((y + r) * destWidth + x) * 4, row));
    }

    private Texture2D ToTexture(SKBitmap bmp)
    {
        // Skia's premultiplied RGBA is what SpriteBatch's default alpha blending expects.
        var tex = new Texture2D(_device, bmp.Width, bmp.Height, false, SurfaceFormat.Color);
        tex.SetData(bmp.GetPixelSpan().ToArray());
        _textures.Add(tex);
        return tex;
    }

    public void Dispose()
    {
        foreach (var decoding in _decoding.Values)
        {
            try
            {
                decoding.GetAwaiter().GetResult().Bitmap?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        _decoding.Clear();
        foreach (var t in _textures) t.Dispose();
        _textures.Clear();
        _regions.Clear();
        foreach (var (recipe, bmp, _) in _loaded)
        {
            _queued.Remove(recipe.Name);
            bmp.Dispose();
        }
        _loaded.Clear();
    }

    /// <summary>
    /// The rectangle holding every pixel that is not fully transparent, grown by one clear pixel on
    /// each side (inside the picture) so linear filtering at its edge samples the same texels.
    /// </summary>
    internal static Rectangle ContentOf(SKBitmap bmp)
    {
        if (bmp.BytesPerPixel != 4) return new Rectangle(0, 0, bmp.Width, bmp.Height);
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bmp.GetPixelSpan());
        int stride = bmp.RowBytes / 4, w = bmp.Width, h = bmp.Height;
        // Alpha is the top byte of an RGBA or BGRA pixel read as a little-endian word.
        const uint Alpha = 0xFF000000;
        int top = -1, bottom = -1, left = w, right = -1;
        for (int y = 0; y < h; y++)
        {
            var row = pixels.Slice(y * stride, w);
            int first = -1;
            for (int x = 0; x < w; x++)
            {
                if ((row[x] & Alpha) == 0) continue;
                first = x;
                break;
            }
            if (first < 0) continue;
            if (top < 0) top = y;
            bottom = y;
            left = Math.Min(left, first);
            for (int x = w - 1; x > right; x--)
            {
                if ((row[x] & Alpha) == 0) continue;
                right = x;
                break;
            }
        }
        if (top < 0) return Rectangle.Empty;
        int x0 = Math.Max(0, left - 1), y0 = Math.Max(0, top - 1);
        int x1 = Math.Min(w, right + 2), y1 = Math.Min(h, bottom + 2);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}
