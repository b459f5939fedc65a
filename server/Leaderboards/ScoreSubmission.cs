namespace Quillmark.Server.Leaderboards;

/// <summary>
/// A submission waiting for the applier, and its caller's wait. Applying it leaves the player's entry with its
/// rank, and the numbered entry to store when it changed anything, or the error the change raised. Its caller goes
/// on in the thread that answers it, so it is answered only off the applier (see ScoreWriteQueue).
/// </summary>
internal sealed class ScoreSubmission(ScoreIndex index, string userId, Func<StoredScore?, StoredScore?> change)
    : TaskCompletionSource<StoredScore>
{
    public ScoreIndex Index { get; } = index;

    public string UserId { get; } = userId;

    public Func<StoredScore?, StoredScore?> Change { get; } = change;

    public StoredScore? Entry { get; set; }

    public StoredScore? Stored { get; set; }

    public Exception? Error { get; set; }

    /// <summary>Set once it is on its way to an answer; its outcome no longer changes.</summary>
    public bool HandedOff { get; set; }

    public void Answer()
    {
        if (Error is not null)
        {
            TrySetException(Error);
        }
        else
        {
            TrySetResult(Entry!);
        }
    }
}
