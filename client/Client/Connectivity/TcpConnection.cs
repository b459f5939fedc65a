/*
 * Keeps a client connected by running attempts, sending through the current session and asking the
 * policy whether to retry after a loss. Connect places a placeholder in the session field, and
 * SessionCreated swaps in the real session once the handshake succeeds. Failures and losses empty
 * the field through TryCloseSocket, then either schedule ConnectLater or tell the owner. The field
 * is claimed and emptied under one lock, so an attempt can begin only when it is empty.
 */
using Quillmark.Client.Connectivity.AddressResolvers;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.PoolableObjects;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using Quillmark.Pooling;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Quillmark.Client.Connectivity;

/// <summary>
/// Holds at most one session. Every loss, failure or close goes through <see cref="TryCloseSocket"/>,
/// so each counts once with the reconnection policy.
/// </summary>
public sealed class TcpConnection : IConnection
{
    public const string InvalidStateMessage = "Unable to start connection in the current state";
    public const string NotConnectedMessage = "User is not connected";
    public const string UnexpectedErrorMessage = "Unexpected error occurred";
    public const string DisposingMessage = "Disposing";

    private readonly object _disconnectLock = new();
    private readonly IReconnectionPolicy _policy;
    private readonly ISessionFactory _sessionFactory;
    private readonly NetworkEnvelopeWriter _networkWriter;
    /// <summary>
    /// Null means idle, a ConnectionInProgressSession means an attempt is running, and a
    /// ClientSession means the handshake succeeded.
    /// </summary>
    private volatile ISession? _session;
    // The one-session list that sends are addressed to, made once per session rather than once per send.
    private ISession[]? _sendList;
    /// <summary>
    /// Tells the loss handlers to skip the policy and report at once. It has to be set before the
    /// session is closed, and each new attempt clears it.
    /// </summary>
    private volatile bool _isForcedDisconnect;
    private volatile bool _disposed;

    public TcpConnection(IEnvelopeSerializer serializer, IReconnectionPolicy policy, IAddressResolverFactory addressResolverFactory, IPoolManager poolManager, HandshakeData handshakeData)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        ArgumentNullException.ThrowIfNull(poolManager);
        _policy = policy ?? throw new ArgumentNullException(nameof(policy));
        poolManager.InitTcpConnectionTypes(10);
        _networkWriter = new NetworkEnvelopeWriter(poolManager, serializer);
        var reader = new NetworkEnvelopeReader(poolManager, serializer);
        // The four private methods are the session callbacks, so outcomes of an attempt come back
        // here rather than through the task of Create. The factory's constructor also does the
        // null checks for the resolver factory and the handshake data.
        _sessionFactory = new ClientSessionFactory(addressResolverFactory, reader, _networkWriter, handshakeData, SessionCreated, DataReceived, Disconnected, FailedToConnect);
    }

    public System.Action? OnConnected { get; set; }

    public Action<string>? OnDisconnected { get; set; }

    public Action<IEnvelope>? OnMessageReceived { get; set; }

    public Action<string>? OnFailedToConnect { get; set; }

    /// <summary>
    /// False while an attempt runs, since the placeholder answers false, and false when there is no
    /// session.
    /// </summary>
    public bool IsConnected => _session?.IsConnected ?? false;

    public SessionId SessionId => (_session ?? throw new InvalidOperationException(NotConnectedMessage)).SessionId;

    public Task Connect()
    {
        // Only a caller's Connect resets the policy; retries enter at ConnectAfter, so what the
        // policy has recorded about earlier failures survives them.
        _policy.Reset();
        return ConnectAfter(TimeSpan.Zero);
    }

    public async Task Send(EnvelopeData envelopeData)
    {
        // Read once into a local, because another thread may clear or replace the field between
        // the null check and the write.
        var session = _session;
        if (session is null)
        {
            OnErrorOccurred(new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.NotConnected));
            return;
        }

        try
        {
            var sendList = _sendList;
            // The list is reused while it still names the current session. After a reconnection
            // its entry is the old session, so a new list is made and nothing is addressed to the
            // closed one.
            if (sendList is null || !ReferenceEquals(sendList[0], session))
            {
                _sendList = sendList = [session];
            }

            await _networkWriter.Write(envelopeData, WireAction.SendMessage, sendList).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A failed write counts as a lost connection: the session is closed and the policy may
            // start a retry, while the sender's task completes normally.
            OnErrorOccurred(e);
        }
    }

    public void Disconnect(string reason)
    {
        _isForcedDisconnect = true;
        InternalDisconnect(reason);
    }

    public void Dispose()
    {
        // No reconnection may start once the owner is gone, and an attempt in flight ends without a report.
        _disposed = true;
        _isForcedDisconnect = true;
        (_sessionFactory as IDisposable)?.Dispose();
        InternalDisconnect(DisposingMessage);
    }

    private async Task ConnectAfter(TimeSpan delay)
    {
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay).ConfigureAwait(false);
        }

        // The check and the placeholder share one lock, so of two simultaneous calls one proceeds
        // and the other throws. The wait comes before the lock, which leaves the place free for
        // another Connect during the delay.
        lock (_disconnectLock)
        {
            if (_session is not null)
            {
                throw new InvalidOperationException(InvalidStateMessage);
            }

            // A Disconnect made while no session existed leaves the flag set; without this reset
            // the next loss would be reported without asking the policy.
            _isForcedDisconnect = false;
            _session = new ConnectionInProgressSession();
        }

        await _sessionFactory.Create().ConfigureAwait(false);
    }

    /// <summary>
    /// Runs detached so that the session callback which noticed the loss can return at once. Nobody
    /// awaits the task, so its exceptions are handled inside.
    /// </summary>
    private void ConnectLater(TimeSpan delay) => _ = Task.Run(async () =>
    {
        try
        {
            await ConnectAfter(delay).ConfigureAwait(false);
        }
        catch (InvalidOperationException e) when (e.Message == InvalidStateMessage)
        {
            // Someone else connected meanwhile; this retry has nothing left to do.
            Console.Out.WriteLine("Reconnection dropped: a session is already in place");
        }
        catch (Exception e)
        {
            e.Log("Reconnection attempt failed");
        }
    });

    private void SessionCreated(ClientSession session)
    {
        if (_disposed)
        {
            // A handshake that finished after the owner went away: close it without telling anyone.
            session.Dispose();
            return;
        }

        // The session is stored before the owner is told, so a handler of OnConnected can send
        // immediately.
        _session = session;
        _policy.OnConnected();
        OnConnected?.Invoke();
    }

    private void DataReceived(IEnvelope envelope)
    {
        // The handler is copied first because the property may change between check and call. With
        // no handler the envelope is disposed here; otherwise it becomes the handler's to deal
        // with.
        var handler = OnMessageReceived;
        if (handler is null)
        {
            (envelope as IDisposable)?.Dispose();
            return;
        }

        handler(envelope);
    }

    private void Disconnected(string reason) => InternalDisconnect(reason);

    private void FailedToConnect(string reason)
    {
        // Removes the placeholder of the failed attempt, without which the retry would be refused
        // as a second connection. False means that someone else, such as Disconnect, has already
        // ended this attempt and there is nothing to report.
        if (!TryCloseSocket())
        {
            return;
        }

        _policy.OnFailedToConnect();
        // The policy hears of the failure before it is asked about a retry, so its answer can take
        // this failure into account. The owner is told only when no retry follows: two failures
        // that are retried and a third that is not give one OnFailedToConnect.
        if (_isForcedDisconnect || !_policy.TryReconnect())
        {
            _isForcedDisconnect = false;
            OnFailedToConnect?.Invoke(reason);
            return;
        }

        ConnectLater(_policy.ReconnectInterval);
    }

    private void InternalDisconnect(string reason)
    {
        // A send error and the session's own callback can report the same loss; the first one
        // empties the field and the second stops here.
        if (!TryCloseSocket())
        {
            return;
        }

        _policy.OnDisconnected();
        // A requested disconnect skips TryReconnect through the short-circuit, so the policy is
        // not asked for an attempt that will not be made.
        if (_isForcedDisconnect || !_policy.TryReconnect())
        {
            _isForcedDisconnect = false;
            OnDisconnected?.Invoke(reason);
            return;
        }

        ConnectLater(_policy.ReconnectInterval);
    }

    private void OnErrorOccurred(Exception e)
    {
        e.Log(UnexpectedErrorMessage);
        InternalDisconnect(UnexpectedErrorMessage);
    }

    /// <summary>
    /// Returns true only to the caller that took the session out, which makes that caller
    /// responsible for the policy and the callbacks. Disposal happens after the lock is released
    /// and the field is null, so a Disconnected callback raised by it finds no session and ends
    /// quietly.
    /// </summary>
    private bool TryCloseSocket()
    {
        ISession? session;
        lock (_disconnectLock)
        {
            session = _session;
            if (session is null)
            {
                return false;
            }

            _session = null;
        }

        (session as IDisposable)?.Dispose();
        return true;
    }
}
