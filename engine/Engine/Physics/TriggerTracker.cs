using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Orbitrek.Engine;

/// <summary>
/// Finds trigger overlaps after each step: every collider on a simulated rigidbody queries the broad phase
/// for triggers (or, being a trigger, for anything) around it and tests the shapes exactly. Comparing the
/// overlaps with those of the previous step gives the enter and exit events. Triggers never create physics
/// contacts, so they never push and cost the solver nothing.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly World _world;
    private readonly QueryReportFixtureDelegate _onCandidate;
    // Sized for a busy scene up front: growing mid-climb, the first time many overlaps meet, would allocate.
    private const int ExpectedOverlaps = 64;
    private Dictionary<long, TriggerPair> _current = new(ExpectedOverlaps);
    private Dictionary<long, TriggerPair> _previous = new(ExpectedOverlaps);
    private Fixture? _probe;
    private Collider2D? _probeCollider;

    public TriggerTracker(World world)
    {
        _world = world;
        _onCandidate = OnCandidate;
    }

    public void Update(List<Rigidbody2D> bodies, List<ContactRecord> events)
    {
        (_current, _previous) = (_previous, _current);
        _current.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body;
            if (body is null || !rb.Simulated || !body.Enabled)
            {
                continue;
            }

            body.GetTransform(out var xf);
            foreach (var f in body.FixtureList)
            {
                if (f.Tag is not Collider2D c)
                {
                    continue;
                }

                _probe = f;
                _probeCollider = c;
                // The proxy's stored box lags behind a moving body; compute it from the current pose.
                f.Shape.ComputeAABB(out var box, ref xf, 0);
                _world.QueryAABB(_onCandidate, ref box);
            }
        }
        _probe = null;
        _probeCollider = null;

        foreach (var pair in _current)
        {
            if (!_previous.ContainsKey(pair.Key))
            {
                events.Add(new ContactRecord(pair.Value.A, pair.Value.B, true, default, default, default));
            }
        }

        foreach (var pair in _previous)
        {
            if (!_current.ContainsKey(pair.Key))
            {
                events.Add(new ContactRecord(pair.Value.A, pair.Value.B, false, default, default, default));
            }
        }
    }

    public void Clear()
    {
        _current.Clear();
        _previous.Clear();
    }

    private bool OnCandidate(Fixture other)
    {
        var probe = _probe!;
        var self = _probeCollider!;
        if (ReferenceEquals(other.Body, probe.Body) || other.Tag is not Collider2D oc)
        {
            return true;
        }

        if (!self.IsTrigger && !oc.IsTrigger)
        {
            return true;
        }

        if (!other.Body.Enabled)
        {
            return true;
        }

        var a = self.Id < oc.Id ? self : oc;
        var b = ReferenceEquals(a, self) ? oc : self;
        var key = ((long)a.Id << 32) | (uint)b.Id;
        if (_current.ContainsKey(key))
        {
            return true;
        }

        if (ShapeOverlap.Test(probe, other))
        {
            _current[key] = new TriggerPair(a, b);
        }

        return true;
    }
}
