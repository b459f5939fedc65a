/*
 * Runs routines that yield Wait values. Start runs a routine at once up to its first wait, and
 * Tick later resumes those whose wait is over. Stopping only marks a sequence as finished; Tick
 * sweeps marked ones out after its loop, so the list does not shift while it is being walked.
 * Sequences started from inside that loop are parked in a second list and join at the end of the
 * tick.
 */
namespace Orbitrek.Engine;

/// <summary>Advances the timed sequences of a host once per frame, after Update.</summary>
internal sealed class SequenceRunner
{
    // Frame times arrive as floats (0.02f is a hair under 0.02); without slack a 0.5 s wait at 50 fps would take 26 frames.
    private const double TimeTolerance = 1e-5;

    private readonly GameHost _host;
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _pending = new();
    private bool _iterating;

    public SequenceRunner(GameHost host) => _host = host;

    /// <summary>
    /// Includes stopped sequences that no tick has swept out yet.
    /// </summary>
    public int Count => _running.Count + _pending.Count;

    public Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var sequence = new Sequence(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _host.Log.Error($"Sequence of {owner.GetType().Name} on '{owner.SceneObject.Name}' not started: the object is inactive.");
            sequence.Finish();
            return sequence;
        }
        owner.SequenceCount++;
        // Code before the first wait runs inside this call; a routine that ends there is never
        // listed, and the caller gets a sequence that is no longer running.
        if (!Advance(sequence))
        {
            return sequence;
        }

        // Tick rereads the list's count on each pass, so adding there directly would let a new
        // sequence be checked in the tick that started it.
        if (_iterating)
        {
            _pending.Add(sequence);
        }
        else
        {
            _running.Add(sequence);
        }

        return sequence;
    }

    public void StopAll(Component owner)
    {
        // The owner's count spares a scan of both lists when it has nothing running.
        if (owner.SequenceCount == 0)
        {
            return;
        }

        StopIn(_running, owner);
        StopIn(_pending, owner);
    }

    public void Tick()
    {
        _iterating = true;
        var time = _host.Time;
        var removed = 0;
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                var s = _running[i];
                if (!s.IsRunning) { removed++; continue; }
                var owner = s.Owner;
                // Deactivating the owner ends its sequences for good at the next tick; activating
                // it again does not resume them.
                if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
                {
                    End(s);
                    removed++;
                    continue;
                }
                if (!IsReady(s, time))
                {
                    continue;
                }

                if (!Advance(s))
                {
                    removed++;
                }
            }
        }
        finally
        {
            _iterating = false;
        }
        if (removed > 0)
        {
            _running.RemoveAll(static s => !s.IsRunning);
        }

        if (_pending.Count > 0)
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                // A parked sequence may have been stopped later in the same tick, so it is checked
                // again before joining.
                if (_pending[i].IsRunning)
                {
                    _running.Add(_pending[i]);
                }
            }

            _pending.Clear();
        }
    }

    private static bool IsReady(Sequence s, Time time)
    {
        switch (s.WaitKind)
        {
            // Strictly greater, so a sequence started in Update is not resumed by the tick that
            // follows in the same frame.
            case WaitKind.NextFrame: return time.FrameCount > s.StartedFrame;
            case WaitKind.Seconds: return time.GameTime >= s.ResumeAt - TimeTolerance;
            case WaitKind.RealSeconds: return time.RealTime >= s.ResumeAt - TimeTolerance;
            // Other kinds poll their condition once per tick; without one they resume at the next
            // check.
            default: return s.Condition is null || s.Condition();
        }
    }

    /// <summary>Runs the routine to its next wait; false when it has finished.</summary>
    private bool Advance(Sequence s)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            // An exception ends only this sequence; it is logged and the others carry on.
            _host.Log.Error($"Sequence of {s.Owner.GetType().Name} on '{s.Owner.SceneObject.Name}' failed: {ex}");
            End(s);
            return false;
        }
        // The routine may have been stopped by its own code during MoveNext; without the second
        // test its next wait would be scheduled.
        if (!more || !s.IsRunning)
        {
            End(s);
            return false;
        }
        var wait = s.Routine.Current;
        var time = _host.Time;
        s.WaitKind = wait.Kind;
        s.Condition = wait.Condition;
        s.StartedFrame = time.FrameCount;
        // Deadlines are absolute: a 0.5 s wait reached at game time 2.0 is due at 2.5. Game
        // seconds follow the time scale, real seconds do not.
        s.ResumeAt = wait.Kind switch
        {
            WaitKind.Seconds => time.GameTime + wait.Duration,
            WaitKind.RealSeconds => time.RealTime + wait.Duration,
            _ => 0,
        };
        // A timed wait of zero or less would be due at once; as a next-frame wait it still yields
        // until a later frame.
        if (wait.Kind is WaitKind.Seconds or WaitKind.RealSeconds && wait.Duration <= 0f)
        {
            s.WaitKind = WaitKind.NextFrame;
        }

        return true;
    }

    private static void End(Sequence s)
    {
        if (!s.IsRunning)
        {
            return;
        }

        s.Finish();
    }

    private static void StopIn(List<Sequence> list, Component owner)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Owner, owner))
            {
                list[i].Finish();
            }
        }
    }
}
