using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>What fills one tile-map cell: a name, the picture key the renderer draws, a tint.</summary>
public sealed class Tile(string name, string? sprite = null)
{
    public string Name { get; } = name;

    /// <summary>Key of the picture to draw (art library name); null draws nothing.</summary>
    public string? Sprite { get; set; } = sprite;

    public Color Color { get; set; } = Color.White;

    public override string ToString() => Name;
}
