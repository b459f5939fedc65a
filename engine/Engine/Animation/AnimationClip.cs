/*
 * Collects what an Animator plays: tracks of keyframes and timed actions, under the name by which
 * the animator finds the clip. The Add methods return the clip, so calls can be chained, and they
 * end in Add, which builds one track per single-number property and stretches the length to cover
 * it. Vectors and colours are therefore split into one track per channel with the same key times.
 */
using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>A named clip: tracks of keyframes, optional events, played once or looped.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;

    public AnimationClip(string name, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Length in seconds; grows to the last key or event unless set longer.</summary>
    public float Length
    {
        // The setter also accepts a value shorter than the keys; a later Add or AddEvent raises it
        // again if its own end lies beyond.
        get => _length;
        set => _length = Math.Max(0f, value);
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>
    /// The AnimationTrack constructor checks the keys and throws before the list is touched, so a
    /// bad call leaves the clip unchanged. Keys ending at 1.5 followed by an event at 2 give a
    /// length of 2.
    /// </summary>
    public AnimationClip Add(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        var track = new AnimationTrack(path, property, keys);
        _tracks.Add(track);
        _length = Math.Max(_length, track.EndTime);
        return this;
    }

    /// <summary>Position keys as (time, position) pairs, split into X and Y tracks.</summary>
    public AnimationClip AddPosition(string path, params (float Time, Vector2 Value)[] keys) =>
        AddPair(path, AnimatedProperty.PositionX, AnimatedProperty.PositionY, keys);

    public AnimationClip AddScale(string path, params (float Time, Vector2 Value)[] keys) =>
        AddPair(path, AnimatedProperty.ScaleX, AnimatedProperty.ScaleY, keys);

    public AnimationClip AddAnchored(string path, params (float Time, Vector2 Value)[] keys) =>
        AddPair(path, AnimatedProperty.AnchoredX, AnimatedProperty.AnchoredY, keys);

    public AnimationClip AddColor(string path, params (float Time, Color Value)[] keys)
    {
        Add(path, AnimatedProperty.ColorR, Map(keys, static c => c.R));
        Add(path, AnimatedProperty.ColorG, Map(keys, static c => c.G));
        Add(path, AnimatedProperty.ColorB, Map(keys, static c => c.B));
        return Add(path, AnimatedProperty.Alpha, Map(keys, static c => c.A));
    }

    public AnimationClip AddEvent(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _events.Add(new AnimationEvent(time, action));
        // The animator runs events in list order, so the list is kept sorted by time. List.Sort is
        // not stable, so events with equal times may run in either order.
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        _length = Math.Max(_length, time);
        return this;
    }

    private AnimationClip AddPair(string path, AnimatedProperty x, AnimatedProperty y, (float Time, Vector2 Value)[] keys)
    {
        var xs = new Keyframe[keys.Length];
        var ys = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            xs[i] = new Keyframe(keys[i].Time, keys[i].Value.X);
            ys[i] = new Keyframe(keys[i].Time, keys[i].Value.Y);
        }
        Add(path, x, xs);
        return Add(path, y, ys);
    }

    /// <summary>
    /// Picks one channel out of the colour keys and keeps their times, so the four colour tracks
    /// stay in step.
    /// </summary>
    private static Keyframe[] Map((float Time, Color Value)[] keys, Func<Color, float> channel)
    {
        var result = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            result[i] = new Keyframe(keys[i].Time, channel(keys[i].Value));
        }

        return result;
    }
}
