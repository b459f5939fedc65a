using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Replay;

namespace Verifier.Bench;

/// <summary>A genuine endless run of three minutes: the automated player's climb, then no input until it crashes.</summary>
public sealed record ThreeMinuteRun(RunRecording Recording, RunEnd End, byte[] Bytes)
{
    public const int ClimbFrames = 9000;

    public double Seconds => Recording.Frames.Sum(f => (double)f);

    public static ThreeMinuteRun Make(LevelContent content, bool windowFrames)
    {
        var stored = RunRecording.Load(Path.Combine(AppContext.BaseDirectory, "endless_w1_l1.json"));
        var run = new RunRecording
        {
            Mode = stored.Mode,
            World = stored.World,
            Level = stored.Level,
            Seed = new RunSeed(stored.Seed).Next(),
            GameVersion = Identifiers.appVersion,
            ExtraLives = 5,
        };
        run.Frames.AddRange(Enumerable.Repeat(0.02f, ClimbFrames + 3000));
        run.Inputs.AddRange(stored.Inputs.Where(input => input.Frame < ClimbFrames));
        var outcome = HeadlessReplay.Play(content, run);
        run.Frames.RemoveRange(outcome.EndFrame + 1, run.Frames.Count - outcome.EndFrame - 1);
        if (windowFrames)
        {
            // What a window records: lengths that differ in their last bits every frame (the size, not the run, is measured).
            var jitter = new Random(1);
            for (var i = 0; i < run.Frames.Count; i++)
            {
                run.Frames[i] = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.0166667f) + jitter.Next(-4000, 4000));
            }
        }

        return new ThreeMinuteRun(run, outcome.End!, RunRecordingBinary.Encode(run));
    }
}
