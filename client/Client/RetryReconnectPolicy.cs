/*
 * Keeps one count of losses and failed attempts, changed atomically because callers may be on
 * different threads, and allows another attempt while it is below the limit.
 */
namespace Quillmark.Client;

/// <summary>Retries a bounded number of times after a loss or failure; a successful handshake starts the count afresh.</summary>
public sealed class RetryReconnectPolicy : IReconnectionPolicy
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(5);

    private readonly uint _maxRetries;
    private int _retries;

    public RetryReconnectPolicy(uint retries, TimeSpan reconnectInterval)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(reconnectInterval, TimeSpan.Zero);
        _maxRetries = retries;
        // Zero selects the five-second default; negative values were already rejected above.
        ReconnectInterval = reconnectInterval == TimeSpan.Zero ? DefaultInterval : reconnectInterval;
    }

    public TimeSpan ReconnectInterval { get; }

    public void OnConnected() => Interlocked.Exchange(ref _retries, 0);

    public void Reset() => Interlocked.Exchange(ref _retries, 0);

    public void OnFailedToConnect() => Interlocked.Increment(ref _retries);

    public void OnDisconnected() => Interlocked.Increment(ref _retries);

    /// <summary>
    /// With a limit of 3, counts 0 to 2 allow a retry and 3 refuses; a limit of 0 always refuses.
    /// </summary>
    public bool TryReconnect() => Volatile.Read(ref _retries) < _maxRetries;
}
