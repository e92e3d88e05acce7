using Microsoft.Xna.Framework;

namespace Parkside.Engine;

internal enum ShapeKind
{
    Box,
    Circle,
    Capsule,
}

/// <summary>
/// A collider's world geometry for one query: an axis-aligned box (<see cref="Half"/>), a
/// circle (<see cref="Radius"/>) or a capsule (a segment from Center − <see cref="Axis"/> to
/// Center + <see cref="Axis"/>, axis-aligned, grown by <see cref="Radius"/>).
/// </summary>
internal readonly record struct Shape(ShapeKind Kind, Vector2 Center, Vector2 Half, float Radius, Vector2 Axis)
{
    public bool IsCircle => Kind == ShapeKind.Circle;

    public static Shape Box(Vector2 center, Vector2 half) => new(ShapeKind.Box, center, half, 0f, Vector2.Zero);

    public static Shape Circle(Vector2 center, float radius) => new(ShapeKind.Circle, center, new Vector2(radius, radius), radius, Vector2.Zero);

    public static Shape Capsule(Vector2 center, Vector2 axis, float radius) =>
        axis == Vector2.Zero
            ? Circle(center, radius)
            : new(ShapeKind.Capsule, center, new Vector2(MathF.Abs(axis.X) + radius, MathF.Abs(axis.Y) + radius), radius, axis);

    public Bounds Bounds => new(Center, Half * 2f);

    public Vector2 Start => Center - Axis;

    public Vector2 End => Center + Axis;
}
