using Microsoft.Xna.Framework;

namespace Parkside.Engine;

/// <summary>Box and circle maths behind contacts and queries. Boxes are axis-aligned.</summary>
internal static class Geometry
{
    public static bool Contains(in Shape shape, Vector2 point)
    {
        if (shape.IsCircle) return Vector2.DistanceSquared(point, shape.Center) <= shape.Radius * shape.Radius;
        var d = point - shape.Center;
        return MathF.Abs(d.X) <= shape.Half.X && MathF.Abs(d.Y) <= shape.Half.Y;
    }

    /// <summary>
    /// How deep <paramref name="a"/> sits in <paramref name="b"/> (negative: the gap between
    /// them) and the unit normal that pushes <paramref name="a"/> out of <paramref name="b"/>.
    /// </summary>
    public static float Penetration(in Shape a, in Shape b, out Vector2 normal)
    {
        if (!a.IsCircle && !b.IsCircle) return BoxBox(a, b, out normal);
        if (a.IsCircle && b.IsCircle) return CircleCircle(a, b, out normal);
        if (a.IsCircle) return CircleBox(a, b, out normal);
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
            normal = -direction;
            return true;
        }

        return shape.IsCircle
            ? RayCircle(shape.Center, shape.Radius, origin, direction, maxDistance, out distance, out normal)
            : RayBox(shape.Center, shape.Half, origin, direction, maxDistance, out distance, out normal);
    }

    /// <summary>Sweeps a box of half size <paramref name="half"/> from <paramref name="origin"/>; hits where it first touches the shape.</summary>
    public static bool BoxCast(in Shape shape, Vector2 origin, Vector2 half, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        var moving = Shape.Box(origin, half);
        if (Penetration(moving, shape, out var n) > 0f)
        {
            distance = 0f;
            normal = n;
            return true;
        }

        if (!shape.IsCircle) return RayBox(shape.Center, shape.Half + half, origin, direction, maxDistance, out distance, out normal);

        // Box against circle: the ray meets the circle grown by the box, a rounded box.
        bool hit = false;
        distance = float.MaxValue;
        normal = Vector2.Zero;
        var c = shape.Center;
        float r = shape.Radius;
        if (RayBox(c, new Vector2(half.X + r, half.Y), origin, direction, maxDistance, out var d1, out var n1)) Keep(ref hit, ref distance, ref normal, d1, n1);
        if (RayBox(c, new Vector2(half.X, half.Y + r), origin, direction, maxDistance, out var d2, out var n2)) Keep(ref hit, ref distance, ref normal, d2, n2);
        foreach (var corner in new[] { new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y), new Vector2(half.X, -half.Y), new Vector2(-half.X, -half.Y) })
        {
            if (RayCircle(c + corner, r, origin, direction, maxDistance, out var d3, out var n3)) Keep(ref hit, ref distance, ref normal, d3, n3);
        }

        return hit;
    }

    private static void Keep(ref bool hit, ref float best, ref Vector2 bestNormal, float distance, Vector2 normal)
    {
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
        if (length > 1e-6f)
        {
            normal = d / length;
            return circle.Radius - length;
        }

        // Centre inside the box: leave through the nearest side.
        float left = c.X - min.X, right = max.X - c.X, down = c.Y - min.Y, up = max.Y - c.Y;
        float nearest = MathF.Min(MathF.Min(left, right), MathF.Min(down, up));
        normal = nearest == right ? Vector2.UnitX : nearest == left ? -Vector2.UnitX : nearest == up ? Vector2.UnitY : -Vector2.UnitY;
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
        if (tEnter > tExit || tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        normal = enterNormal;
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tEnter, ref float tExit, ref Vector2 enterNormal, Vector2 axis)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        var n = -axis;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
            n = axis;
        }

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
        float discriminant = b * b - c;
        if (discriminant < 0f) return false;
        float t = -b - MathF.Sqrt(discriminant);
        if (t > maxDistance) return false;
        distance = MathF.Max(t, 0f);
        var point = origin + direction * distance;
        normal = (point - center).NormalizedOrZero();
        return true;
    }

    private static float Sign(float v) => v < 0f ? -1f : 1f;
}
