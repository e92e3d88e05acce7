/*
 * Builds a capsule shape from the scaled size: the measure across gives the radius, the measure
 * along gives the straight part.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

public enum CapsuleDirection
{
    Vertical,
    Horizontal,
}

/// <summary>A capsule: a box of <see cref="Size"/> with fully rounded ends, standing or lying.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector2 Size { get; set; } = new(0.5f, 1f);

    public CapsuleDirection Direction { get; set; } = CapsuleDirection.Vertical;

    internal override Shape GetShape()
    {
        var size = Size * AbsScale;
        bool vertical = Direction == CapsuleDirection.Vertical;
        float radius = (vertical ? size.X : size.Y) / 2f;
        // At scale 1, a standing (0.5, 1) gives radius 0.25 and reach 0.25; a size wider than long
        // clamps to 0, leaving a circle.
        float reach = MathF.Max(0f, (vertical ? size.Y : size.X) / 2f - radius);
        return Shape.Capsule(WorldCenter, vertical ? new Vector2(0f, reach) : new Vector2(reach, 0f), radius);
    }
}
