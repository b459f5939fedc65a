using Orbitrek.Engine;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Game.Gameplay.Replay;

/// <summary>
/// Plays a recorded endless or daily run on a host of its own with no window and no managers, frame by frame
/// with the recorded lengths and input, until the run ends or the recording runs out: what the server does to
/// see a run for itself.
/// </summary>
public static class HeadlessReplay
{
    /// <param name="recordedFrames">Frames in the recording.</param>
    /// <param name="endFrame">The frame (from 0) in which the run ended; -1 when it never did.</param>
    public sealed record Outcome(RunEnd? End, int EndFrame, int RecordedFrames);

    public static Outcome Play(LevelContent content, RunRecording recording)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(recording);
        using var host = new GameHost(new GameHostOptions { Log = new RecordingLog() });
        host.Device.ReachabilityProbe = () => NetworkReachability.NotReachable;
        if (recording.Mode == Identifiers.dailyMode)
        {
            host.AddService(new DailyClimb(DateOnly.MinValue, recording.Seed, ranked: false, pinned: true));
        }

        GameModeChoice.Store(host.Settings, recording.Mode, recording.World, recording.Level);
        host.Settings.SetInt(Identifiers.worldChosen, recording.World);
        host.Settings.SetInt(Identifiers.levelChosen, recording.Level);
        host.Settings.SetInt(Identifiers.guest, 1);
        if (recording.ExtraLives >= 0)
        {
            host.Settings.SetInt(Identifiers.extraLivesCount, recording.ExtraLives);
        }

        GameSceneBuilder.Register(host, content);
        host.LoadScene(GameSceneBuilder.SceneIndex);
        var map = host.FindComponent<MapManager>();
        if (map is not null)
        {
            map.randomSeed = recording.Seed;
        }

        var gm = host.FindComponent<GameManager>() ?? throw new InvalidOperationException("The game scene has no run controller.");
        var replayer = new InputReplayer(recording);
        var frame = 0;
        while (replayer.TryNextFrame(host, out var dt))
        {
            host.Tick(dt);
            if (gm.runEnd is { } end)
            {
                return new Outcome(end, frame, recording.Frames.Count);
            }

            frame++;
        }

        return new Outcome(null, -1, recording.Frames.Count);
    }
}
