using Orbitrek.Game.Gameplay.Replay;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// A run fetched from a board to play beside the player's own climb (a race) or instead of it (watching), handed
/// to the next game scene through the host. One scene takes it; the next one climbs alone again.
/// </summary>
public sealed class GhostRun
{
    public GhostRun(RunRecording recording, string owner, bool watch, bool standing = false)
    {
        Recording = recording ?? throw new ArgumentNullException(nameof(recording));
        Owner = owner ?? "";
        Watch = watch;
        Standing = standing;
    }

    /// <summary>Races every scene of its mode until another is chosen: the player's own best of the day in the daily.</summary>
    public bool Standing { get; }

    public RunRecording Recording { get; }

    /// <summary>Whose run it is, as the board shows the name.</summary>
    public string Owner { get; }

    /// <summary>Watched: the scene plays this run alone, with no input; otherwise the player races it.</summary>
    public bool Watch { get; }

    /// <summary>A game scene has taken it.</summary>
    public bool Taken { get; set; }
}
