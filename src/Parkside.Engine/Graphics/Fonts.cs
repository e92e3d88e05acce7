using FontStashSharp;
using Myra.Graphics2D.UI.Styles;

namespace Parkside.Engine.Graphics;

/// <summary>The UI font (Myra's built-in Inter) at any pixel size, shared by widgets and world text.</summary>
public static class Fonts
{
    public const int MinimumSize = 14;
    private static FontSystem? _system;

    public static FontSystem System
    {
        get
        {
            if (_system is not null) return _system;
            var font = (DynamicSpriteFont)Stylesheet.Current.Fonts["default-font"];
            return _system = font.FontSystem;
        }
    }

    internal static void Reset() => _system = null;

    /// <summary>The font at <paramref name="size"/> pixels (at 720p), never smaller than readable.</summary>
    public static SpriteFontBase Get(float size) => System.GetFont(Math.Max(MinimumSize, size));
}
