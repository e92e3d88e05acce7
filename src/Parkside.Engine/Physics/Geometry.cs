/*
 * Answers overlap, ray and sweep questions for boxes, circles and capsules without keeping state.
 * Penetration reduces capsules to circles placed at the nearest segment points, then picks the box
 * or circle test for the pair. Raycast and BoxCast turn their problem into one ray against a
 * circle, a box or a rounded box, and RayRoundedBox splits the last into two boxes and four corner
 * circles. Directions must be unit length, since the results are distances along them. Private
 * helpers share the conventions of Penetration: positive depth is overlap, and the normal pushes
 * the first shape out of the second.
 */
using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>Box, circle and capsule maths behind contacts and queries. Boxes and capsules are axis-aligned.</summary>
internal static class Geometry
{
    /// <summary>
    /// Points exactly on the outline count as inside.
    /// </summary>
    public static bool Contains(in Shape shape, Vector2 point)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Circle:
                return Vector2.DistanceSquared(point, shape.Center) <= shape.Radius * shape.Radius;
            case ShapeKind.Capsule:
                return Vector2.DistanceSquared(point, ClosestOnSegment(shape.Start, shape.End, point)) <= shape.Radius * shape.Radius;
            default:
                var d = point - shape.Center;
                return MathF.Abs(d.X) <= shape.Half.X && MathF.Abs(d.Y) <= shape.Half.Y;
        }
    }

    /// <summary>
    /// How deep <paramref name="a"/> sits in <paramref name="b"/> (negative: the gap between
    /// them) and the unit normal that pushes <paramref name="a"/> out of <paramref name="b"/>.
    /// </summary>
    public static float Penetration(in Shape a, in Shape b, out Vector2 normal)
    {
        // A capsule meets anything as the circle at its segment point nearest to it.
        if (a.Kind == ShapeKind.Capsule || b.Kind == ShapeKind.Capsule) return CapsulePenetration(a, b, out normal);
        if (!a.IsCircle && !b.IsCircle) return BoxBox(a, b, out normal);
        if (a.IsCircle && b.IsCircle) return CircleCircle(a, b, out normal);
        if (a.IsCircle) return CircleBox(a, b, out normal);
        // CircleBox takes the circle first, so the pair is swapped and the normal turned round to
        // push the box, which is a here.
        float depth = CircleBox(b, a, out var n);
        normal = -n;
        return depth;
    }

    /// <summary>Distance along a unit direction at which the ray enters the shape; 0 when it starts inside.</summary>
    public static bool Raycast(in Shape shape, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        if (Contains(shape, origin))
        {
            distance = 0f;
            // A ray that starts inside crosses no surface on entry, so the normal simply faces
            // back along it.
            normal = -direction;
            return true;
        }

        return shape.Kind switch
        {
            ShapeKind.Circle => RayCircle(shape.Center, shape.Radius, origin, direction, maxDistance, out distance, out normal),
            ShapeKind.Capsule => RayRoundedBox(shape.Center, Abs(shape.Axis), shape.Radius, origin, direction, maxDistance, out distance, out normal),
            _ => RayBox(shape.Center, shape.Half, origin, direction, maxDistance, out distance, out normal),
        };
    }

    /// <summary>Sweeps a box of half size <paramref name="half"/> from <paramref name="origin"/>; hits where it first touches the shape.</summary>
    public static bool BoxCast(in Shape shape, Vector2 origin, Vector2 half, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        var moving = Shape.Box(origin, half);
        // Strictly greater, so a box that only touches goes on to the ray tests below instead of
        // taking the penetration normal.
        if (Penetration(moving, shape, out var n) > 0f)
        {
            distance = 0f;
            normal = n;
            return true;
        }

        // The box meets the shape where the ray from its centre meets the shape grown by the box.
        return shape.Kind switch
        {
            ShapeKind.Circle => RayRoundedBox(shape.Center, half, shape.Radius, origin, direction, maxDistance, out distance, out normal),
            ShapeKind.Capsule => RayRoundedBox(shape.Center, half + Abs(shape.Axis), shape.Radius, origin, direction, maxDistance, out distance, out normal),
            _ => RayBox(shape.Center, shape.Half + half, origin, direction, maxDistance, out distance, out normal),
        };
    }

    /// <summary>Ray against a box of half size <paramref name="core"/> with corners rounded by <paramref name="radius"/>.</summary>
    private static bool RayRoundedBox(Vector2 center, Vector2 core, float radius, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        // The rounded box is the union of a box widened by the radius, a box heightened by it and
        // four corner circles; the nearest hit wins. With core (1, 1) and radius 0.5 at the
        // origin, a ray from (-5, 0) to the right enters the wide box at distance 3.5.
        bool hit = false;
        // Starts high so that the first hit is kept. A miss leaves this value, while RayBox and
        // RayCircle leave 0, so only the return value tells a miss.
        distance = float.MaxValue;
        normal = Vector2.Zero;
        if (RayBox(center, new Vector2(core.X + radius, core.Y), origin, direction, maxDistance, out var d1, out var n1)) Keep(ref hit, ref distance, ref normal, d1, n1);
        if (RayBox(center, new Vector2(core.X, core.Y + radius), origin, direction, maxDistance, out var d2, out var n2)) Keep(ref hit, ref distance, ref normal, d2, n2);
        foreach (var corner in new[] { new Vector2(core.X, core.Y), new Vector2(-core.X, core.Y), new Vector2(core.X, -core.Y), new Vector2(-core.X, -core.Y) })
        {
            if (RayCircle(center + corner, radius, origin, direction, maxDistance, out var d3, out var n3)) Keep(ref hit, ref distance, ref normal, d3, n3);
        }

        return hit;
    }

    private static float CapsulePenetration(in Shape a, in Shape b, out Vector2 normal)
    {
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            ClosestBetweenSegments(a.Start, a.End, b.Start, b.End, out var pa, out var pb);
            return CircleCircle(Shape.Circle(pa, a.Radius), Shape.Circle(pb, b.Radius), out normal);
        }

        if (b.Kind == ShapeKind.Capsule)
        {
            // Two capsules were handled above, so only b is one here and the swapped call recurses
            // no further. Its normal pushes b, hence the minus.
            float depth = CapsulePenetration(b, a, out var n);
            normal = -n;
            return depth;
        }

        var point = b.Kind == ShapeKind.Box ? ClosestOnSegmentToBox(a, b) : ClosestOnSegment(a.Start, a.End, b.Center);
        return Penetration(Shape.Circle(point, a.Radius), b, out normal);
    }

    private static Vector2 ClosestOnSegment(Vector2 start, Vector2 end, Vector2 point)
    {
        var segment = end - start;
        float lengthSquared = segment.LengthSquared();
        // A segment of almost no length is treated as a point, which avoids dividing by zero.
        if (lengthSquared < 1e-12f) return start;
        // The projection is clamped to the ends: for (0, 0) to (0, 2), the point (3, 5) gives 10 /
        // 4 = 2.5, clamped to 1, so the result is (0, 2).
        float t = Math.Clamp(Vector2.Dot(point - start, segment) / lengthSquared, 0f, 1f);
        return start + segment * t;
    }

    /// <summary>The point of an axis-aligned capsule segment nearest to a box.</summary>
    private static Vector2 ClosestOnSegmentToBox(in Shape capsule, in Shape box)
    {
        var start = capsule.Start;
        var end = capsule.End;
        // One axis is enough, since the other coordinate is the same along the whole segment.
        bool vertical = MathF.Abs(capsule.Axis.Y) >= MathF.Abs(capsule.Axis.X);
        float s0 = vertical ? MathF.Min(start.Y, end.Y) : MathF.Min(start.X, end.X);
        float s1 = vertical ? MathF.Max(start.Y, end.Y) : MathF.Max(start.X, end.X);
        float b0 = vertical ? box.Center.Y - box.Half.Y : box.Center.X - box.Half.X;
        float b1 = vertical ? box.Center.Y + box.Half.Y : box.Center.X + box.Half.X;
        float lo = MathF.Max(s0, b0), hi = MathF.Min(s1, b1);
        // Where the two ranges overlap, those points are equally far from the box, so the one
        // nearest its centre is taken; otherwise the nearer end is. Segment 0 to 4 and box 3 to 9
        // overlap from 3 to 4, and centre 6 clamps to 4.
        float along = lo <= hi ? Math.Clamp(vertical ? box.Center.Y : box.Center.X, lo, hi) : (s1 < b0 ? s1 : s0);
        return vertical ? new Vector2(capsule.Center.X, along) : new Vector2(along, capsule.Center.Y);
    }

    /// <summary>
    /// Finds c1 and c2 as fractions s and t, both kept in 0 to 1, along the two segments. Segments
    /// of almost no length are handled as points, because their squared lengths are divisors.
    /// </summary>
    private static void ClosestBetweenSegments(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2, out Vector2 c1, out Vector2 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector2.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector2.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector2.Dot(d1, d2);
                // Zero for parallel segments; s then starts at 0 and the steps below settle it.
                // For (0, 0)-(0, 2) and (3, 5)-(3, 6), t comes out as -5 and is set to 0, then s
                // is 10 / 4 clamped to 1, giving (0, 2) and (3, 5).
                float denominator = a * e - b * b;
                s = denominator != 0f ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    // Pinning t to an end makes the earlier s stale, so s is recomputed by
                    // projecting that end onto the first segment.
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    private static void Keep(ref bool hit, ref float best, ref Vector2 bestNormal, float distance, Vector2 normal)
    {
        // On a tie the earlier hit stays, so a box face, tested before the corner circles, keeps
        // its flat normal.
        if (distance >= best) return;
        hit = true;
        best = distance;
        bestNormal = normal;
    }

    private static float BoxBox(in Shape a, in Shape b, out Vector2 normal)
    {
        var d = a.Center - b.Center;
        float ox = a.Half.X + b.Half.X - MathF.Abs(d.X);
        float oy = a.Half.Y + b.Half.Y - MathF.Abs(d.Y);
        if (ox < 0f && oy < 0f)
        {
            // With gaps on both axes the distance runs corner to corner, so gaps of 3 and 4 give
            // -5; the normal is a fixed diagonal, whatever the ratio of the gaps.
            normal = new Vector2(Sign(d.X), Sign(d.Y)) * 0.70710677f;
            return -MathF.Sqrt(ox * ox + oy * oy);
        }

        if (ox < 0f)
        {
            normal = new Vector2(Sign(d.X), 0f);
            return ox;
        }

        if (oy < 0f)
        {
            normal = new Vector2(0f, Sign(d.Y));
            return oy;
        }

        // Both axes overlap, so the push follows the shallower one: ox 0.2 and oy 0.5 push
        // sideways by 0.2. Equal depths choose Y.
        if (ox < oy)
        {
            normal = new Vector2(Sign(d.X), 0f);
            return ox;
        }

        normal = new Vector2(0f, Sign(d.Y));
        return oy;
    }

    private static float CircleCircle(in Shape a, in Shape b, out Vector2 normal)
    {
        var d = a.Center - b.Center;
        float length = d.Length();
        // Coinciding centres give no direction, so UnitY is used and a division by zero avoided.
        normal = length > 1e-6f ? d / length : Vector2.UnitY;
        return a.Radius + b.Radius - length;
    }

    private static float CircleBox(in Shape circle, in Shape box, out Vector2 normal)
    {
        var min = box.Center - box.Half;
        var max = box.Center + box.Half;
        var c = circle.Center;
        var closest = Vector2.Clamp(c, min, max);
        var d = c - closest;
        float length = d.Length();
        // Clamping moves the centre only when it lies outside, so a length near zero means inside
        // or on the edge.
        if (length > 1e-6f)
        {
            normal = d / length;
            return circle.Radius - length;
        }

        // Centre inside the box: leave through the nearest side.
        float left = c.X - min.X, right = max.X - c.X, down = c.Y - min.Y, up = max.Y - c.Y;
        float nearest = MathF.Min(MathF.Min(left, right), MathF.Min(down, up));
        // Exact comparison works because nearest is one of the four values, unchanged; ties favour
        // right, then left, then up.
        normal = nearest == right ? Vector2.UnitX : nearest == left ? -Vector2.UnitX : nearest == up ? Vector2.UnitY : -Vector2.UnitY;
        // The centre must reach the side and then go a radius further: a circle of radius 0.5, 0.2
        // from the right side, has depth 0.7.
        return circle.Radius + nearest;
    }

    private static bool RayBox(Vector2 center, Vector2 half, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = Vector2.Zero;
        var min = center - half;
        var max = center + half;
        if (origin.X >= min.X && origin.X <= max.X && origin.Y >= min.Y && origin.Y <= max.Y)
        {
            normal = -direction;
            return true;
        }

        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        Vector2 enterNormal = Vector2.Zero;
        if (!Slab(origin.X, direction.X, min.X, max.X, ref tEnter, ref tExit, ref enterNormal, Vector2.UnitX)) return false;
        if (!Slab(origin.Y, direction.Y, min.Y, max.Y, ref tEnter, ref tExit, ref enterNormal, Vector2.UnitY)) return false;
        // Rejects rays that leave one slab before entering the other, boxes behind the origin and
        // hits beyond maxDistance.
        if (tEnter > tExit || tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        normal = enterNormal;
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tEnter, ref float tExit, ref Vector2 enterNormal, Vector2 axis)
    {
        // A ray parallel to these two sides lies between them for its whole length or not at all,
        // and dividing by d would be meaningless.
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        var n = -axis;
        // A ray heading towards negative values meets max first, so the times swap and the entry
        // normal faces the positive way.
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            n = axis;
        }

        // The ray is in the box only once it is in both slabs, so the later entry sets the
        // distance and normal.
        if (t1 > tEnter)
        {
            tEnter = t1;
            enterNormal = n;
        }

        tExit = MathF.Min(tExit, t2);
        return true;
    }

    private static bool RayCircle(Vector2 center, float radius, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = Vector2.Zero;
        var m = origin - center;
        float b = Vector2.Dot(m, direction);
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f)
        {
            normal = -direction;
            return true;
        }

        if (b > 0f) return false;
        // A unit direction makes the leading factor of the quadratic 1, so the roots are -b plus
        // or minus the square root of this. From (-5, 0) rightwards to a unit circle at the
        // origin: b = -5, c = 24, discriminant 1, nearer root 4.
        float discriminant = b * b - c;
        if (discriminant < 0f) return false;
        float t = -b - MathF.Sqrt(discriminant);
        if (t > maxDistance) return false;
        distance = MathF.Max(t, 0f);
        var point = origin + direction * distance;
        normal = (point - center).NormalizedOrZero();
        return true;
    }

    /// <summary>
    /// Zero counts as positive, so boxes with equal centres still get a usable normal.
    /// </summary>
    private static float Sign(float v) => v < 0f ? -1f : 1f;
}
