using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>A solid contact as one side sees it.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider otherCollider, Vector2 normal)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Normal = normal;
    }

    /// <summary>The collider that was hit (the other side).</summary>
    public Collider Collider { get; }

    /// <summary>This side's collider.</summary>
    public Collider OtherCollider { get; }

    /// <summary>Unit normal pointing from the other side towards this one.</summary>
    public Vector2 Normal { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
