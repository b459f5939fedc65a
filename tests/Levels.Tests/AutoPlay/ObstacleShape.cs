/*
 * Turns the scene's obstacles into outlines that AutoPilot can test a predicted ball against
 * without running the physics. Collect takes a snapshot of the obstacles and their collider
 * points; Clearance then measures the gap at a moment ahead, shifting sliders along their loop.
 * Outline points stay relative to the holder, whose position is read on each use, so a shape
 * follows a holder that moves but not a collider that is reshaped.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Levels.Tests.AutoPlay;

/// <summary>An obstacle as the planner sees it: its solid outline in world units and, for a slider, its loop.</summary>
public sealed class ObstacleShape
{
    /// <summary>
    /// Corners run counter-clockwise around a convex outline; the inside test in Clearance depends
    /// on that order.
    /// </summary>
    private readonly Vector2[] _local;
    private readonly Transform _holder;
    private readonly ObstacleMotion? _motion;

    private ObstacleShape(Transform holder, Vector2[] local, ObstacleMotion? motion, float side)
    {
        _holder = holder;
        _local = local;
        _motion = motion;
        Side = side;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in local)
        {
            min = Math.Min(min, p.Y);
            max = Math.Max(max, p.Y);
        }
        LocalBottom = min;
        LocalTop = max;
    }

    public float Side { get; }
    public float LocalBottom { get; }
    public float LocalTop { get; }
    public float Bottom => _holder.Position.Y + LocalBottom;
    public float Top => _holder.Position.Y + LocalTop;

    /// <summary>Every obstacle under the scene's roots, shown or not: a hidden one may show before it is reached.</summary>
    public static List<ObstacleShape> Collect(GameHost host)
    {
        var obstacles = new List<Obstacle>();
        for (var i = 0; i < host.RootCount; i++)
        {
            host.GetRoot(i).GetComponentsInChildren(obstacles, includeInactive: true);
        }

        var result = new List<ObstacleShape>(obstacles.Count);
        foreach (var o in obstacles)
        {
            // Obstacles waiting to be destroyed can still be found in the tree, but the ball won't
            // meet them.
            if (o.child is null || o.SceneObject.IsDestroyPending)
            {
                continue;
            }

            Vector2[] points;
            if (o.child.GetComponent<PolygonCollider2D>() is { } polygon)
            {
                // The clone keeps the outline independent of the array it was read from.
                points = (Vector2[])polygon.Points.Clone();
            }
            else if (o.child.GetComponent<BoxCollider2D>() is { } box)
            {
                var h = box.Size * 0.5f + box.Offset;
                points = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
            }
            else
            {
                continue;
            }

            // The sign of x picks the face, matching the -1 and 1 that AutoPilot filters by;
            // exactly 0 counts as right.
            var side = o.Transform.Position.X < 0f ? -1f : 1f;
            result.Add(new ObstacleShape(o.Transform, points, o.SceneObject.GetComponent<ObstacleMotion>(), side));
        }
        return result;
    }

    /// <summary>Distance from a ball's edge to the outline <paramref name="secondsAhead"/> from now; negative when they overlap.</summary>
    public float Clearance(Vector2 centre, float radius, float secondsAhead)
    {
        var origin = _holder.Position;
        if (_motion is not null)
        {
            // Side mirrors the offset, so a positive one moves the obstacle away from x = 0 on
            // both faces.
            origin.X += Side * _motion.OffsetAt(secondsAhead);
        }

        var inside = true;
        var best = float.MaxValue;
        var n = _local.Length;
        for (var i = 0; i < n; i++)
        {
            var a = origin + _local[i];
            var b = origin + _local[(i + 1) % n];
            var edge = b - a;
            var rel = centre - a;
            // A negative cross product puts the centre to the right of this edge, which is outside
            // a counter-clockwise outline. One such edge is enough.
            var cross = edge.X * rel.Y - edge.Y * rel.X;
            if (cross < 0f)
            {
                inside = false;
            }

            // Clamping t keeps the nearest point on the edge itself, so beyond an end the distance
            // is to the corner.
            var t = Math.Clamp(Vector2.Dot(rel, edge) / edge.LengthSquared(), 0f, 1f);
            var d = Vector2.Distance(centre, a + edge * t);
            best = Math.Min(best, d);
        }
        // For a unit square around the origin and radius 0.25, a centre at (1, 0) is 0.5 from the
        // edge and gives 0.25. At (0.3, 0) it is inside, 0.2 from the edge, and gives -0.45.
        return inside ? -best - radius : best - radius;
    }
}
