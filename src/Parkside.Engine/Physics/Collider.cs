using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>
/// A physics shape on its object's layer. Boxes stay axis-aligned (object rotation is ignored);
/// scale applies. Triggers report contacts but never block.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int _nextId;

    public bool IsTrigger { get; set; }

    /// <summary>Shape centre relative to the object, in its local units.</summary>
    public Vector2 Offset { get; set; }

    public int Layer => GameObject.Layer;

    /// <summary>The body that moves this collider: on this object or a parent.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    public Bounds Bounds => GetShape().Bounds;

    [NotCloned]
    internal int Id = Interlocked.Increment(ref _nextId);

    /// <summary>The attached body as found at the start of the current physics step.</summary>
    [NotCloned]
    internal Rigidbody? StepBody;

    /// <summary>The shape as it stood when contacts were gathered this step.</summary>
    [NotCloned]
    internal Shape StepShape;

    /// <summary>True when this collider overlaps <paramref name="other"/> now (touching edges included).</summary>
    public bool IsTouching(Collider other) =>
        other != this && other.IsActiveAndEnabled && IsActiveAndEnabled && Geometry.Penetration(GetShape(), other.GetShape(), out _) >= -1e-4f;

    /// <summary>True when any active collider on the layers of <paramref name="layerMask"/> overlaps this one now.</summary>
    public bool IsTouchingLayers(int layerMask = LayerMask.Everything) =>
        Runtime.Physics.AnyTouching(this, layerMask);

    public bool OverlapPoint(Vector2 point) => Geometry.Contains(GetShape(), point);

    internal abstract Shape GetShape();

    internal Vector2 WorldCenter => Transform.TransformPoint(new Vector3(Offset, 0f)).ToVector2();

    internal Vector2 AbsScale
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override void EngineEnable() => Runtime.Physics.Add(this);

    internal override void EngineDisable() => Runtime.Physics.Remove(this);
}
