using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Replay;

/// <summary>
/// Marks a host that replays a run on its own beside the game (a ghost, a verification): it reaches none of the
/// process-wide managers, so a replayed crash plays no sound, shows no ad and grants nothing to the player.
/// </summary>
public sealed class ReplaySandbox
{
    public static bool Holds(GameHost host) => host.GetService<ReplaySandbox>() is not null;

    /// <summary>The manager, unless the host is a sandbox.</summary>
    public static T? Reach<T>(GameHost host, T? manager)
        where T : class => Holds(host) ? null : manager;
}
