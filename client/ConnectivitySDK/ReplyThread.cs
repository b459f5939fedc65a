namespace Quillmark.ConnectivitySDK;

/// <summary>
/// Whether a reply handed over on the current thread may run its caller's continuation in place. A receive loop
/// says so only on a thread it has already left: it reads on elsewhere, so whatever the caller does next cannot
/// hold up the reading of replies. Anywhere else a waiter is woken on a worker thread.
/// </summary>
public static class ReplyThread
{
    [ThreadStatic]
    private static bool t_loopHandedOn;

    public static bool LoopHandedOn
    {
        get => t_loopHandedOn;
        set => t_loopHandedOn = value;
    }
}
