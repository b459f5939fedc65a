using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Frontend.Audio;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// The loop of a timed obstacle, kept beside its animation so anything planning a run (the automated player) can
/// tell where the obstacle will be and whether it is solid: a slider ping-pongs out from the wall by
/// <see cref="travel"/>, a drifter up along it, a crosser waits on each face in turn, and a gate is solid for the
/// part of its beat after <see cref="openShare"/>. The loop runs on the animator's clock, which only moves while the
/// climb does.
/// </summary>
public sealed class ObstacleMotion : Component
{
    public const string SlideState = "Slide";

    /// <summary>Share of a crosser's loop spent on each crossing; the rest it waits on a face.</summary>
    public const float CrossShare = 0.1f;

    /// <summary>How long before a gate closes it starts to flash, so the beat can be read ahead.</summary>
    public const float GateWarningSeconds = 0.35f;

    /// <summary>How far from the camera's centre (world units) a gate or crosser is heard.</summary>
    public const float HearingRange = 6f;

    public Animator? animator;
    public ObstacleKind kind = ObstacleKind.Slider;
    public float period = 2f;
    public float travel;
    public float openShare = 0.5f;
    public WallSide side = WallSide.Right;

    /// <summary>Crosser: the body's distance from the wall's centre line on either face.</summary>
    public float faceOffset;

    /// <summary>Gate: the collider its beat switches, and the pictures that show the beat with their full colours.</summary>
    public Collider2D? solid;
    public SpriteRenderer[] beatPictures = [];
    public Color[] beatColours = [];

    private bool _wasSolid;
    private bool _started;
    private int _crossSide;

    /// <summary>Outward offset of a slider's moving part, in world units, <paramref name="secondsAhead"/> of play from now.</summary>
    public float OffsetAt(float secondsAhead) => OffsetAtTime(LoopTime(secondsAhead));

    /// <summary>Outward offset of a slider at a time into the loop.</summary>
    public float OffsetAtTime(float t) => kind == ObstacleKind.Slider ? Triangle(t) * travel : 0f;

    /// <summary>Where the moving body sits relative to its holder, <paramref name="secondsAhead"/> of play from now.</summary>
    public Vector2 BodyAt(float secondsAhead) => BodyAtTime(LoopTime(secondsAhead));

    /// <summary>The body's place relative to its holder at a time into the loop; the same curve its animation follows.</summary>
    public Vector2 BodyAtTime(float t)
    {
        var s = (float)side;
        switch (kind)
        {
            case ObstacleKind.Slider:
                return new Vector2(s * Triangle(t) * travel, 0f);
            case ObstacleKind.Drifter:
                return new Vector2(0f, Triangle(t) * travel);
            case ObstacleKind.Crosser:
                return new Vector2(s * faceOffset * CrosserSign(Fraction(t)), 0f);
            default:
                return Vector2.Zero;
        }
    }

    /// <summary>Whether a gate is closed (solid) <paramref name="secondsAhead"/> of play from now; other kinds always are.</summary>
    public bool SolidAt(float secondsAhead) => SolidAtTime(LoopTime(secondsAhead));

    public bool SolidAtTime(float t) => kind != ObstacleKind.Gate || Fraction(t) >= openShare;

    // Asked every frame and by every planned step, so built once.
    private static readonly (float Time, float Sign)[] CrosserLoop =
        [(0f, 1f), (0.5f - CrossShare, 1f), (0.5f, -1f), (1f - CrossShare, -1f), (1f, 1f)];

    /// <summary>The crosser's keyframes over one loop: wait, cross, wait on the other face, cross back.</summary>
    public static ReadOnlySpan<(float Time, float Sign)> CrosserKeys() => CrosserLoop;

    protected override void Update()
    {
        if (animator is null)
        {
            return;
        }

        var t = animator.CurrentState == SlideState ? animator.StateTime : 0f;
        if (kind == ObstacleKind.Gate)
        {
            var closed = SolidAtTime(t);
            if (solid is not null && solid.Enabled != closed)
            {
                solid.Enabled = closed;
            }

            ShowBeat(t, closed);
            if (_started && closed && !_wasSolid && Running)
            {
                PlayNearby(GameSound.GateSound);
            }

            _wasSolid = closed;
        }
        else if (kind == ObstacleKind.Crosser)
        {
            var sign = MathF.Sign(BodyAtTime(t).X);
            if (_started && sign != 0 && sign != _crossSide && Running)
            {
                PlayNearby(GameSound.CrossSound);
            }

            if (sign != 0)
            {
                _crossSide = sign;
            }
        }
        _started = true;
    }

    /// <summary>Sets the gate's collider and look for a time into its loop; the builder calls it so a new gate starts right.</summary>
    public void ApplyGate(float t)
    {
        var closed = SolidAtTime(t);
        if (solid is not null)
        {
            solid.Enabled = closed;
        }

        ShowBeat(t, closed);
        _wasSolid = closed;
    }

    private bool Running => animator is not null && animator.Speed > 0f;

    private void ShowBeat(float t, bool closed)
    {
        var alpha = 1f;
        if (!closed)
        {
            // Open: a faint outline; in the last moments before it shuts it flashes, so the player can count the beat.
            var untilClosed = (openShare - Fraction(t)) * period;
            alpha = untilClosed < GateWarningSeconds && ((int)(untilClosed / 0.07f) & 1) == 0 ? 0.75f : 0.22f;
        }

        for (var i = 0; i < beatPictures.Length && i < beatColours.Length; i++)
        {
            var c = beatColours[i];
            beatPictures[i].Color = c.WithAlpha(c.A * alpha);
        }
    }

    private void PlayNearby(GameSound sound)
    {
        var camera = Host.MainCamera?.Transform;
        if (camera is null || MathF.Abs(Transform.Position.Y - camera.Position.Y) > HearingRange)
        {
            return;
        }

        Replay.ReplaySandbox.Reach(Host, AudioManager.instance)?.PlaySound(sound);
    }

    private float LoopTime(float secondsAhead)
    {
        var now = animator?.CurrentState == SlideState ? animator.StateTime : 0f;
        var running = animator is null || animator.Speed <= 0f ? 0f : secondsAhead;
        return now + running;
    }

    private float Fraction(float t)
    {
        var u = t / period;
        return u - MathF.Floor(u);
    }

    private float Triangle(float t)
    {
        var u = Fraction(t);
        return u < 0.5f ? u * 2f : 2f - u * 2f;
    }

    private static float CrosserSign(float u)
    {
        var keys = CrosserLoop;
        for (var i = 1; i < keys.Length; i++)
        {
            if (u <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var f = b.Time <= a.Time ? 1f : (u - a.Time) / (b.Time - a.Time);
                return a.Sign + (b.Sign - a.Sign) * f;
            }
        }
        return 1f;
    }
}
