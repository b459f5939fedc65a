/*
 * Records the object's path in a ring of positions and matching times. _start is the oldest point,
 * and point i sits at (_start + i) modulo the array length. LateUpdate drops expired points from
 * the front, then adds one at the back if the object has moved far enough, calling Grow when the
 * ring is full. Both arrays must keep the same length and be indexed alike.
 */
using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>
/// A fading line behind a moving object: world positions sampled after each frame, dropped after <see cref="Lifetime"/>.
/// Points live in a fixed ring, so a running trail allocates nothing.
/// </summary>
public sealed class TrailRenderer : Component, IHasColor
{
    private Vector2[] _points = new Vector2[128];
    private float[] _times = new float[128];
    private int _start;
    private int _count;

    /// <summary>Seconds of game time a point stays.</summary>
    public float Lifetime { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float MinVertexDistance { get; set; } = 0.05f;
    public bool Emitting { get; set; } = true;
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>
    /// Setting the tint also replaces EndColor with the same colour at zero alpha, so an EndColor
    /// chosen earlier is lost.
    /// </summary>
    public Color Color
    {
        get => StartColor;
        set
        {
            StartColor = value;
            EndColor = value.WithAlpha(0f);
        }
    }

    public int PointCount => _count;

    /// <summary>Point i, oldest first.</summary>
    public Vector2 GetPoint(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends.
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Point index is out of range.");
        }

        return _points[(_start + index) % _points.Length];
    }

    /// <summary>0 for a new point, 1 for a point about to vanish.</summary>
    public float GetPointAge(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "Point index is out of range.");
        }

        var age = Host.Time.TimeSinceStart - _times[(_start + index) % _times.Length];
        return Lifetime <= 0f ? 1f : Math.Clamp(age / Lifetime, 0f, 1f);
    }

    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>
    /// Without this, a re-enabled trail could draw a line from where it was disabled to where it
    /// reappears.
    /// </summary>
    protected internal override void OnEnable() => Clear();

    protected internal override void LateUpdate()
    {
        var now = Host.Time.TimeSinceStart;
        // Points are stored in time order, so the loop can stop at the first one still alive. It
        // runs before the Emitting check so that a stopped trail still fades out.
        while (_count > 0 && now - _times[_start] > Lifetime)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (!Emitting)
        {
            return;
        }

        var p = Transform.Position;
        if (_count > 0)
        {
            var last = (_start + _count - 1) % _points.Length;
            // Compares squares to avoid a root: a distance of 0.05 gives a limit of 0.0025. An
            // empty trail skips this test and takes its first point at once.
            if (Vector2.DistanceSquared(_points[last], p) < MinVertexDistance * MinVertexDistance)
            {
                return;
            }
        }
        if (_count == _points.Length)
        {
            Grow();
        }

        // Wraps past the end: with _start 126, _count 3 and 128 slots, the new point goes to slot
        // 1.
        var slot = (_start + _count) % _points.Length;
        _points[slot] = p;
        _times[slot] = now;
        _count++;
    }

    private void Grow()
    {
        var points = new Vector2[_points.Length * 2];
        var times = new float[_times.Length * 2];
        // Unrolls the ring, oldest first, into slot 0 onwards. A plain resize would break the
        // order, because wrapped points are found by the old length.
        for (var i = 0; i < _count; i++)
        {
            points[i] = _points[(_start + i) % _points.Length];
            times[i] = _times[(_start + i) % _times.Length];
        }
        _points = points;
        _times = times;
        _start = 0;
    }
}
