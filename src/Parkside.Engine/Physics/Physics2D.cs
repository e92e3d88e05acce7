/*
 * Passes gravity and spatial queries on to the PhysicsWorld of the runtime that is current at the
 * moment of the call, keeping no state of its own. The default arguments match those of the
 * instance methods, so both routes search the same layers. IsTouching differs: it asks the first
 * collider directly instead of going through World.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>The current runtime's physics queries, for game code that calls them the usual static way.</summary>
public static class Physics2D
{
    /// <summary>
    /// Looked up again on each use rather than cached, so calls follow a change of current runtime.
    /// </summary>
    private static PhysicsWorld World => Runtime.RequireCurrent().Physics;

    public static Vector2 Gravity
    {
        get => World.Gravity;
        // Changes the current runtime's world alone; its next Step hands the value to the bodies
        // it integrates.
        set => World.Gravity = value;
    }

    public static RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.Raycast(origin, direction, distance, layerMask);

    public static RaycastHit[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.RaycastAll(origin, direction, distance, layerMask);

    /// <summary>
    /// The size is the full width and height, which PhysicsWorld halves: (2, 1) reaches 1 to either
    /// side of the origin and 0.5 up and down.
    /// </summary>
    public static RaycastHit BoxCast(Vector2 origin, Vector2 size, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.BoxCast(origin, size, direction, distance, layerMask);

    public static RaycastHit[] BoxCastAll(Vector2 origin, Vector2 size, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.BoxCastAll(origin, size, direction, distance, layerMask);

    public static Collider? OverlapPoint(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers) => World.OverlapPoint(point, layerMask);

    public static Collider[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers) => World.OverlapPointAll(point, layerMask);

    public static Collider? OverlapCircle(Vector2 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers) => World.OverlapCircle(center, radius, layerMask);

    public static Collider[] OverlapCircleAll(Vector2 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers) => World.OverlapCircleAll(center, radius, layerMask);

    public static Collider? OverlapBox(Vector2 center, Vector2 size, int layerMask = LayerMask.DefaultRaycastLayers) => World.OverlapBox(center, size, layerMask);

    public static Collider[] OverlapBoxAll(Vector2 center, Vector2 size, int layerMask = LayerMask.DefaultRaycastLayers) => World.OverlapBoxAll(center, size, layerMask);

    public static bool IsTouching(Collider a, Collider b) => a.IsTouching(b);
}
