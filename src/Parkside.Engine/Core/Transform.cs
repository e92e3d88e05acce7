/*
 * Keeps each object's pose relative to its parent and works out world values by recursing up the
 * parent chain. Nothing is cached, so moving a parent moves its descendants at the next read, and
 * world setters convert through the parent's pose at that moment. Parent and the parent's child
 * list are two halves of one link; SetParent and DetachFromParentSilently change both together.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>
/// Place of a <see cref="GameObject"/> in its parent's frame: position (z orders drawing),
/// rotation in degrees about z (counter-clockwise, y up) and scale. World values are derived
/// through the parent chain on each read; hierarchies here are shallow.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    /// <summary>
    /// A live view of the list: re-parenting a child while enumerating it throws, so loop over a
    /// copy.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root => Parent?.Root ?? this;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector2 LocalPosition2D
    {
        get => _localPosition.ToVector2();
        set => _localPosition = new Vector3(value, _localPosition.Z);
    }

    /// <summary>Rotation about z in degrees relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World position without z, the usual currency of 2D code.</summary>
    public Vector2 Position2D
    {
        get => Position.ToVector2();
        set => Position = new Vector3(value, Position.Z);
    }

    /// <summary>
    /// Angles add up the chain without wrapping: 350 under a parent at 20 reads 370.
    /// </summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => _localRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>Scale in world space (ignores the skew that rotation under non-uniform scale would give).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>
    /// Scales, then rotates, then moves. With origin (10, 0), rotation 90 and scale 2, local (1, 0)
    /// becomes (2, 0), then (0, 2), then (10, 2).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scale = LossyScale;
        var planar = new Vector2(local.X * scale.X, local.Y * scale.Y).RotatedBy(Rotation);
        var origin = Position;
        return new Vector3(origin.X + planar.X, origin.Y + planar.Y, origin.Z + local.Z * scale.Z);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order; an axis with zero scale comes back as 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var origin = Position;
        var scale = LossyScale;
        var planar = new Vector2(world.X - origin.X, world.Y - origin.Y).RotatedBy(-Rotation);
        return new Vector3(Divide(planar.X, scale.X), Divide(planar.Y, scale.Y), Divide(world.Z - origin.Z, scale.Z));
    }

    /// <summary>
    /// Applies rotation only, so the vector keeps its length.
    /// </summary>
    public Vector2 TransformDirection(Vector2 direction) => direction.RotatedBy(Rotation);

    /// <summary>
    /// The delta is in world axes, whatever the object's own rotation.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    public void Translate(Vector2 delta) => Position += new Vector3(delta, 0f);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the object keeps its place in the world.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Walks from the new parent to its root; a cycle would make the recursive world reads
        // endless.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("An object cannot be parented under itself.");
        }

        // Read before the link changes, since these getters go through Parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            // World scale 2 under a parent of scale 4 gives local 0.5.
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }

        // Runs last, so the owner sees the new parent and final pose.
        GameObject.OnParentChanged();
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child with the name wins and there is no backtracking: if only a second
            // "Panel" holds "Button", "Panel/Button" gives null.
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null) return null;
            current = next;
        }

        return current;
    }

    /// <summary>
    /// A root gives 0, the same as a first child.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other) return true;
        }

        return false;
    }

    /// <summary>
    /// Keeps local values and skips OnParentChanged, so the world pose may jump.
    /// </summary>
    internal void DetachFromParentSilently()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// Returns 0 for a zero divisor, keeping infinity and NaN out of local values.
    /// </summary>
    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;
}
