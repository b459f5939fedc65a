using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Levels.Tests.AutoPlay;

namespace Orbitrek.Levels.Tests;

/// <summary>
/// The rules of the kinds worlds 2 and 3 bring, on the real runner physics: when a gate is shut, where a drifter and
/// a crosser are in their loop, which runner they crash, and that a lock lets a runner through only once its key is
/// taken. Every case runs on both faces.
/// </summary>
[Collection(SequentialCollection.Name)]
public sealed class NewObstacleRuleTests
{
    private const float Climb = 3f;

    /// <summary>Climbs a one-level campaign built from <paramref name="obstacles"/> without a tap, until a crash or 40 units up.</summary>
    private static (bool Left, bool Right, LevelHarness Harness) Run(params ObstacleDefinition[] obstacles)
    {
        var small = TestContent.Small();
        var levels = small.CampaignWorld1.ToList();
        levels[0] = new LayoutDefinition("rules", 87f, true, null, obstacles, [], [], []);
        var content = new LevelContent(levels, small.CoopWorld1, small.Tutorial, small.EndlessParts, small.VersusParts, small.DailyParts);
        var harness = new LevelHarness(content, Identifiers.campaignMode, 1, 1, seed: 1);
        while (harness.Height < 40f && !harness.Crashed)
        {
            harness.Step();
        }

        return (harness.Probes[0].Crashes > 0, harness.Probes[1].Crashes > 0, harness);
    }

    /// <summary>The phase that starts a gate's open span <paramref name="openAt"/> seconds into the climb.</summary>
    private static float PhaseOpeningAt(float openAt, float period)
    {
        var p = -openAt / period;
        return p - MathF.Floor(p);
    }

    public static TheoryData<WallSide, bool> SidesAndStates() => new()
    {
        { WallSide.Left, true }, { WallSide.Left, false }, { WallSide.Right, true }, { WallSide.Right, false },
    };

    [Theory]
    [MemberData(nameof(SidesAndStates))]
    public void A_gate_lets_a_ball_on_the_wall_through_only_while_it_stands_open(WallSide side, bool openAtPassage)
    {
        const float y = 12f, length = 1f, period = 2f;
        // The ball passes the gate from (y - 0.25) / 3 to (y + length + 0.25) / 3 seconds in; centre a 1 s window on that.
        var middle = (y + length * 0.5f) / Climb;
        var openAt = openAtPassage ? middle - 0.5f : middle + 0.5f;
        var gate = new ObstacleDefinition(ObstacleKind.Gate, side, y, length, 0.45f, 0f, period, PhaseOpeningAt(openAt, period), Open: 0.5f);

        (var left, var right, var harness) = Run(gate);
        using (harness)
        {
            Assert.Equal(!openAtPassage && side == WallSide.Left, left);
            Assert.Equal(!openAtPassage && side == WallSide.Right, right);
            Assert.Equal(openAtPassage, harness.Height >= 40f);
        }
    }

    public static TheoryData<float, float, float, bool> GateBeats() => new()
    {
        // period, open share, loop time: open from the start of the loop for the share, then shut to its end.
        { 2f, 0.5f, 0f, false },
        { 2f, 0.5f, 0.99f, false },
        { 2f, 0.5f, 1f, true },
        { 2f, 0.5f, 1.99f, true },
        { 2f, 0.5f, 2f, false },
        { 1.6f, 0.25f, 0.39f, false },
        { 1.6f, 0.25f, 0.41f, true },
        { 1.6f, 0.25f, 3.3f, false },
    };

    [Theory]
    [MemberData(nameof(GateBeats))]
    public void A_gate_shuts_for_the_part_of_its_beat_after_its_open_share(float period, float open, float t, bool solid)
    {
        var motion = new ObstacleMotion { kind = ObstacleKind.Gate, period = period, openShare = open };
        Assert.Equal(solid, motion.SolidAtTime(t));
    }

    [Fact]
    public void A_gate_flashes_before_it_shuts_and_switches_its_collider_with_the_beat()
    {
        var gate = new ObstacleDefinition(ObstacleKind.Gate, WallSide.Right, 60f, 1f, 0.45f, 0f, 2f, 0f, Open: 0.5f);
        using var scene = new MapScene(Identifiers.campaignMode, WithLevel(gate));
        var holder = scene.Map.levelInstance!.Find("Gate 1")!;
        var collider = holder.Find("Body")!.GetComponent<BoxCollider2D>()!;
        var picture = holder.Find("Body/Picture")!.GetComponent<SpriteRenderer>()!;
        Assert.False(collider.Enabled);
        var faint = picture.Color.A;
        scene.Map.Play();
        var flashes = 0;
        var wasBright = false;
        for (var frame = 0; frame < 50; frame++)
        {
            scene.Host.Step(1, MapScene.Frame);
            var bright = picture.Color.A > faint + 0.1f;
            flashes += bright && !wasBright ? 1 : 0;
            wasBright = bright;
            // Open for the first half of the 2 s loop: shut from one second on (a frame's rounding either way).
            if (frame < 48 || frame > 50)
            {
                Assert.Equal(frame > 50, collider.Enabled);
            }
        }

        scene.Host.Step(2, MapScene.Frame);
        Assert.True(collider.Enabled);
        Assert.True(flashes >= 2, "the gate should flash before it shuts, flashed " + flashes);
        Assert.Equal(LevelLook.Gate.A, picture.Color.A, 2);
    }

    public static TheoryData<WallSide, WallSide?, float, bool> Locks() => new()
    {
        // lock side, key side (null: the default, the other face), key offset, whether the lock's runner crashes
        { WallSide.Left, null, 0f, false },
        { WallSide.Right, null, 0f, false },
        { WallSide.Left, WallSide.Left, 0f, false },
        { WallSide.Right, WallSide.Right, 0f, false },
        { WallSide.Left, null, 1.2f, true },
        { WallSide.Right, null, 1.2f, true },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_lock_opens_for_whichever_runner_takes_its_key(WallSide side, WallSide? keySide, float keyOffset, bool crashes)
    {
        var other = side == WallSide.Left ? WallSide.Right : WallSide.Left;
        var lockDef = new ObstacleDefinition(ObstacleKind.Lock, side, 20f, 0.6f, 1.9f, 0f, 2f, 0f,
            KeyY: 15f, KeySide: keySide ?? other, KeyOffset: keyOffset);
        (var left, var right, var harness) = Run(lockDef);
        using (harness)
        {
            Assert.Equal(crashes && side == WallSide.Left, left);
            Assert.Equal(crashes && side == WallSide.Right, right);
            var key = harness.Map.levelInstance!.Find("Key 1")!.GetComponent<LockKey>()!;
            Assert.Equal(!crashes, key.IsOpen);
            Assert.Equal(crashes, harness.Map.levelInstance.Find("Lock 1/Body")!.ActiveSelf);
        }
    }

    [Fact]
    public void A_lock_no_jump_can_clear_is_refused_in_content()
    {
        // The loader's floor on a lock's reach is beyond a bungee jump's: the planner's model of the highest jump says so.
        Assert.True(LevelContentLoader.LockMinDepth + LevelLook.WallHalfWidth > 1.75f);
    }

    public static TheoryData<WallSide, float, float, float> DrifterPath() => new()
    {
        // side, travel, loop fraction, expected rise
        { WallSide.Left, 2f, 0f, 0f },
        { WallSide.Left, 2f, 0.25f, 1f },
        { WallSide.Right, 2f, 0.5f, 2f },
        { WallSide.Right, 3f, 0.75f, 1.5f },
        { WallSide.Left, 3f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(DrifterPath))]
    public void A_drifter_rises_and_falls_along_its_face_and_its_picture_follows(WallSide side, float travel, float u, float rise)
    {
        const float period = 2f;
        var drifter = new ObstacleDefinition(ObstacleKind.Drifter, side, 60f, 0.5f, 0.4f, 0f, period, 0f, Travel: travel);
        using var scene = new MapScene(Identifiers.campaignMode, WithLevel(drifter));
        var holder = scene.Map.levelInstance!.Find("Drifter 1")!;
        var motion = holder.GetComponent<ObstacleMotion>()!;
        Assert.Equal(new Vector2(0f, rise), motion.BodyAtTime(u * period));
        scene.Map.Play();
        scene.Host.Step((int)MathF.Round(u * period / MapScene.Frame), MapScene.Frame);
        var body = holder.Find("Body")!.Transform.LocalPosition;
        Assert.Equal(rise, body.Y, 2);
        Assert.Equal(0f, body.X);
        Assert.Equal((float)side, MathF.Sign(holder.Transform.Position.X));
    }

    [Theory]
    [InlineData(WallSide.Left, 0f)]
    [InlineData(WallSide.Right, 0f)]
    [InlineData(WallSide.Left, 0.65f)]
    [InlineData(WallSide.Right, 0.65f)]
    public void A_drifter_on_the_face_crashes_its_runner_and_one_hanging_clear_does_not(WallSide side, float gap)
    {
        var drifter = new ObstacleDefinition(ObstacleKind.Drifter, side, 12f, 0.5f, 0.4f, gap, 2f, 0f, Travel: 2f);
        (var left, var right, var harness) = Run(drifter);
        using (harness)
        {
            var hit = gap == 0f;
            Assert.Equal(hit && side == WallSide.Left, left);
            Assert.Equal(hit && side == WallSide.Right, right);
        }
    }

    public static TheoryData<float, float> CrosserPath() => new()
    {
        // loop fraction, where the body is: +1 the crosser's own face, -1 the other face, between while it crosses
        { 0f, 1f }, { 0.2f, 1f }, { 0.4f, 1f }, { 0.45f, 0f }, { 0.5f, -1f }, { 0.7f, -1f }, { 0.9f, -1f }, { 0.95f, 0f },
    };

    [Theory]
    [MemberData(nameof(CrosserPath))]
    public void A_crosser_waits_on_each_face_in_turn(float u, float face)
    {
        foreach (var side in new[] { WallSide.Left, WallSide.Right })
        {
            var motion = new ObstacleMotion { kind = ObstacleKind.Crosser, period = 4f, side = side, faceOffset = 0.5f };
            var x = motion.BodyAtTime(u * 4f).X;
            Assert.Equal((float)side * face * 0.5f, x, 3);
        }
    }

    [Theory]
    [InlineData(WallSide.Left, true)]
    [InlineData(WallSide.Left, false)]
    [InlineData(WallSide.Right, true)]
    [InlineData(WallSide.Right, false)]
    public void A_crosser_crashes_the_runner_on_whichever_face_it_waits(WallSide side, bool onItsOwnFace)
    {
        const float y = 12f, period = 4f;
        // Waiting on its own face for the first 40 % of the loop, on the other from 50 % to 90 %: centre the passage in one.
        var passage = (y + 0.25f) / Climb;
        var centre = onItsOwnFace ? 0.2f : 0.7f;
        var phase = centre - passage / period;
        phase -= MathF.Floor(phase);
        var crosser = new ObstacleDefinition(ObstacleKind.Crosser, side, y, 0.5f, 0.4f, 0f, period, phase);
        (var left, var right, var harness) = Run(crosser);
        using (harness)
        {
            var hitSide = onItsOwnFace ? side : side == WallSide.Left ? WallSide.Right : WallSide.Left;
            Assert.Equal(hitSide == WallSide.Left, left);
            Assert.Equal(hitSide == WallSide.Right, right);
        }
    }

    [Fact]
    public void Each_new_kind_is_heard_when_it_acts_near_the_climb()
    {
        var content = WithLevel(
            // Hung clear of the wall so the climb passes under them: only their sounds matter here.
            new ObstacleDefinition(ObstacleKind.Gate, WallSide.Left, 3f, 0.5f, 0.4f, 0.65f, 2f, 0f, Open: 0.5f),
            new ObstacleDefinition(ObstacleKind.Crosser, WallSide.Right, 4f, 0.4f, 0.3f, 0.65f, 2f, 0.6f),
            new ObstacleDefinition(ObstacleKind.Lock, WallSide.Right, 8f, 0.5f, 1.9f, 0f, 2f, 0f, KeyY: 6f, KeySide: WallSide.Left),
            // Far above the climb: its beat must stay silent.
            new ObstacleDefinition(ObstacleKind.Gate, WallSide.Left, 80f, 0.5f, 0.4f, 0.65f, 1f, 0.4f, Open: 0.5f));
        using var harness = new LevelHarness(content, Identifiers.campaignMode, 1, 1, seed: 1);
        var played = new PlayedClips();
        harness.Host.Audio.Backend = played;
        Orbitrek.Game.Frontend.Audio.AudioManagerSetup.Create(harness.Host);

        // The crosser swings back 0.6 s in and out again at 1.6 s (a 2 s loop from phase 0.6), the near gate shuts at 1 s,
        // the key lies 6 units up.
        for (var frame = 0; frame < 120 && !harness.Crashed; frame++)
        {
            harness.Step();
        }

        Assert.False(harness.Crashed, $"crashed into {harness.Probes[0].CrashedInto ?? harness.Probes[1].CrashedInto} at {harness.Height:0.00}");
        // The crosser swings each way once in the 2.4 s; the far gate shuts twice unheard.
        Assert.Equal(["cross", "gate", "cross", "unlock"], played.Clips.Where(c => c is "cross" or "gate" or "unlock"));
    }

    /// <summary>An audio device that only notes which clips were started.</summary>
    private sealed class PlayedClips : IAudioBackend
    {
        public List<string> Clips { get; } = new();

        public void Play(AudioSource source) => Clips.Add(source.ClipName ?? "");

        public void Stop(AudioSource source)
        {
        }

        public bool IsPlaying(AudioSource source) => false;

        public void SetGroupVolume(string group, float decibels)
        {
        }
    }

    private static LevelContent WithLevel(params ObstacleDefinition[] obstacles)
    {
        var small = TestContent.Small();
        var levels = small.CampaignWorld1.ToList();
        levels[0] = new LayoutDefinition("rules", 87f, true, null, obstacles, [], [], []);
        return new LevelContent(levels, small.CoopWorld1, small.Tutorial, small.EndlessParts, small.VersusParts, small.DailyParts);
    }
}
