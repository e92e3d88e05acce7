using System.Text;
using FontStashSharp;
using Myra.Graphics2D.UI.Styles;

namespace Parkside.Engine.Graphics;

/// <summary>
/// The UI font (Myra's built-in Inter) at any pixel size, shared by widgets and world text, with
/// a fallback chain of the system's fonts behind it so every script a player can type is drawn:
/// a CJK font, then symbol and emoji fonts (drawn in the text's one colour). A character that no
/// font has is drawn as a box, never left out.
/// </summary>
public static class Fonts
{
    public const int MinimumSize = 14;

    /// <summary>Shown for a character that no font of the chain has.</summary>
    public const char MissingGlyph = '\u25A1';

    /// <summary>
    /// Fallback fonts, first found first asked, each a single-face TrueType file: CJK
    /// (fonts-droid-fallback, or Noto's), then symbols and emoji (fonts-symbola, Noto Emoji in one
    /// colour), then DejaVu for the remaining symbols and the box itself.
    /// </summary>
    public static readonly string[] FallbackCandidates =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansSC-Regular.ttf",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
        "/usr/share/fonts/truetype/noto/NotoEmoji-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private static readonly Lazy<List<(string Path, byte[] Bytes)>> Fallbacks = new(LoadFallbacks);
    private static FontSystem? _system;

    public static FontSystem System
    {
        get
        {
            if (_system is not null) return _system;
            var font = (DynamicSpriteFont)Stylesheet.Current.Fonts["default-font"];
            _system = font.FontSystem;
            AddFallbacks(_system);
            return _system;
        }
    }

    /// <summary>The fallback font files found on this machine, in the order they are asked.</summary>
    public static IReadOnlyList<string> FallbackFiles => Fallbacks.Value.ConvertAll(f => f.Path);

    internal static void Reset() => _system = null;

    /// <summary>The font at <paramref name="size"/> pixels (at 720p), never smaller than readable.</summary>
    public static SpriteFontBase Get(float size) => System.GetFont(Math.Max(MinimumSize, size));

    /// <summary>
    /// <paramref name="text"/> as the fonts can draw it: the invisible joiners and variation
    /// selectors of emoji sequences are dropped (no font draws them, and they would show as boxes).
    /// </summary>
    public static string Printable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!NeedsCleaning(text)) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!IsInvisibleJoiner(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool NeedsCleaning(string text)
    {
        foreach (var c in text)
        {
            if (IsInvisibleJoiner(c)) return true;
        }
        return false;
    }

    private static bool IsInvisibleJoiner(char c) => c is '\u200D' or '\uFE0E' or '\uFE0F' or '\u200B' or '\u2060';

    private static void AddFallbacks(FontSystem system)
    {
        // Myra's font system is made once per device; the chain is added to each new one.
        var added = system.DefaultCharacter == MissingGlyph;
        if (added) return;
        foreach (var (path, bytes) in Fallbacks.Value)
        {
            try
            {
                system.AddFont(bytes);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                EngineLog.Warning($"Font {path} cannot be used: {e.Message}");
            }
        }
        system.DefaultCharacter = MissingGlyph;
    }

    private static List<(string, byte[])> LoadFallbacks()
    {
        var found = new List<(string, byte[])>();
        foreach (var path in FallbackCandidates)
        {
            try
            {
                if (File.Exists(path)) found.Add((path, File.ReadAllBytes(path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Font {path} cannot be read: {e.Message}");
            }
        }
        if (found.Count == 0)
            EngineLog.Warning("No fallback fonts found (install fonts-droid-fallback and fonts-symbola): CJK and emoji show as boxes.");
        return found;
    }
}
