using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Replay;

namespace Orbitrek.Game.Frontend.Leaderboard;

/// <summary>Fetches the run behind a board entry and opens the game scene to watch it or race it.</summary>
public static class GhostLauncher
{
    public const string NoRun = "That run cannot be played back";

    /// <summary>The run behind a player's entry, or null (with the reason logged) when there is none to play.</summary>
    public static async Task<RunRecording?> FetchAsync(ILog log, string board, int version, string userId)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (NetworkManager.Client is not { IsConnected: true } client || NetworkManager.LbFactory is not { } factory)
        {
            log.Line(NoRun + ": not connected");
            return null;
        }

        var run = await factory.Create(client).GetRun(userId, board, version);
        if (!run.IsSuccessful || run.Data is null)
        {
            log.Line(NoRun + ": " + run.Message);
            return null;
        }

        if (run.Data.GameVersion != Identifiers.appVersion)
        {
            log.Line(NoRun + ": it was played on version " + run.Data.GameVersion);
            return null;
        }

        try
        {
            return RunRecordingBinary.Decode(run.Data.Run);
        }
        catch (InvalidDataException e)
        {
            log.Line(NoRun + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Opens the game scene on the run: watched alone, or raced by the player.</summary>
    public static void Start(GameHost host, RunRecording run, string owner, bool watch)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(run);
        host.AddService(new GhostRun(run, owner, watch));
        GameModeChoice.Store(host.Settings, run.Mode, run.World, run.Level);
        host.LoadScene(SceneIndices.Game);
    }
}
