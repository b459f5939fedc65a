/*
 * Decides whether two fixtures overlap, for circles and polygons in either order. Test picks the
 * routine by shape type, and WorldPoint and WorldVertices first bring the geometry into world
 * space. Two circles compare centre distance, a polygon and a circle look for the nearest edge
 * point, and two polygons search for a separating edge normal. Shapes that just touch count as
 * overlapping. No state is kept between calls.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Orbitrek.Engine;

/// <summary>
/// Exact overlap of two fixtures at their bodies' current poses, without allocating
/// (the physics library's own overlap test builds arrays on every call).
/// </summary>
internal static class ShapeOverlap
{
    /// <summary>
    /// Equals the largest point count PolygonCollider2D accepts; raise both together, since
    /// WorldVertices drops vertices beyond the buffer.
    /// </summary>
    public const int MaxVertices = 8;

    public static bool Test(Fixture a, Fixture b)
    {
        Shape sa = a.Shape, sb = b.Shape;
        if (sa is CircleShape ca)
        {
            var pa = WorldPoint(a.Body, ca.Position);
            if (sb is CircleShape cb)
            {
                var pb = WorldPoint(b.Body, cb.Position);
                var r = ca.Radius + cb.Radius;
                // Comparing squares avoids a square root: radii 1 and 2 overlap up to a squared
                // distance of 9.
                return Vector2.DistanceSquared(pa, pb) <= r * r;
            }
            return sb is PolygonShape pbShape && PolygonCircle(b.Body, pbShape, pa, ca.Radius);
        }
        if (sa is PolygonShape pas)
        {
            if (sb is CircleShape cb)
            {
                return PolygonCircle(a.Body, pas, WorldPoint(b.Body, cb.Position), cb.Radius);
            }

            return sb is PolygonShape pbs && PolygonPolygon(a.Body, pas, b.Body, pbs);
        }
        // Shapes other than circles and polygons never overlap here.
        return false;
    }

    private static Vector2 WorldPoint(Body body, nkast.Aether.Physics2D.Common.Vector2 local)
    {
        float c = MathF.Cos(body.Rotation), s = MathF.Sin(body.Rotation);
        var p = body.Position;
        // Rotates about the body's origin, then translates; the reverse order would swing the
        // body's position around too.
        return new Vector2(p.X + local.X * c - local.Y * s, p.Y + local.X * s + local.Y * c);
    }

    private static int WorldVertices(Body body, PolygonShape shape, Span<Vector2> into)
    {
        var v = shape.Vertices;
        var n = Math.Min(v.Count, into.Length);
        for (var i = 0; i < n; i++)
        {
            into[i] = WorldPoint(body, v[i]);
        }

        return n;
    }

    private static bool PolygonCircle(Body body, PolygonShape shape, Vector2 centre, float radius)
    {
        Span<Vector2> poly = stackalloc Vector2[MaxVertices];
        var n = WorldVertices(body, shape, poly);
        var inside = true;
        var best = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            Vector2 v1 = poly[i], v2 = poly[(i + 1) % n];
            var edge = v2 - v1;
            // Counter-clockwise winding: the outward normal is the edge turned clockwise.
            var normal = new Vector2(edge.Y, -edge.X);
            // A positive dot product puts the centre outside this edge, and for a convex polygon
            // one such edge is enough to be outside.
            if (Vector2.Dot(normal, centre - v1) > 0f)
            {
                inside = false;
            }

            var len2 = edge.LengthSquared();
            // Clamping keeps the nearest point on the edge: from (0, 0) to (2, 0) with centre (3,
            // 1), t is 1.5, cut to 1, giving (2, 0) and squared distance 2. A zero-length edge
            // uses its start point instead of dividing by zero.
            var t = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(centre - v1, edge) / len2, 0f, 1f);
            best = Math.Min(best, Vector2.DistanceSquared(centre, v1 + edge * t));
        }
        // The inside flag is needed for a small circle deep within the polygon, farther than its
        // radius from every edge.
        return inside || best <= radius * radius;
    }

    private static bool PolygonPolygon(Body ba, PolygonShape a, Body bb, PolygonShape b)
    {
        Span<Vector2> pa = stackalloc Vector2[MaxVertices];
        Span<Vector2> pb = stackalloc Vector2[MaxVertices];
        var na = WorldVertices(ba, a, pa);
        var nb = WorldVertices(bb, b, pb);
        // Both directions are tested because the separating normal may belong to either polygon.
        return !Separated(pa[..na], pb[..nb]) && !Separated(pb[..nb], pa[..na]);
    }

    /// <summary>True when an edge normal of the first polygon separates the two.</summary>
    private static bool Separated(ReadOnlySpan<Vector2> first, ReadOnlySpan<Vector2> second)
    {
        var n = first.Length;
        for (var i = 0; i < n; i++)
        {
            Vector2 v1 = first[i], edge = first[(i + 1) % n] - v1;
            var axis = new Vector2(edge.Y, -edge.X);
            var min = float.MaxValue;
            for (var j = 0; j < second.Length; j++)
            {
                min = Math.Min(min, Vector2.Dot(axis, second[j] - v1));
            }

            // Even the closest vertex lies beyond the edge, so there is a gap. Only the sign
            // counts, so the axis needs no normalising.
            if (min > 0f)
            {
                return true;
            }
        }
        return false;
    }
}
