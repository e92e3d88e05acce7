using SkiaSharp;

namespace Parkside.Client.UI;

/// <summary>
/// The UI typeface (Inter, shipped inside Myra) for text drawn into art. Skia's default
/// typeface has no glyphs on a machine without system fonts, so drawings use this one.
/// </summary>
public static class ArtFont
{
    private const string Resource = "Myra.Resources.Inter-Regular.ttf";
    private static readonly Lazy<SKTypeface> Loaded = new(Load);

    public static SKTypeface Typeface => Loaded.Value;

    /// <summary>A font of <paramref name="size"/> pixels; <paramref name="bold"/> emboldens the single weight we have.</summary>
    public static SKFont Get(float size, bool bold = false) => new(Typeface, size) { Embolden = bold, Subpixel = true };

    private static SKTypeface Load()
    {
        using var stream = typeof(Myra.MyraEnvironment).Assembly.GetManifestResourceStream(Resource);
        if (stream is null) return SKTypeface.Default;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        // Skia keeps reading the data after load: hand it its own copy.
        return SKTypeface.FromData(SKData.CreateCopy(copy.ToArray())) ?? SKTypeface.Default;
    }
}
