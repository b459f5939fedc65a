namespace Orbitrek.Game.Frontend;

/// <summary>
/// The one seam between game code and the backend session owner. The session owner fills these
/// when it has a client and clears them when it goes away; while they are null the game runs
/// offline, which is a designed state, not a failure.
/// </summary>
public static class BackendHooks
{
    /// <summary>Submits a score to a leaderboard (short code, value); completes with the rank the backend gave it, or null when refused.</summary>
    public static Func<string, double, Task<int?>>? SubmitScore { get; set; }

    /// <summary>Unlocks an achievement by short code; fire and forget.</summary>
    public static Action<string>? UnlockAchievement { get; set; }

    /// <summary>Adds progress to an achievement by short code; fire and forget.</summary>
    public static Action<string, int>? IncrementAchievement { get; set; }

    public static void Clear()
    {
        SubmitScore = null;
        UnlockAchievement = null;
        IncrementAchievement = null;
    }
}
