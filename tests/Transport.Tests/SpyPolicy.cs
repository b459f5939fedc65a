/*
 * Wraps a RetryReconnectPolicy, forwarding each call unchanged, so tests can count retry questions
 * without altering the answers.
 */
using Quillmark.Client;

namespace Transport.Tests;

/// <summary>A retry policy that counts how often the connection asked it.</summary>
public sealed class SpyPolicy(uint retries, TimeSpan interval) : IReconnectionPolicy
{
    private readonly RetryReconnectPolicy _inner = new(retries, interval);
    private int _tryReconnectCalls;

    public int TryReconnectCalls => Volatile.Read(ref _tryReconnectCalls);

    public TimeSpan ReconnectInterval => _inner.ReconnectInterval;

    public void OnConnected() => _inner.OnConnected();

    public void OnFailedToConnect() => _inner.OnFailedToConnect();

    public void OnDisconnected() => _inner.OnDisconnected();

    public bool TryReconnect()
    {
        // Counted before the decision, so refusals count too; atomic because the test may read it
        // from another thread.
        Interlocked.Increment(ref _tryReconnectCalls);
        return _inner.TryReconnect();
    }

    /// <summary>
    /// Restores the inner policy only; the count keeps running.
    /// </summary>
    public void Reset() => _inner.Reset();
}
