using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Levels.Tests.AutoPlay;

/// <summary>
/// An obstacle as the planner sees it: its solid outline in world units and, for a timed kind, its loop (where the
/// body will be and whether a gate will be shut). A crosser threatens both faces; a lock counts as open until its key
/// has been climbed past without being taken, since the runner on the key's face takes it by staying on the wall.
/// </summary>
public sealed class ObstacleShape
{
    // The collider a gate's beat switches takes effect on the next physics step: count a gate as shut a little either side.
    private const float GateSlack = 0.05f;

    private readonly Vector2[] _local;
    private readonly Transform _holder;
    private readonly ObstacleMotion? _motion;
    private readonly LockKey? _key;
    private readonly float _keyY;

    private ObstacleShape(Transform holder, Vector2[] local, ObstacleMotion? motion, float side, LockKey? key)
    {
        _holder = holder;
        _local = local;
        _motion = motion;
        _key = key;
        _keyY = key?.Transform.Position.Y ?? 0f;
        Side = side;
        BothSides = motion?.kind == ObstacleKind.Crosser;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in local)
        {
            min = Math.Min(min, p.Y);
            max = Math.Max(max, p.Y);
        }
        LocalBottom = min;
        LocalTop = max + (motion?.kind == ObstacleKind.Drifter ? motion.travel : 0f);
    }

    public float Side { get; }
    public bool BothSides { get; }
    public float LocalBottom { get; }
    public float LocalTop { get; }
    public float Bottom => _holder.Position.Y + LocalBottom;
    public float Top => _holder.Position.Y + LocalTop;

    public bool Threatens(float side) => BothSides || Side == side;

    /// <summary>Every obstacle under the scene's roots, shown or not: a hidden one may show before it is reached.</summary>
    public static List<ObstacleShape> Collect(GameHost host)
    {
        var obstacles = new List<Obstacle>();
        var keys = new List<LockKey>();
        for (var i = 0; i < host.RootCount; i++)
        {
            host.GetRoot(i).GetComponentsInChildren(obstacles, includeInactive: true);
            host.GetRoot(i).GetComponentsInChildren(keys, includeInactive: true);
        }

        var result = new List<ObstacleShape>(obstacles.Count);
        foreach (var o in obstacles)
        {
            if (o.child is null || o.SceneObject.IsDestroyPending)
            {
                continue;
            }

            Vector2[] points;
            if (o.child.GetComponent<PolygonCollider2D>() is { } polygon)
            {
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

            var motion = o.SceneObject.GetComponent<ObstacleMotion>();
            var x = motion?.kind == ObstacleKind.Crosser ? (float)motion.side : o.Transform.Position.X;
            var side = x < 0f ? -1f : 1f;
            var key = keys.FirstOrDefault(k => ReferenceEquals(k.lockBody, o.child));
            result.Add(new ObstacleShape(o.Transform, points, motion, side, key));
        }
        return result;
    }

    /// <summary>
    /// Distance from a ball's edge to the outline <paramref name="secondsAhead"/> from now, for a ball climbing from
    /// <paramref name="nowY"/>; negative when they overlap, <see cref="float.MaxValue"/> while the obstacle lets balls through.
    /// </summary>
    public float Clearance(Vector2 centre, float radius, float secondsAhead, float nowY)
    {
        if (_key is not null && (_key.IsOpen || nowY < _keyY + 0.5f))
        {
            return float.MaxValue;
        }

        if (_motion is { kind: ObstacleKind.Gate } gate
            && !gate.SolidAt(secondsAhead) && !gate.SolidAt(secondsAhead - GateSlack) && !gate.SolidAt(secondsAhead + GateSlack))
        {
            return float.MaxValue;
        }

        var origin = _holder.Position;
        if (_motion is not null)
        {
            origin += _motion.BodyAt(secondsAhead);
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
            var cross = edge.X * rel.Y - edge.Y * rel.X;
            if (cross < 0f)
            {
                inside = false;
            }

            var t = Math.Clamp(Vector2.Dot(rel, edge) / edge.LengthSquared(), 0f, 1f);
            var d = Vector2.Distance(centre, a + edge * t);
            best = Math.Min(best, d);
        }
        return inside ? -best - radius : best - radius;
    }
}
