/*
 * Drives a climb frame by frame on a fresh harness until it finishes, crashes or runs out of
 * frames or recording. Planning skips the countdown, applies taps straight to the runners or the
 * tutorial panel, and turns them into a recording that starts at scene start. Replaying and
 * measuring play the countdown too, so the harness frame there matches the recording's frame
 * numbers. In each loop, input for a frame goes in before the step that advances it.
 */
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Replay;

namespace Orbitrek.Levels.Tests.AutoPlay;

/// <summary>Runs a climb on a harness, either planned by the automated player (recording its taps) or replayed.</summary>
public static class ClimbRunner
{
    /// <summary>
    /// Finished and Crashed are both false when a run stops at its frame limit or at the end of its
    /// recording.
    /// </summary>
    public sealed record Outcome(bool Finished, bool Crashed, float Height, int Frames, string? CrashedInto, string? CrashedIn, RunRecording Replay);

    /// <summary>Plays until the finish, a crash, or <paramref name="maxFrames"/>.</summary>
    public static Outcome Play(LevelContent content, string mode, int world, int level, int seed, int maxFrames, float margin, int? dailySeed = null)
    {
        using var harness = new LevelHarness(content, mode, world, level, seed, dailySeed: dailySeed);
        var pilot = new AutoPilot(harness, margin);
        var planned = new List<int[]>();
        var taps = new List<int>();
        var tutorial = mode == Identifiers.tutorial;
        while (harness.Frame < maxFrames && !harness.Finished && !harness.Crashed)
        {
            taps.Clear();
            if (tutorial)
            {
                AnswerTutorial(harness, taps);
            }
            else
            {
                pilot.Decide(taps);
            }

            foreach (var t in taps)
            {
                // The frame is stored before the step, counted from the start of the climb;
                // FromTaps adds the countdown, so with 150 countdown frames a tap at 20 is
                // recorded at 170.
                planned.Add([harness.Frame, t]);
                Apply(harness, t, tutorial);
            }
            harness.Step();
        }
        var replay = LevelReplay.FromTaps(mode, world, level, seed, harness.CountdownFrames, harness.Frame, planned);
        return Result(harness, replay);
    }

    /// <summary>Plays a recording from scene start through the game's own input path, as --replay does.</summary>
    public static Outcome Replay(LevelContent content, RunRecording replay)
    {
        using var harness = new LevelHarness(content, replay.Mode, replay.World, replay.Level, replay.Seed, skipCountdown: false);
        var replayer = new InputReplayer(replay);
        while (!harness.Finished && !harness.Crashed && replayer.TryNextFrame(harness.Host, out var dt))
        {
            harness.Step(dt);
        }

        return Result(harness, replay);
    }

    /// <summary>
    /// Replays a recording through the game's input path and, at each tap, asks the automated player how wide its
    /// timing window was (frames of 20 ms). The list is in tap order.
    /// </summary>
    public static (Outcome Outcome, List<int> Windows) MeasureWindows(LevelContent content, RunRecording replay)
    {
        using var harness = new LevelHarness(content, replay.Mode, replay.World, replay.Level, replay.Seed, skipCountdown: false);
        var replayer = new InputReplayer(replay);
        var pilot = new AutoPilot(harness, 0f);
        var windows = new List<int>();
        // Only key presses count as taps, since each is recorded with a release on the same frame;
        // a frame without taps yields an empty group.
        var taps = replay.Inputs.Where(i => i.Kind == RecordedInputKind.KeyDown).ToLookup(i => i.Frame);
        while (!harness.Finished && !harness.Crashed)
        {
            // Observing starts once the runners play, then happens once per frame, because
            // landings are found by comparing with the previous call.
            if (harness.Runners[0].playing)
            {
                pilot.Observe();
                foreach (var tap in taps[harness.Frame])
                {
                    // Measured before the replayer advances this frame, so the runner is still in
                    // its state from before the tap.
                    windows.Add(pilot.WindowFrames(tap.Key == Orbitrek.Engine.Key.LeftRunner ? 0 : 1));
                }
            }

            if (!replayer.TryNextFrame(harness.Host, out var dt))
            {
                break;
            }

            harness.Step(dt);
        }

        return (Result(harness, replay), windows);
    }

    private static void AnswerTutorial(LevelHarness harness, List<int> taps)
    {
        var panel = harness.TutorialPanel;
        if (panel is null || !panel.IsOpen)
        {
            return;
        }

        // Player 2 maps to index 1 and any other value to 0; Apply adds the one back when it
        // closes the panel.
        taps.Add(panel.tutorialForPlayer == 2 ? 1 : 0);
    }

    private static void Apply(LevelHarness harness, int tap, bool tutorial)
    {
        if (tutorial)
        {
            harness.TutorialPanel!.CloseTutorial(tap + 1);
        }
        else
        {
            harness.Runners[tap].Jump();
        }
    }

    private static Outcome Result(LevelHarness h, RunRecording replay)
    {
        // If both runners crashed, the left one's obstacle is reported; if neither did, the names
        // stay null.
        var probe = h.Probes[0].Crashes > 0 ? h.Probes[0] : h.Probes[1];
        return new Outcome(h.Finished, h.Crashed, h.Height, h.Frame, probe.CrashedInto, probe.CrashedIn, replay);
    }
}
