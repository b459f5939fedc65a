/*
 * Plays one clip at a time on an object and its children. Play binds the clip's tracks to their
 * targets, recording each property's value before its first write, and samples the first frame.
 * Update checks transitions, advances the time, fires the events passed and samples again; at the
 * end of a non-looping clip it raises StateFinished and takes an exit transition if one matches.
 * Changing a bool can also switch state at once. Rebind uses the recorded values to undo what the
 * clips wrote and start over.
 */
using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>
/// Named animation states with bool parameters. Playback advances in Update by scaled time, never in drawing,
/// so a paused game (time scale 0) holds every animation. Playing an unknown state logs an error naming the
/// state and the object and leaves the current state running.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    /// <summary>
    /// Resolved tracks by clip name, so replaying a state repeats no lookups. An entry must be
    /// dropped when its clip is replaced.
    /// </summary>
    private readonly Dictionary<string, TrackBinding[]> _bindings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _boolDefaults = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = new();
    /// <summary>
    /// First-seen values for Rebind. The set below keeps it to one per object and property, so a
    /// second clip can't record a value already animated by the first.
    /// </summary>
    private readonly List<PropertySnapshot> _snapshots = new();
    private readonly HashSet<(SceneObject, AnimatedProperty)> _snapshotted = new();
    private AnimationClip? _clip;
    private TrackBinding[] _current = [];
    private float _time;
    private bool _finished;

    public string? DefaultState { get; set; }
    public float Speed { get; set; } = 1f;

    public string? CurrentState => _clip?.Name;
    public float StateTime => _time;
    /// <summary>
    /// Reads as 1 with no clip or a clip of zero length, which also avoids dividing by zero.
    /// </summary>
    public float NormalizedTime => _clip is null || _clip.Length <= 0f ? 1f : _time / _clip.Length;
    public bool IsFinished => _finished;

    /// <summary>Raised when a non-looping state reaches its end.</summary>
    public event Action<string>? StateFinished;

    /// <summary>
    /// The first state added becomes the default unless one is already set. Adding a clip under a
    /// used name replaces it and drops the old bindings, but a clip that is already playing runs on
    /// until the next Play.
    /// </summary>
    public Animator AddState(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states[clip.Name] = clip;
        _bindings.Remove(clip.Name);
        DefaultState ??= clip.Name;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    public Animator AddBool(string name, bool defaultValue = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _boolDefaults[name] = defaultValue;
        _bools[name] = defaultValue;
        return this;
    }

    /// <summary>
    /// The order of adding is the priority, since the first matching transition wins. The target
    /// state isn't checked here; Play reports it if unknown.
    /// </summary>
    public Animator AddTransition(string? fromState, string parameter, bool value, string toState)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentException.ThrowIfNullOrEmpty(toState);
        _transitions.Add(new AnimatorTransition(fromState, parameter, value, toState));
        return this;
    }

    /// <summary>Goes on to another state when a non-looping state ends.</summary>
    public Animator AddExitTransition(string fromState, string toState)
    {
        ArgumentException.ThrowIfNullOrEmpty(fromState);
        ArgumentException.ThrowIfNullOrEmpty(toState);
        _transitions.Add(new AnimatorTransition(fromState, null, false, toState));
        return this;
    }

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_bools.ContainsKey(name))
        {
            Log.Error($"Animator on '{SceneObject.Name}': unknown parameter '{name}'.");
            return;
        }
        if (_bools[name] == value)
        {
            return;
        }

        _bools[name] = value;
        // While disabled only the value is stored; the next Update then acts on it.
        if (IsActiveAndEnabled)
        {
            CheckTransitions(endedOnly: false);
        }
    }

    public bool GetBool(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_bools.TryGetValue(name, out var value))
        {
            return value;
        }

        Log.Error($"Animator on '{SceneObject.Name}': unknown parameter '{name}'.");
        return false;
    }

    /// <summary>Starts a state from its beginning (or a normalised time), applying its first frame at once.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!_states.TryGetValue(state, out var clip))
        {
            Log.Error($"Animator on '{SceneObject.Name}': unknown state '{state}'.");
            return;
        }
        _clip = clip;
        // Must come before Sample: Bind records the original values that Sample then overwrites.
        _current = Bind(clip);
        // The normalised time is clamped to 0..1, so 0.5 on a 2 second clip starts at 1 second.
        _time = Math.Clamp(normalizedTime, 0f, 1f) * clip.Length;
        _finished = false;
        Sample(_time);
    }

    /// <summary>Puts every animated property back to its value before any clip ran, resets the parameters and replays the default state.</summary>
    public void Rebind()
    {
        for (var i = _snapshots.Count - 1; i >= 0; i--)
        {
            Write(_snapshots[i].Binding, _snapshots[i].Value);
        }

        // Cleared only after the values are written back. The next Bind then looks up the objects
        // afresh and records the restored values.
        _snapshots.Clear();
        _snapshotted.Clear();
        _bindings.Clear();
        foreach (var pair in _boolDefaults)
        {
            _bools[pair.Key] = pair.Value;
        }

        _clip = null;
        _current = [];
        _time = 0f;
        _finished = false;
        if (DefaultState is not null && IsActiveAndEnabled)
        {
            Play(DefaultState);
        }
    }

    protected internal override void OnEnable()
    {
        // A clip that was already running is left alone, so enabling again resumes it at the time
        // where it stopped.
        if (_clip is null && DefaultState is not null && _states.ContainsKey(DefaultState))
        {
            Play(DefaultState);
        }
    }

    protected internal override void Update()
    {
        // States are usually added after the component, so the default state starts on the first update.
        if (_clip is null && DefaultState is not null && _states.ContainsKey(DefaultState))
        {
            Play(DefaultState);
        }

        CheckTransitions(endedOnly: false);
        // Kept in a local because an event action may call Play and change _clip during this
        // update.
        var clip = _clip;
        if (clip is null || _finished)
        {
            return;
        }

        var dt = Host.Time.DeltaTime * Speed;
        // A zero or negative Speed holds the clip just as a stopped clock does; playback doesn't
        // run backwards.
        if (dt <= 0f)
        {
            return;
        }

        var previous = _time;
        var next = previous + dt;
        var length = clip.Length;
        // A looping clip of zero length takes the non-looping path, because subtracting zero below
        // would never end.
        if (clip.Loop && length > 0f)
        {
            FireEvents(clip, previous, Math.Min(next, length));
            // Long steps may pass the end more than once. With length 1, time 0.9 and a step of
            // 1.3, events fire over 0.9 to 1, then the whole clip, then up to 0.2, where playback
            // goes on. Starting from -1 lets an event at time 0 fire after a wrap.
            while (next >= length)
            {
                next -= length;
                if (next > 0f)
                {
                    FireEvents(clip, -1f, Math.Min(next, length));
                }
            }
            _time = next;
            Sample(_time);
            return;
        }
        if (next >= length)
        {
            next = length;
            // Set before the events run, so a Play from one of them clears it for the new state.
            _finished = true;
        }
        FireEvents(clip, previous, next);
        // An event switched to another clip, and writing the old time here would move the new one.
        if (!ReferenceEquals(clip, _clip))
        {
            return;
        }

        _time = next;
        Sample(_time);
        if (_finished)
        {
            // A handler may call Play, which clears _finished, so the exit transitions below then
            // no longer apply.
            StateFinished?.Invoke(clip.Name);
            CheckTransitions(endedOnly: true);
        }
    }

    /// <summary>
    /// Takes at most one transition per call. With endedOnly, those that test a bool are left for
    /// the next Update.
    /// </summary>
    private void CheckTransitions(bool endedOnly)
    {
        for (var i = 0; i < _transitions.Count; i++)
        {
            var t = _transitions[i];
            if (t.FromState is not null && (_clip is null || t.FromState != _clip.Name))
            {
                continue;
            }

            if (t.Parameter is null)
            {
                if (!_finished)
                {
                    continue;
                }
            }
            else
            {
                if (endedOnly)
                {
                    continue;
                }

                if (!_bools.TryGetValue(t.Parameter, out var v) || v != t.Value)
                {
                    continue;
                }
            }
            // Without this, a bool that stays true would restart its target state on each update.
            // Exit transitions are exempt, so a state may follow itself and play again.
            if (_clip is not null && _clip.Name == t.ToState && !(t.Parameter is null))
            {
                continue;
            }

            Play(t.ToState);
            return;
        }
    }

    private void FireEvents(AnimationClip clip, float after, float upTo)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // The start is excluded and the end included, so steps from 0.4 to 0.5 and from 0.5 to
            // 0.6 fire an event at 0.5 once, in the first.
            if (e.Time > after && e.Time <= upTo)
            {
                try
                {
                    e.Action();
                }
                catch (Exception ex) when (Host.ReportException(ex, this, "animation event"))
                {
                }
            }
        }
    }

    private TrackBinding[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip.Name, out var cached))
        {
            return cached;
        }

        var result = new TrackBinding[clip.Tracks.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var track = clip.Tracks[i];
            var target = track.Path.Length == 0 ? SceneObject : SceneObject.Find(track.Path);
            // A missing object is logged, but its binding is kept with a null target so the other
            // tracks play. The result is cached, so an object created later is found only after
            // the cache entry is dropped.
            if (target is null)
            {
                Log.Error($"Animator on '{SceneObject.Name}': state '{clip.Name}' animates a missing object '{track.Path}'.");
            }

            var binding = new TrackBinding(track, target);
            result[i] = binding;
            if (target is not null && _snapshotted.Add((target, track.Property)))
            {
                _snapshots.Add(new PropertySnapshot(binding, Read(binding)));
            }
        }
        _bindings[clip.Name] = result;
        return result;
    }

    private void Sample(float time)
    {
        var bindings = _current;
        for (var i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            if (b.Target is null || b.Target.IsDestroyed)
            {
                continue;
            }

            Write(b, b.Track.Evaluate(time));
        }
    }

    /// <summary>
    /// Needs a non-null target, which Bind checks. Where the component is missing a neutral value
    /// is returned, and Write does nothing in the same case.
    /// </summary>
    private static float Read(TrackBinding b)
    {
        var o = b.Target!;
        return b.Track.Property switch
        {
            AnimatedProperty.PositionX => o.Transform.LocalPosition.X,
            AnimatedProperty.PositionY => o.Transform.LocalPosition.Y,
            AnimatedProperty.ScaleX => o.Transform.LocalScale.X,
            AnimatedProperty.ScaleY => o.Transform.LocalScale.Y,
            AnimatedProperty.Rotation => o.Transform.LocalRotation,
            AnimatedProperty.ColorR => b.Colored?.Color.R ?? 1f,
            AnimatedProperty.ColorG => b.Colored?.Color.G ?? 1f,
            AnimatedProperty.ColorB => b.Colored?.Color.B ?? 1f,
            AnimatedProperty.Alpha => b.Colored?.Color.A ?? 1f,
            AnimatedProperty.Active => o.ActiveSelf ? 1f : 0f,
            AnimatedProperty.AnchoredX => b.Rect?.AnchoredPosition.X ?? 0f,
            AnimatedProperty.AnchoredY => b.Rect?.AnchoredPosition.Y ?? 0f,
            AnimatedProperty.FillAmount => b.Image?.FillAmount ?? 1f,
            _ => 0f,
        };
    }

    /// <summary>
    /// Each case replaces one channel and keeps the others, so separate X and Y or colour tracks
    /// don't overwrite one another.
    /// </summary>
    private static void Write(TrackBinding b, float v)
    {
        var o = b.Target;
        if (o is null || o.IsDestroyed)
        {
            return;
        }

        var t = o.Transform;
        switch (b.Track.Property)
        {
            case AnimatedProperty.PositionX: t.LocalPosition = new Vector2(v, t.LocalPosition.Y); break;
            case AnimatedProperty.PositionY: t.LocalPosition = new Vector2(t.LocalPosition.X, v); break;
            case AnimatedProperty.ScaleX: t.LocalScale = new Vector2(v, t.LocalScale.Y); break;
            case AnimatedProperty.ScaleY: t.LocalScale = new Vector2(t.LocalScale.X, v); break;
            case AnimatedProperty.Rotation: t.LocalRotation = v; break;
            case AnimatedProperty.ColorR: if (b.Colored is { } r) { r.Color = r.Color with { R = v }; } break;
            case AnimatedProperty.ColorG: if (b.Colored is { } g) { g.Color = g.Color with { G = v }; } break;
            case AnimatedProperty.ColorB: if (b.Colored is { } bl) { bl.Color = bl.Color with { B = v }; } break;
            case AnimatedProperty.Alpha: if (b.Colored is { } a) { a.Color = a.Color with { A = v }; } break;
            case AnimatedProperty.Active: o.SetActive(v >= 0.5f); break;
            case AnimatedProperty.AnchoredX: if (b.Rect is { } rx) { rx.AnchoredPosition = new Vector2(v, rx.AnchoredPosition.Y); } break;
            case AnimatedProperty.AnchoredY: if (b.Rect is { } ry) { ry.AnchoredPosition = new Vector2(ry.AnchoredPosition.X, v); } break;
            case AnimatedProperty.FillAmount: if (b.Image is { } img) { img.FillAmount = v; } break;
        }
    }
}
