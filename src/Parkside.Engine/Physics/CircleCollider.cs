namespace Parkside.Engine;

/// <summary>A circle collider; its radius grows with the larger scale axis.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override Shape GetShape()
    {
        var scale = AbsScale;
        return Shape.Circle(WorldCenter, Radius * MathF.Max(scale.X, scale.Y));
    }
}
