namespace Quillmark.ConnectivitySDK;

/// <summary>
/// Whether a reply handed over on the current thread may run its caller's continuation in place. A receive loop
/// says so only on a thread it has already left: it reads on elsewhere, so whatever the caller does next cannot
/// hold up the reading of replies. Anywhere else a waiter is woken on a worker thread.
/// </summary>
public static class ReplyThread
{
    private const int NotHandedOn = 0;
    private const int HandedOn = 1;
    private const int CallerWoken = 2;

    [ThreadStatic]
    private static int t_state;

    // Told once the reply handed over here is taken in, so the loop that left it may end the session behind it.
    [ThreadStatic]
    private static System.Action? t_takenIn;

    /// <summary>True while the thread delivers a reply its receive loop has left it with.</summary>
    public static bool LoopHandedOn
    {
        get => t_state != NotHandedOn;
        set => t_state = value ? HandedOn : NotHandedOn;
    }

    /// <summary>
    /// True once per hand-over: the first waiter woken here goes on in place. Any other that its code wakes goes
    /// to a worker, so that no caller's continuation runs nested inside another's.
    /// </summary>
    public static bool TryContinueHere()
    {
        if (t_state != HandedOn)
        {
            return false;
        }

        t_state = CallerWoken;
        // The caller's outcome is in place by now; what it does next is no business of the loop's.
        TakenIn();
        return true;
    }

    /// <summary>Starts a hand-over whose reply, once taken in (by its caller or when the delivery ends), is reported to <paramref name="takenIn"/>.</summary>
    public static void BeginHandOver(System.Action takenIn)
    {
        t_state = HandedOn;
        t_takenIn = takenIn;
    }

    /// <summary>Ends the hand-over on this thread, reporting the reply taken in if nobody did yet.</summary>
    public static void EndHandOver()
    {
        t_state = NotHandedOn;
        TakenIn();
    }

    private static void TakenIn()
    {
        var takenIn = t_takenIn;
        t_takenIn = null;
        takenIn?.Invoke();
    }
}
