/*
 * Scales half of Size by the object's absolute scale, so mirroring leaves the box unchanged.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>An axis-aligned box collider.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Shape GetShape() => Shape.Box(WorldCenter, Size * 0.5f * AbsScale);
}
