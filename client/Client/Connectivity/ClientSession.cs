/*
 * Drives the client end of one TCP session from handshake to loss. The constructor sends the
 * handshake and starts a timeout; the receive loop then gives each envelope to
 * _processEnvelopeAction, which is CompleteHandshake until a successful reply replaces it with
 * PassOn. The reply, a send error, the end of the loop and the timeout compete for the handshake
 * through TryClaimHandshake, and only the first to claim it acts. A failure stores its reason
 * before disconnecting, so that Disconnected reports a failed attempt and not a lost connection.
 */
using System.Net.Sockets;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Quillmark.Client.Connectivity;

/// <summary>
/// The client's side of a session: introduces the application, adopts the server's timings, and
/// then hands every call or reply to the connection. A handshake that never completes (unreadable
/// reply, peer gone, or silence) is closed and reported as a failed attempt rather than left hanging.
/// </summary>
public sealed class ClientSession : SessionBase
{
    public const string FailedToConnectMessage = "Failed to connect";
    public const string DisconnectedMessage = "Disconnected";

    private readonly System.Action<ClientSession> _sessionCreated;
    private readonly System.Action<IEnvelope> _dataReceived;
    private readonly System.Action<string> _disconnected;
    private readonly System.Action<string> _failedToConnect;
    private readonly int _handshakeTimeoutMillis;
    private System.Action<Envelope> _processEnvelopeAction;
    /// <summary>
    /// Set only by FailHandshake; null means that the end of the session is an ordinary disconnect.
    /// </summary>
    private volatile string? _connectionFailureReason;
    /// <summary>
    /// True once the handshake is decided either way, so it does not mean connected. It is written
    /// under Lock but also read without it, hence volatile.
    /// </summary>
    private volatile bool _handshakeDone;

    public ClientSession(
        TcpClient tcpClient,
        INetworkEnvelopeReader envelopeReader,
        INetworkEnvelopeWriter envelopeWriter,
        HandshakeData handshakeData,
        System.Action<ClientSession> sessionCreated,
        System.Action<IEnvelope> dataReceived,
        System.Action<string> disconnected,
        System.Action<string> failedToConnect,
        int handshakeTimeoutMillis = 10000)
        : base(tcpClient, envelopeReader, envelopeWriter)
    {
        ArgumentNullException.ThrowIfNull(handshakeData);
        _sessionCreated = sessionCreated ?? throw new ArgumentNullException(nameof(sessionCreated));
        _dataReceived = dataReceived ?? throw new ArgumentNullException(nameof(dataReceived));
        _disconnected = disconnected ?? throw new ArgumentNullException(nameof(disconnected));
        _failedToConnect = failedToConnect ?? throw new ArgumentNullException(nameof(failedToConnect));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(handshakeTimeoutMillis);
        _handshakeTimeoutMillis = handshakeTimeoutMillis;
        _processEnvelopeAction = CompleteHandshake;
        // Must come last: the method runs on this thread up to its first incomplete await, so a
        // send that fails at once can reach the callbacks before the constructor returns.
        _ = InitHandshake(handshakeData);
    }

    /// <summary>Until the handshake is over, every envelope is the loop's to handle in order.</summary>
    protected override bool HandsRepliesOver => _handshakeDone;

    protected override void DataReceived(Envelope envelope) => _processEnvelopeAction(envelope);

    /// <summary>
    /// Picks the callback from the stored reason, so the owner hears of either a failed attempt or
    /// a disconnect, not both.
    /// </summary>
    protected override void Disconnected(SessionId sessionId)
    {
        if (_connectionFailureReason is { } reason)
        {
            _failedToConnect(reason);
            return;
        }

        _disconnected(DisconnectedMessage);
    }

    /// <summary>
    /// Covers a peer that goes away before replying. The unlocked check is only a shortcut, since
    /// FailHandshake claims again under Lock.
    /// </summary>
    protected override void ReceiveLoopEnded()
    {
        if (!_handshakeDone)
        {
            FailHandshake(FailedToConnectMessage);
        }
    }

    private async Task InitHandshake(HandshakeData handshakeData)
    {
        // Started before the write, so that the timeout also covers a write that stalls.
        _ = WatchHandshake();
        try
        {
            await EnvelopeWriter.Write(new EnvelopeData { Args = [handshakeData] }, WireAction.Connect, [this]).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            e.Log("Failed to send handshake");
            FailHandshake(FailedToConnectMessage);
            return;
        }

        // Receiving starts only once the handshake is written; after a failed write it does not
        // start at all.
        await ReceiveAsync().ConfigureAwait(false);
    }

    private async Task WatchHandshake()
    {
        try
        {
            await Task.Delay(_handshakeTimeoutMillis, Cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // The session ended before the delay did, so there is nothing left to time out.
            return;
        }

        // After a successful handshake the delay may still run to its end, and this check then
        // makes it do nothing.
        if (!_handshakeDone)
        {
            FailHandshake(FailedToConnectMessage);
        }
    }

    private void CompleteHandshake(Envelope envelope)
    {
        try
        {
            var result = (HandshakeResult?)envelope.GetArguments([typeof(HandshakeResult)])[0]
                ?? throw new InvalidOperationException("Handshake reply holds no result");
            if (result.Success)
            {
                // A lost claim means that the timeout or another failure came first, or that the
                // session is disposed; the late success is dropped.
                if (!TryClaimHandshake())
                {
                    return;
                }

                SetSessionId(result.SessionId);
                // The id is set and the handler switched before the owner learns of the session,
                // so replies to calls it makes from the callback go to PassOn and are not read as
                // handshake replies.
                _processEnvelopeAction = PassOn;
                AdoptTimings(result.HealthCheckDelayMillis, result.PingTimeoutMillis, result.PingIntervalMillis);
                StartHealthCheck();
                _sessionCreated(this);
                return;
            }

            // The server's own reason comes first, then the envelope's error, then the general
            // message.
            FailHandshake(result.Reason ?? envelope.ErrorMessage ?? FailedToConnectMessage);
        }
        catch (Exception e)
        {
            e.Log("Failed to read handshake reply");
            FailHandshake(FailedToConnectMessage);
        }
        finally
        {
            // The handshake reply is used up here on every path, so it is disposed here.
            envelope.Dispose();
        }
    }

    /// <summary>
    /// Does not dispose the envelope, unlike CompleteHandshake: the receiver still has to read it.
    /// </summary>
    private void PassOn(Envelope envelope) => _dataReceived(envelope);

    // The placeholder id lets Disconnect go through once, and the reason turns it into a failed attempt.
    private void FailHandshake(string reason)
    {
        // Claim, reason and id change under one lock, so other holders of Lock see all three or
        // none. TryClaimHandshake takes the same lock again, which is allowed on the same thread.
        lock (Lock)
        {
            if (!TryClaimHandshake())
            {
                return;
            }

            _connectionFailureReason = reason;
            SetSessionId(default(SessionId));
        }

        // Called outside the lock, so that this method does not hold it while the owner's callback
        // runs.
        Disconnect();
    }

    // The handshake ends exactly once: by its reply, its failure, or the watchdog.
    private bool TryClaimHandshake()
    {
        lock (Lock)
        {
            // If the reply and the timeout arrive together, the first to enter sets the flag and
            // gets true, and the other gets false and must do nothing. A disposed session can no
            // longer be claimed.
            if (_handshakeDone || IsDisposed)
            {
                return false;
            }

            _handshakeDone = true;
            return true;
        }
    }
}
