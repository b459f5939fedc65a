using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.Replay;

namespace Services.Tests.Verification;

/// <summary>
/// Genuine runs made from the automated player's stored climbs: the recorded input up to a frame, then no
/// input until the runner falls into an obstacle, cut at the frame the run ended, as the game sends it.
/// </summary>
internal static class SampleRuns
{
    public static readonly Lazy<LevelContent> Content = new(LevelContent.LoadDefault);

    public sealed record Sample(RunRecording Run, RunEnd End)
    {
        public byte[] Bytes => RunRecordingBinary.Encode(Run);
    }

    public static Sample Endless(int climbFrames = 1500)
    {
        var stored = Stored("endless_w1_l1.json");
        var run = Blank(stored, climbFrames + 3000);
        run.Inputs.AddRange(stored.Inputs.Where(input => input.Frame < climbFrames));
        var outcome = HeadlessReplay.Play(Content.Value, run);
        var end = outcome.End ?? throw new InvalidOperationException("The sample run never ended.");
        run.Frames.RemoveRange(outcome.EndFrame + 1, run.Frames.Count - outcome.EndFrame - 1);
        return new Sample(run, end);
    }

    /// <summary>The stored daily climb: it finishes, on the column of its own seed.</summary>
    public static RunRecording Daily()
    {
        var stored = Stored("daily_w1_l1.json");
        var run = Blank(stored, stored.Frames.Count);
        run.Inputs.AddRange(stored.Inputs);
        return run;
    }

    public static RunRecording Copy(RunRecording run) => RunRecordingBinary.Decode(RunRecordingBinary.Encode(run));

    /// <summary>A finished daily climb of the column whose seed the file keeps (the automated player's, found by ReplayFinder).</summary>
    public const string VerifiedDailyFile = "daily_column_432436068.json";

    public static RunRecording Stored(string name) => RunRecording.Load(Path.Combine(AppContext.BaseDirectory, "Replays", name));

    // A stored file keeps the launch seed; the compact form keeps the column seed drawn from it.
    private static RunRecording Blank(RunRecording stored, int frames)
    {
        var run = new RunRecording
        {
            Mode = stored.Mode,
            World = stored.World,
            Level = stored.Level,
            Seed = new RunSeed(stored.Seed).Next(),
            GameVersion = Identifiers.appVersion,
            ExtraLives = 5,
        };
        run.Frames.AddRange(Enumerable.Repeat(0.02f, frames));
        return run;
    }
}
