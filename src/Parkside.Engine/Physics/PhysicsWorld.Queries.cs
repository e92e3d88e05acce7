/*
 * Answers one-off spatial questions by testing the shapes of the colliders that Candidates lets
 * through. Shapes are fetched with GetShape at the time of the call, not taken from the StepShape
 * kept for contacts. Rays and sweeps collect all hits and sort them by distance, while overlap
 * queries keep registration order; the single-result forms take the first entry.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>Ray, point, circle, box and box-sweep queries on layer masks.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every collider along the ray, nearest first; a collider the ray starts in is hit at distance 0.</summary>
    public RaycastHit[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        // Distances are measured along the normalized direction, so its length does not stretch
        // the ray; a zero direction gives no hits.
        var dir = direction.NormalizedOrZero();
        if (dir == Vector2.Zero) return [];
        var hits = new List<RaycastHit>();
        foreach (var collider in Candidates(layerMask))
        {
            if (!Geometry.Raycast(collider.GetShape(), origin, dir, distance, out float d, out var normal)) continue;
            var point = origin + dir * d;
            hits.Add(new RaycastHit(collider, point, normal, d, Fraction(d, distance), point));
        }

        return Sorted(hits);
    }

    public RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var all = RaycastAll(origin, direction, distance, layerMask);
        // The default hit has no collider, so a miss converts to false.
        return all.Length > 0 ? all[0] : default;
    }

    /// <summary>Sweeps an axis-aligned box (rotation is not supported); hits nearest first, those it starts in at distance 0.</summary>
    public RaycastHit[] BoxCastAll(Vector2 origin, Vector2 size, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var dir = direction.NormalizedOrZero();
        var half = size * 0.5f;
        var hits = new List<RaycastHit>();
        foreach (var collider in Candidates(layerMask))
        {
            var shape = collider.GetShape();
            // With a zero direction the sweep gets distance 0, so the box is tested where it
            // stands instead of returning nothing as RaycastAll does.
            if (!Geometry.BoxCast(shape, origin, half, dir, dir == Vector2.Zero ? 0f : distance, out float d, out var normal)) continue;
            var centroid = origin + dir * d;
            // Goes from the box centre against the normal to its leading side, then clamps to the
            // target's bounds. With half (1, 1), centroid (3, 0) and normal (-1, 0) that is (4,
            // 0).
            var point = Vector2.Clamp(centroid - normal * half, shape.Center - shape.Half, shape.Center + shape.Half);
            hits.Add(new RaycastHit(collider, point, normal, d, Fraction(d, distance), centroid));
        }

        return Sorted(hits);
    }

    public RaycastHit BoxCast(Vector2 origin, Vector2 size, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        var all = BoxCastAll(origin, size, direction, distance, layerMask);
        return all.Length > 0 ? all[0] : default;
    }

    /// <summary>
    /// Stops at the first match, whereas the circle and box forms test all candidates before taking
    /// the first.
    /// </summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Candidates(layerMask).FirstOrDefault(c => Geometry.Contains(c.GetShape(), point));

    public Collider[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.DefaultRaycastLayers) =>
        [.. Candidates(layerMask).Where(c => Geometry.Contains(c.GetShape(), point))];

    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers) =>
        OverlapCircleAll(center, radius, layerMask).FirstOrDefault();

    public Collider[] OverlapCircleAll(Vector2 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Overlapping(Shape.Circle(center, radius), layerMask);

    public Collider? OverlapBox(Vector2 center, Vector2 size, int layerMask = LayerMask.DefaultRaycastLayers) =>
        OverlapBoxAll(center, size, layerMask).FirstOrDefault();

    public Collider[] OverlapBoxAll(Vector2 center, Vector2 size, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Overlapping(Shape.Box(center, size * 0.5f), layerMask);

    /// <summary>
    /// Depth must be above zero, so shapes that merely share an edge do not overlap.
    /// </summary>
    private Collider[] Overlapping(Shape probe, int layerMask) =>
        [.. Candidates(layerMask).Where(c => Geometry.Penetration(probe, c.GetShape(), out _) > 0f)];

    private IEnumerable<Collider> Candidates(int layerMask)
    {
        // Walks a copy, so colliders may be added or removed while a caller is still enumerating.
        foreach (var collider in _colliders.ToArray())
        {
            if (!collider.IsActiveAndEnabled || !LayerMask.Contains(layerMask, collider.Layer)) continue;
            if (collider.IsTrigger && !QueriesHitTriggers) continue;
            yield return collider;
        }
    }

    /// <summary>
    /// Share of the requested distance: a hit at 2.5 of 10 gives 0.25. Infinite or non-positive
    /// distances give 0, which avoids dividing by zero.
    /// </summary>
    private static float Fraction(float d, float distance) => float.IsPositiveInfinity(distance) || distance <= 0f ? 0f : d / distance;

    private static RaycastHit[] Sorted(List<RaycastHit> hits)
    {
        // Stable: equal distances keep registration order.
        return [.. hits.OrderBy(h => h.Distance)];
    }
}
