using System.Numerics;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Levels.Tests.AutoPlay;

/// <summary>
/// Plays a climb the way a careful player would: before each frame, for each runner on the wall, it predicts the
/// ball's path for "stay", "jump now" and "jump in k frames" (with a follow-up jump after landing) against every
/// obstacle, and taps only when jumping now leaves the widest margin. The prediction uses the runner's own numbers
/// (speed, pull, jump, bungee, mass); the real physics then decides whether the run survives.
/// </summary>
public sealed class AutoPilot
{
    private const float Dt = LevelHarness.FrameSeconds;
    private const int Horizon = 95;
    private const int MaxWait = 45;
    // A tap counts as a bungee jump when it comes at most this many frames after the frame the landing was seen.
    private const int BungeeFrames = 3;

    private readonly LevelHarness _harness;
    private readonly int[] _landedFrame = [-100, -100];
    private readonly bool[] _wasInAir = [true, true];
    private readonly int[] _tappedFrame = [-100, -100];
    private List<ObstacleShape> _obstacles = new();
    private int _collectedAt = -1000;

    public AutoPilot(LevelHarness harness, float margin = 0.05f)
    {
        _harness = harness;
        Margin = margin;
    }

    /// <summary>Extra room the planner keeps from every obstacle.</summary>
    public float Margin { get; }

    /// <summary>Notes landings and refreshes the obstacle outlines; call once before each frame.</summary>
    public void Observe()
    {
        var frame = _harness.Frame;
        // Parts come and go during endless climbs; the outlines are refreshed every second of play.
        if (frame - _collectedAt >= 50 || _collectedAt < 0)
        {
            _obstacles = ObstacleShape.Collect(_harness.Host);
            _collectedAt = frame;
        }
        for (var i = 0; i < 2; i++)
        {
            var runner = _harness.Runners[i];
            if (_wasInAir[i] && !runner.inAir)
            {
                _landedFrame[i] = frame;
            }

            _wasInAir[i] = runner.inAir;
        }
    }

    /// <summary>
    /// How many frames wide the window is around a tap of runner <paramref name="index"/> now: the consecutive frames,
    /// this one included, at which a tap (with the best jump after it) would still clear every obstacle ahead with no
    /// margin at all. Taps earlier than the last landing are not counted, the ball was not on the wall then.
    /// </summary>
    public int WindowFrames(int index)
    {
        var runner = _harness.Runners[index];
        var side = runner.playerOne ? -1f : 1f;
        var y = runner.Transform.Position.Y;
        var sinceLanding = _harness.Frame - _landedFrame[index];
        var back = Math.Clamp(sinceLanding, 0, MaxWait);
        var near = new List<ObstacleShape>();
        var reach = y + runner.speed * Dt * Horizon + 1f;
        foreach (var o in _obstacles)
        {
            if (o.Threatens(side) && o.Top > y - 1f - runner.speed * Dt * back && o.Bottom < reach)
            {
                near.Add(o);
            }
        }

        bool Clears(int d)
        {
            if (d >= 0)
            {
                return new Model(runner, side, y, near, 0f).Run(d, sinceLanding, followUp: true) > 0f;
            }

            var earlier = new Model(runner, side, y + runner.speed * Dt * d, near, 0f, d * Dt);
            return earlier.Run(0, sinceLanding + d, followUp: true) > 0f;
        }

        var width = 1;
        for (var d = 1; d <= MaxWait && Clears(d); d++)
        {
            width++;
        }

        for (var d = -1; d >= -back && Clears(d); d--)
        {
            width++;
        }

        return width;
    }

    /// <summary>Runner indexes (0 left, 1 right) to tap before the coming frame.</summary>
    public void Decide(List<int> taps)
    {
        Observe();
        var frame = _harness.Frame;
        for (var i = 0; i < 2; i++)
        {
            var runner = _harness.Runners[i];
            // The ball is still "on the wall" for a frame after a jump leaves; a second tap then would add a second push.
            if (!runner.playing || runner.inAir || frame - _tappedFrame[i] < 4)
            {
                continue;
            }

            if (ShouldJump(runner, frame - _landedFrame[i]))
            {
                taps.Add(i);
                _tappedFrame[i] = frame;
            }
        }
    }

    private bool ShouldJump(PlayerController runner, int framesSinceLanding)
    {
        var side = runner.playerOne ? -1f : 1f;
        var y = runner.Transform.Position.Y;
        var near = new List<ObstacleShape>();
        var reach = y + runner.speed * Dt * Horizon + 1f;
        foreach (var o in _obstacles)
        {
            if (o.Threatens(side) && o.Top > y - 1f && o.Bottom < reach)
            {
                near.Add(o);
            }
        }

        if (near.Count == 0)
        {
            return false;
        }

        var sim = new Model(runner, side, y, near, Margin);
        var stay = sim.Run(wait: Horizon, framesSinceLanding, followUp: false);
        if (stay > 0f && sim.FirstThreat(y) > 4.5f)
        {
            return false;
        }

        var bestScore = stay;
        var bestWait = stay > 0f ? Horizon : -1;
        for (var k = 0; k <= MaxWait; k++)
        {
            var score = sim.Run(k, framesSinceLanding, followUp: true);
            // A later jump wins ties, so the ball stays on the wall (and under bars) as long as it safely can.
            if (score > bestScore + 0.01f || (bestWait < 0 && score > bestScore))
            {
                bestScore = score;
                bestWait = k;
            }
        }
        return bestWait == 0 || (bestWait < 0 && bestScore <= 0f && sim.Run(0, framesSinceLanding, followUp: true) >= stay);
    }

    /// <summary>A ball on one face of the wall, stepped as the physics steps it: pull, jump push, landing.</summary>
    private sealed class Model
    {
        private readonly float _side;
        private readonly float _y0;
        private readonly List<ObstacleShape> _near;
        private readonly float _margin;
        private readonly float _pull;
        private readonly float _jump;
        private readonly float _bungee;
        private readonly float _climb;
        private readonly float _rest;
        private readonly float _radius;
        private readonly float _t0;

        /// <param name="t0">Seconds from now of the model's first step: negative to ask what an earlier tap would have done.</param>
        public Model(PlayerController runner, float side, float y0, List<ObstacleShape> near, float margin, float t0 = 0f)
        {
            _t0 = t0;
            _side = side;
            _y0 = y0;
            _near = near;
            _margin = margin;
            var mass = runner.rb?.Mass ?? 1f;
            _pull = runner.gravity * Dt / mass * Dt;
            _jump = runner.jump / mass * Dt;
            _bungee = runner.jump * runner.bungeeJump / mass * Dt;
            _climb = runner.speed * Dt;
            _radius = 0.25f;
            _rest = LevelLook.WallHalfWidth + _radius;
        }

        public float FirstThreat(float y)
        {
            var first = float.MaxValue;
            foreach (var o in _near)
            {
                first = Math.Min(first, o.Bottom - y);
            }

            return first;
        }

        /// <summary>
        /// The smallest clearance over the horizon when the ball waits <paramref name="wait"/> frames and then jumps,
        /// optionally followed by the best second jump after it lands.
        /// </summary>
        public float Run(int wait, int framesSinceLanding, bool followUp)
        {
            var min = float.MaxValue;
            var step = 0;
            for (; step < wait && step < Horizon; step++)
            {
                min = Math.Min(min, Clear(0f, step));
                if (min <= 0f)
                {
                    return min;
                }
            }
            if (step >= Horizon)
            {
                return min;
            }

            var bungee = framesSinceLanding + wait <= BungeeFrames;
            Flight(ref step, bungee ? _bungee : _jump, ref min);
            if (min <= 0f || step >= Horizon)
            {
                return min;
            }

            if (!followUp)
            {
                return Math.Min(min, Stay(step, Horizon));
            }

            var best = Stay(step, Horizon);
            for (var k = 0; k <= 30 && best <= 0f; k += 2)
            {
                var s = step;
                var m = float.MaxValue;
                for (var w = 0; w < k && s < Horizon; w++, s++)
                {
                    m = Math.Min(m, Clear(0f, s));
                }

                if (m <= 0f)
                {
                    break;
                }

                if (s >= Horizon) { best = Math.Max(best, m); break; }
                Flight(ref s, k <= BungeeFrames ? _bungee : _jump, ref m);
                if (m > 0f && s < Horizon)
                {
                    m = Math.Min(m, Stay(s, Horizon));
                }

                best = Math.Max(best, m);
            }
            return Math.Min(min, best);
        }

        private float Stay(int from, int to)
        {
            var min = float.MaxValue;
            for (var s = from; s < to; s++)
            {
                min = Math.Min(min, Clear(0f, s));
                if (min <= 0f)
                {
                    break;
                }
            }
            return min;
        }

        /// <summary>Steps one jump from the wall until the ball is back on it; returns the landing step.</summary>
        private int Flight(ref int step, float push, ref float min)
        {
            float x = 0f, v = push - _pull;
            while (step < Horizon)
            {
                x += v * Dt;
                if (x <= 0f) { x = 0f; break; }
                min = Math.Min(min, Clear(x, step));
                if (min <= 0f)
                {
                    return step;
                }

                v -= _pull;
                step++;
            }
            step++;
            return step;
        }

        private float Clear(float x, int step)
        {
            var centre = new Vector2(_side * (_rest + x), _y0 + _climb * step);
            var min = float.MaxValue;
            foreach (var o in _near)
            {
                if (o.Top < centre.Y - 0.5f || o.Bottom > centre.Y + 0.5f)
                {
                    continue;
                }

                min = Math.Min(min, o.Clearance(centre, _radius + _margin, _t0 + step * Dt, _y0));
            }
            return min;
        }
    }
}
