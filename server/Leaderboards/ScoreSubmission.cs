namespace Quillmark.Server.Leaderboards;

/// <summary>
/// A submission waiting for the applier, and its caller's wait. Applying it leaves the player's entry with its
/// rank, and the numbered entry to store when it changed anything, or the error the change raised.
/// </summary>
internal sealed class ScoreSubmission(ScoreIndex index, string userId, Func<StoredScore?, StoredScore?> change)
    : TaskCompletionSource<StoredScore>(TaskCreationOptions.RunContinuationsAsynchronously)
{
    public ScoreIndex Index { get; } = index;

    public string UserId { get; } = userId;

    public Func<StoredScore?, StoredScore?> Change { get; } = change;

    public StoredScore? Entry { get; set; }

    public StoredScore? Stored { get; set; }

    public Exception? Error { get; set; }
}
