using Microsoft.Xna.Framework;

namespace Parkside.Engine;

public enum ForceMode
{
    /// <summary>Acts over the next physics step (change of velocity = force / mass × step).</summary>
    Force,

    /// <summary>Changes the velocity at once by force / mass.</summary>
    Impulse,
}

/// <summary>
/// A moving body: velocity, gravity, one-step forces, and push-out from the solid
/// (non-trigger) colliders it runs into. A kinematic body moves by its velocity only and is
/// never pushed.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private Vector2 _pendingForce;
    private Vector2? _moveTarget;

    public Vector2 Velocity { get; set; }

    public float GravityScale { get; set; } = 1f;

    public float Mass { get; set; } = 1f;

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    public bool IsKinematic { get; set; }

    public Vector2 Position
    {
        get => Transform.Position2D;
        set => Transform.Position2D = value;
    }

    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (mode == ForceMode.Impulse) Velocity += force / SafeMass;
        else _pendingForce += force;
    }

    /// <summary>Moves to <paramref name="position"/> at the next physics step (still pushed out of walls).</summary>
    public void MovePosition(Vector2 position) => _moveTarget = position;

    private float SafeMass => Mass > 0f ? Mass : 1f;

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (_moveTarget is { } target)
        {
            _moveTarget = null;
            _pendingForce = Vector2.Zero;
            Position = target;
            return;
        }

        if (!IsKinematic)
        {
            Velocity += (gravity * GravityScale + _pendingForce / SafeMass) * dt;
            if (Drag > 0f) Velocity *= 1f / (1f + Drag * dt);
        }

        _pendingForce = Vector2.Zero;
        if (Velocity != Vector2.Zero) Position += Velocity * dt;
    }

    internal override void EngineEnable() => Runtime.Physics.Add(this);

    internal override void EngineDisable() => Runtime.Physics.Remove(this);
}
