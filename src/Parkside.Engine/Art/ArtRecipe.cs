using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace Parkside.Engine.Art;

/// <summary>
/// A vector drawing described as code: a name, a version to bump when the drawing code changes,
/// parameters and a draw delegate. Rendered once to PNG and cached under <see cref="CacheKey"/>.
/// </summary>
public sealed class ArtRecipe
{
    private readonly SortedDictionary<string, string> _params = new(StringComparer.Ordinal);

    public ArtRecipe(string name, int version, int width, int height, Action<SKCanvas, ArtRecipe> draw)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, 4096);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, 4096);
        Name = name;
        Version = version;
        Width = width;
        Height = height;
        Draw = draw ?? throw new ArgumentNullException(nameof(draw));
    }

    public string Name { get; }
    public int Version { get; }
    public int Width { get; }
    public int Height { get; }
    public Action<SKCanvas, ArtRecipe> Draw { get; }
    public IReadOnlyDictionary<string, string> Parameters => _params;

    /// <summary>Sets a parameter (formatted invariantly, so the key is the same on every machine).</summary>
    public ArtRecipe With(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _params[key] = value switch
        {
            SKColor c => c.ToString(),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        return this;
    }

    public string Param(string key, string fallback = "") => _params.GetValueOrDefault(key, fallback);

    public float Float(string key, float fallback = 0) =>
        _params.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    public int Int(string key, int fallback = 0) =>
        _params.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : fallback;

    public SKColor Color(string key, SKColor fallback) =>
        _params.TryGetValue(key, out var v) && SKColor.TryParse(v, out var c) ? c : fallback;

    /// <summary>Hash of everything that changes the pixels: name, version, size and parameters.</summary>
    public string CacheKey
    {
        get
        {
            var sb = new StringBuilder();
            sb.Append(Name).Append('\n').Append(Version.ToString(CultureInfo.InvariantCulture)).Append('\n')
              .Append(Width.ToString(CultureInfo.InvariantCulture)).Append('x').Append(Height.ToString(CultureInfo.InvariantCulture));
            foreach (var (k, v) in _params) sb.Append('\n').Append(k).Append('=').Append(v);
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
            return Convert.ToHexStringLower(hash, 0, 16);
        }
    }

    /// <summary>File name in the cache: the recipe name made safe for a path, then the key.</summary>
    public string CacheFileName
    {
        get
        {
            var safe = new StringBuilder(Name.Length);
            foreach (var ch in Name) safe.Append(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_');
            if (safe.Length > 48) safe.Length = 48;
            return $"{safe}-{CacheKey}.png";
        }
    }

    /// <summary>Renders to premultiplied RGBA pixels at the recipe size.</summary>
    public SKBitmap RenderBitmap()
    {
        var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        Draw(canvas, this);
        canvas.Flush();
        return bmp;
    }

    public byte[] RenderPng()
    {
        using var bmp = RenderBitmap();
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
