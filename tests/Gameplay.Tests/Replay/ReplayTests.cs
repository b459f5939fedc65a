/*
 * Checks that a recorded run plays back to the same end state and that broken recordings are
 * refused. One test captures each frame by hand and goes through a file; the other attaches a
 * recorder and a replayer to the host and crosses a restart. Both compare the Fingerprint of the
 * recorded scene with that of the replayed one. The replay has to start with the recorded seed and
 * with equal content from Varied, because the seeded draws pick among those parts.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Replay;
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class ReplayTests
{
    // Parts differ in where their tokens and blocks are, so the run depends on the seeded draws.
    private static LevelContent Varied()
    {
        var parts = new List<LayoutDefinition>();
        PartTier[] tiers = [PartTier.Intro, PartTier.Tier2, PartTier.Tier3, PartTier.Tier4, PartTier.Beyond];
        for (var i = 0; i < 25; i++)
        {
            var side = i % 2 == 0 ? WallSide.Left : WallSide.Right;
            // Five parts in a row share a tier, and only indexes divisible by 3 get a block. Part
            // 6, for example, is on the left in Tier2, with a block at -3 + 1 = -2, a left token
            // at 2 - 2 = 0 and a right token at -1.
            parts.Add(TestContent.Part("Part " + i, tiers[i / 5],
                i % 3 == 0 ? [TestContent.Block(side, -3f + i % 5)] : [],
                [TestContent.Token(side, 2f - i % 4), TestContent.Token(side == WallSide.Left ? WallSide.Right : WallSide.Left, -1f)]));
        }
        var basic = TestContent.Build();
        // The campaign, coop and tutorial levels come from the basic content; only the part lists
        // are replaced. The last list holds the first five parts, which are the Intro ones.
        return new LevelContent(basic.CampaignWorld1, basic.CoopWorld1, basic.Tutorial, parts, parts, parts.GetRange(0, 5));
    }

    /// <summary>
    /// Joins the end state into one string, so a failed comparison shows which value drifted. The
    /// "R" format keeps the score's full precision, and a missing first part gives empty fields
    /// instead of an exception.
    /// </summary>
    private static string Fingerprint(SceneRig rig) =>
        string.Join(";",
            rig.One.Transform.Position.ToString(), rig.Two.Transform.Position.ToString(),
            rig.Gm.ScoreCounter!.score.ToString("R"), rig.Int(Identifiers.totalTokensCollected),
            rig.Int(Identifiers.totalJumpsLeft), rig.Int(Identifiers.totalJumpsRight),
            rig.Gm.GameOverDialog!.ActiveSelf, rig.Map.firstPart?.Name, rig.Map.firstPart?.Transform.Position.ToString());

    [Fact]
    public void A_recorded_run_replays_exactly_from_its_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "orbitrek-replay-" + Guid.NewGuid().ToString("N") + ".json");
        string recorded;
        // The fixed seed makes the frame lengths the same on each test run. It is separate from
        // the game's own seed, 99.
        var random = new Random(7);
        using (var rig = SceneRig.Start("endless", content: Varied(), seed: 99))
        {
            var recorder = new InputRecorder(99, "endless", 1, 1);
            for (var frame = 0; frame < 1200; frame++)
            {
                // Uneven frame lengths, as a window gives them, and taps on both sides and keys.
                var dt = 1f / 60f + (float)random.NextDouble() * 0.012f;
                // The tap is held for two frames and the key below for three. Their periods, 37
                // and 53, share no factor, so the two inputs keep shifting against each other.
                if (frame % 37 == 0)
                {
                    rig.Host.Input.PushPointerDown(new System.Numerics.Vector2(15f, 400f));
                }

                if (frame % 37 == 2)
                {
                    rig.Host.Input.PushPointerUp(new System.Numerics.Vector2(15f, 400f));
                }

                if (frame % 53 == 0)
                {
                    rig.Host.Input.PushKeyDown(Key.RightRunner);
                }

                if (frame % 53 == 3)
                {
                    rig.Host.Input.PushKeyUp(Key.RightRunner);
                }

                rig.Host.Tick(dt);
                // Capture comes after the Tick it records and must get the same dt, since the
                // replay steps by the recorded lengths.
                recorder.Capture(rig.Host, dt);
            }
            recorder.Save(path);
            recorded = Fingerprint(rig);
            // Shows that the taps and keys reached the game; without jumps on both sides the
            // comparison would say little about replayed input.
            Assert.True(rig.Int(Identifiers.totalJumpsLeft) > 3);
            Assert.True(rig.Int(Identifiers.totalJumpsRight) > 3);
        }

        try
        {
            var recording = RunRecording.Load(path);
            Assert.Equal(1200, recording.Frames.Count);
            // Mode, world, level and seed are read back from the file, while the content is built
            // afresh by Varied, which gives equal parts on each call.
            using var replay = SceneRig.Start(recording.Mode, recording.World, recording.Level, Varied(), seed: recording.Seed);
            new InputReplayer(recording).RunToEnd(replay.Host);
            Assert.Equal(recorded, Fingerprint(replay));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_in_host_recorder_and_replayer_reproduce_a_run_through_a_scene_reload()
    {
        RunRecording recording;
        string recorded;
        var random = new Random(3);
        using (var rig = SceneRig.Start("endless", content: Varied(), seed: 5))
        {
            var recorder = new InputRecorder(5, "endless", 1, 1);
            // The attached component does the capturing, so the loop below only pushes input and
            // ticks.
            RecorderComponent.Attach(rig.Host, recorder);
            for (var frame = 0; frame < 900; frame++)
            {
                if (frame % 29 == 0)
                {
                    rig.Host.Input.PushKeyDown(Key.LeftRunner);
                }

                if (frame % 29 == 1)
                {
                    rig.Host.Input.PushKeyUp(Key.LeftRunner);
                }

                if (frame == 450)
                {
                    // The restart happens before the Tick of frame 450, and the replay loop has to
                    // keep that order.
                    rig.Gm.RestartOnButton();
                }

                rig.Host.Tick(0.014f + (float)random.NextDouble() * 0.01f);
            }
            recording = recorder.Recording;
            recorded = Fingerprint(rig);
        }
        // The restart above came from test code, not input, so the replay repeats it at the same frame.
        using var replay = SceneRig.Start("endless", content: Varied(), seed: recording.Seed);
        var feed = ReplayerComponent.Attach(replay.Host, new InputReplayer(recording));
        // The loop pushes no keys and picks no frame lengths: both come from the recording through
        // the feed, which also decides when the run is over.
        for (var frame = 0; !feed.Finished; frame++)
        {
            if (frame == 450)
            {
                replay.Gm.RestartOnButton();
            }

            replay.Host.Tick(feed.NextFrameSeconds);
        }
        // No frame may be lost or doubled when the scene reloads halfway.
        Assert.Equal(900, recording.Frames.Count);
        Assert.Equal(recorded, Fingerprint(replay));
    }

    /// <summary>
    /// Each row breaks one thing: an unsupported version, a negative frame length at index 1, an
    /// input for frame 4 of a one-frame run, and text that is not JSON. The second value must
    /// appear in the error message.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":2,\"frames\":[],\"inputs\":[]}", "version")]
    [InlineData("{\"version\":1,\"frames\":[0.016,-1],\"inputs\":[]}", "frames[1]")]
    [InlineData("{\"version\":1,\"frames\":[0.016],\"inputs\":[{\"frame\":4,\"kind\":\"keyDown\"}]}", "inputs[0].frame")]
    [InlineData("not json", "not a run recording")]
    public void A_broken_recording_is_refused_naming_the_field(string text, string field)
    {
        var path = Path.Combine(Path.GetTempPath(), "orbitrek-bad-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => RunRecording.Load(path));
            Assert.Contains(field, error.Message);
            Assert.Contains(path, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
