using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>One query hit; the default value (no collider) means nothing was hit and reads as false.</summary>
public readonly record struct RaycastHit(Collider? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction, Vector2 Centroid)
{
    public bool Hit => Collider is not null;

    public Transform? Transform => Collider?.Transform;

    public GameObject? GameObject => Collider?.GameObject;

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit hit) => hit.Collider is not null;
}
