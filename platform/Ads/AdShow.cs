namespace Orbitrek.Platform.Ads;

/// <summary>
/// One full-screen ad on screen. The presenter counts down <see cref="Seconds"/>, calls
/// <see cref="Complete"/> when the countdown ran out and <see cref="Close"/> when the player
/// closes the card; a rewarded ad closed before it was complete earns nothing.
/// </summary>
public sealed class AdShow
{
    private readonly Action<AdShow> _closed;
    private int _state; // 0 running, 1 complete, 2 closed

    internal AdShow(AdFormat format, string unitId, int seconds, Action<AdShow> closed)
    {
        Format = format;
        UnitId = unitId;
        Seconds = seconds;
        _closed = closed;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }

    /// <summary>Length of the countdown; an interstitial can be closed after it, a rewarded ad pays after it.</summary>
    public int Seconds { get; }

    public bool IsClosed => Volatile.Read(ref _state) == 2;

    /// <summary>The countdown ran out before the card was closed.</summary>
    public bool WatchedToEnd => Volatile.Read(ref _state) == 1 || _completedBeforeClose;

    private volatile bool _completedBeforeClose;

    public void Complete()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) == 0)
        {
            _completedBeforeClose = true;
        }
    }

    /// <summary>Ends the show; a second close does nothing.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _state, 2) == 2)
        {
            return;
        }

        _closed(this);
    }
}
