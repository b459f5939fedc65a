/*
 * Holds checked keyframes and computes a property's value at a given time; the constructor
 * guarantees at least one key in time order, and Evaluate relies on both.
 */
namespace Orbitrek.Engine;

/// <summary>Keyframes of one property of one object, addressed by a child path from the animator ("" for itself).</summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    public AnimationTrack(string path, AnimatedProperty property, Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
            {
                throw new ArgumentException("Keys must be in time order.", nameof(keys));
            }
        }

        Path = path;
        Property = property;
        // Copied so that later changes to the caller's array can't break the order just checked.
        _keys = (Keyframe[])keys.Clone();
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public ReadOnlySpan<Keyframe> Keys => _keys;
    public float EndTime => _keys[^1].Time;

    /// <summary>
    /// Outside the keys the first or last value holds. Between them the scan stops at the first key
    /// not earlier than time: keys (1, 10) and (3, 20) at 2.5 give a factor of 0.75 and the value
    /// 17.5. Two keys at the same time make a jump.
    /// </summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        if (time <= k[0].Time)
        {
            return k[0].Value;
        }

        if (time >= k[^1].Time)
        {
            return k[^1].Value;
        }

        var i = 1;
        while (k[i].Time < time)
        {
            i++;
        }

        Keyframe a = k[i - 1], b = k[i];
        // Active is an on/off value, so it keeps the earlier key's value instead of blending.
        if (Property == AnimatedProperty.Active || b.Time <= a.Time)
        {
            return time >= b.Time ? b.Value : a.Value;
        }

        var t = (time - a.Time) / (b.Time - a.Time);
        return a.Value + (b.Value - a.Value) * t;
    }
}
