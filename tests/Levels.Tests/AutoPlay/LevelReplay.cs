using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Replay;

namespace Orbitrek.Levels.Tests.AutoPlay;

/// <summary>
/// The stored runs of the automated player, in the game's own recording format, so each one can also be watched
/// with the game's --replay. A tap on runner 0 (left) or 1 (right), or the tutorial answer of that side, is the
/// runner's key pressed and let go before the frame it was planned for.
/// </summary>
public static class LevelReplay
{
    public static string FileName(string mode, int world, int level) => $"{mode}_w{world}_l{level}.json";

    public static RunRecording Load(string directory, string mode, int world, int level) =>
        RunRecording.Load(Path.Combine(directory, FileName(mode, world, level)));

    public static void Save(RunRecording recording, string directory)
    {
        Directory.CreateDirectory(directory);
        recording.Save(Path.Combine(directory, FileName(recording.Mode, recording.World, recording.Level)));
    }

    /// <summary>A recording from scene start: the countdown's frames, then the climb's, with each tap at countdown + its climb frame.</summary>
    public static RunRecording FromTaps(string mode, int world, int level, int seed, int countdownFrames, int climbFrames, IEnumerable<int[]> taps)
    {
        var recording = new RunRecording { Mode = mode, World = world, Level = level, Seed = seed };
        for (var i = 0; i < countdownFrames + climbFrames; i++)
        {
            recording.Frames.Add(LevelHarness.FrameSeconds);
        }

        foreach (var tap in taps)
        {
            var key = tap[1] == 0 ? Key.LeftRunner : Key.RightRunner;
            var frame = countdownFrames + tap[0];
            recording.Inputs.Add(new RecordedInput { Frame = frame, Kind = RecordedInputKind.KeyDown, Key = key });
            recording.Inputs.Add(new RecordedInput { Frame = frame, Kind = RecordedInputKind.KeyUp, Key = key });
        }
        return recording;
    }
}
