using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>Keeps a camera on a target after every frame's updates, optionally eased and held inside limits.</summary>
public sealed class CameraFollow : Behaviour
{
    public Transform? Target { get; set; }

    public Vector2 Offset { get; set; }

    /// <summary>Seconds to close most of the gap; 0 snaps.</summary>
    public float SmoothTime { get; set; }

    /// <summary>World area the view must stay inside, if any.</summary>
    public Bounds? Limits { get; set; }

    protected internal override void LateUpdate()
    {
        if (Target is null || Target.GameObject.IsDestroyed) return;
        var goal = Target.Position2D + Offset;
        var current = Transform.Position2D;
        var next = SmoothTime <= 0f ? goal : Vector2.Lerp(current, goal, 1f - MathF.Exp(-Runtime.Clock.DeltaTime * 3f / SmoothTime));
        if (Limits is { } limits) next = Clamp(next, limits);
        Transform.Position2D = next;
    }

    private Vector2 Clamp(Vector2 position, Bounds limits)
    {
        var camera = GetComponent<Camera>();
        var half = camera is null ? Vector2.Zero : camera.VisibleWorld.Extents;
        return new Vector2(ClampAxis(position.X, limits.Min.X + half.X, limits.Max.X - half.X),
            ClampAxis(position.Y, limits.Min.Y + half.Y, limits.Max.Y - half.Y));
    }

    private static float ClampAxis(float value, float min, float max) => min > max ? (min + max) / 2f : Math.Clamp(value, min, max);
}
