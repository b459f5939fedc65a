/*
 * Simulates short-lived particles packed into the first _count slots of one array. Play restarts
 * the emit clock and calls Emit, which fills free slots from the object's position. Update then
 * ages, moves and removes particles, and decides whether to emit again or end the burst. Stop
 * leaves live particles running, while OnDisable drops them too.
 */
using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>
/// A burst of particles thrown out from the object's position, simulated in game time in Update.
/// The particle array is sized once, so playing a burst allocates nothing.
/// </summary>
public sealed class ParticleBurst : Component, IHasColor
{
    private Particle[] _particles = new Particle[32];
    private int _count;
    private Random _random = new(1);
    private float _emitClock;

    public int Count { get; set; } = 24;
    public float Lifetime { get; set; } = 0.8f;
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 4f;
    public float StartSize { get; set; } = 0.15f;
    public float EndSize { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public Vector2 Gravity { get; set; }

    /// <summary>When set, bursts again every <see cref="Lifetime"/> until stopped.</summary>
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public string? SpriteName { get; set; }
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// An animated tint drives only the birth colour; particles still fade towards EndColor, which
    /// keeps its own value.
    /// </summary>
    public Color Color
    {
        get => StartColor;
        set => StartColor = value;
    }

    /// <summary>Seeds the spread, for repeatable tests.</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    public void Play()
    {
        IsPlaying = true;
        _emitClock = 0f;
        Emit();
    }

    /// <summary>Stops emitting; particles in flight live out their time.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        IsPlaying = false;
        _count = 0;
    }

    protected internal override void Update()
    {
        var dt = Host.Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Fills the gap with the last live particle, then steps back so that one is
                // updated in this pass too. With 5 live and slot 1 expired, slot 4 moves to slot 1
                // and the count becomes 4. Slot order is therefore not birth order.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            // Size and colour are recomputed from the current settings, so changing those affects
            // particles in flight, whereas Lifetime was fixed at birth.
            var t = p.Progress;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
        }
        if (!IsPlaying)
        {
            return;
        }

        _emitClock += dt;
        if (_emitClock >= Lifetime)
        {
            // Resets to zero instead of carrying the excess: with a Lifetime of 0.8 and steps of
            // 0.5, a loop emits every 1.0 seconds, and at most once per Update.
            _emitClock = 0f;
            if (Loop)
            {
                Emit();
            }
            else if (_count == 0)
            {
                // A single burst counts as playing until this check finds nothing alive; otherwise
                // it is checked again one Lifetime later.
                IsPlaying = false;
            }
        }
    }

    private void Emit()
    {
        var n = Math.Max(0, Count);
        // Overlapping bursts can outgrow the array: 24 live plus 24 new need 48, so 32 slots
        // become 64.
        if (_count + n > _particles.Length)
        {
            Array.Resize(ref _particles, Math.Max(_particles.Length * 2, _count + n));
        }

        var origin = Transform.Position;
        for (var i = 0; i < n; i++)
        {
            var angle = (float)(_random.NextDouble() * Math.PI * 2);
            var speed = MinSpeed + (float)_random.NextDouble() * (MaxSpeed - MinSpeed);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Lifetime = Lifetime,
                Size = StartSize,
                Color = StartColor,
            };
        }
    }
}
