using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;

namespace Parkside.Engine.Graphics;

/// <summary>A named rectangle of a texture (an atlas entry or a whole texture).</summary>
public sealed class TextureRegion(string name, Texture2D texture, Rectangle bounds)
{
    public TextureRegion(string name, Texture2D texture)
        : this(name, texture, texture.Bounds)
    {
    }

    /// <param name="content">The part of <paramref name="bounds"/> that <see cref="Content"/> says is worth drawing.</param>
    public TextureRegion(string name, Texture2D texture, Rectangle bounds, Rectangle content)
        : this(name, texture, bounds)
    {
        Content = Rectangle.Intersect(content, bounds);
    }

    public string Name { get; } = name;
    public Texture2D Texture { get; } = texture;
    public Rectangle Bounds { get; } = bounds;

    /// <summary>
    /// Where the visible pixels are, with a clear pixel kept round them so filtering at its edge
    /// reads the same: drawing only this part draws the same picture over fewer pixels (most part
    /// drawings are mostly transparent, and a software renderer pays for every pixel it covers).
    /// Empty when nothing shows; all of <see cref="Bounds"/> when unknown.
    /// </summary>
    public Rectangle Content { get; } = bounds;
    public int Width => Bounds.Width;
    public int Height => Bounds.Height;

    /// <summary>The same pixels as a Myra image (for <c>Image.Renderable</c> or a widget background).</summary>
    public Myra.Graphics2D.TextureAtlases.TextureRegion ToMyra() => new(Texture, Bounds);

    /// <summary>A Myra nine-patch: the border stays unscaled and the middle stretches.</summary>
    public NinePatchRegion ToNinePatch(int left, int top, int right, int bottom) =>
        new(Texture, Bounds, new Thickness(left, top, right, bottom));

    public NinePatchRegion ToNinePatch(int border) => ToNinePatch(border, border, border, border);

    public override string ToString() => $"{Name} {Bounds}";
}
