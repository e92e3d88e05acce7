using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>A collider's world geometry for one query: an axis-aligned box or a circle.</summary>
internal readonly record struct Shape(bool IsCircle, Vector2 Center, Vector2 Half, float Radius)
{
    public static Shape Box(Vector2 center, Vector2 half) => new(false, center, half, 0f);

    public static Shape Circle(Vector2 center, float radius) => new(true, center, new Vector2(radius, radius), radius);

    public Bounds Bounds => new(Center, Half * 2f);
}
