using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using Quillmark.Server.Logging;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Quillmark.Server.Protocol;

/// <summary>
/// One client connection on the server. The first envelope must be the handshake; anything else,
/// or a refused handshake, ends this session only. Clients keep the session alive with their
/// pings; the server never pings, it only times out a silent client.
/// </summary>
public sealed class ServerSession : SessionBase
{
    /// <summary>Replies gathered from calls already read are written together from this many bytes on, or sooner.</summary>
    public const int MaxGatheredReplyBytes = 64 * 1024;

    private readonly SessionServer _server;
    private readonly SessionId _assignedId;
    // One slot per call being served; the receive loop waits for a free one before it reads on.
    // Both made on the session's first call: an idle session, of which a server holds many, keeps neither.
    private SemaphoreSlim? _callSlots;
    private System.Action? _callEnded;
    // Every reply is addressed to this one session; the list is made once instead of once per reply.
    private Quillmark.Connectivity.TCP.Core.Sessions.ISession[]? _self;
    private readonly ReplyMemory.Share _replyShare;
    private long _queuedBytes;
    private long _bytesSent;
    private int _overBudget;
    private int _callsThisTurn;
    private long _readWaitsSeen;
    // Replies of calls run by the receive loop while more calls are already read: written together once the loop
    // would go to the socket, yield or wait, instead of a socket write each. Touched by the loop's thread only.
    private byte[]? _gathered;
    private int _gatheredBytes;
    // Slots of calls whose replies are gathered: given back once those replies are written.
    private int _gatheredSlots;
    // The loop's thread while it runs a call with replies being gathered; 0 otherwise.
    private volatile int _gatheringThread;
    private LogRateLimiter? _logLimiter;
    private volatile bool _established;

    internal ServerSession(SessionServer server, TcpClient tcpClient, INetworkEnvelopeReader reader, INetworkEnvelopeWriter writer, SessionId assignedId, IPAddress remoteAddress)
        : base(tcpClient, reader, writer, writerLogsFailures: false)
    {
        _server = server;
        _assignedId = assignedId;
        RemoteAddress = remoteAddress;
        _replyShare = server.ReplyMemory.Join(remoteAddress);
        // Present from the start so that a bad first frame still closes the socket.
        SetSessionId(assignedId);
        AdoptTimings(server.Options.HealthCheckDelayMillis, server.Options.PingTimeoutMillis, int.MaxValue);
    }

    /// <summary>True on the loop's thread while it runs a call whose replies are gathered.</summary>
    private bool GathersHere => _gatheringThread == Environment.CurrentManagedThreadId;

    /// <summary>True once the handshake was accepted and until the session ends.</summary>
    public bool IsEstablished => _established && IsConnected;

    public SessionId AssignedId => _assignedId;

    public IPAddress RemoteAddress { get; }

    /// <summary>Reply bytes waiting to be written now.</summary>
    public long UnsentBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>Bytes written to the socket so far.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>Calls of this session being served now, replies not yet written included.</summary>
    public int CallsInFlight => _callSlots is { } slots ? _server.Options.MaxCallsInFlight - slots.CurrentCount : 0;

    private SemaphoreSlim CallSlots => _callSlots ?? LazyInitializer.EnsureInitialized(ref _callSlots, () => new SemaphoreSlim(_server.Options.MaxCallsInFlight, _server.Options.MaxCallsInFlight));

    // Touched by the loop's thread only.
    private System.Action CallEnded => _callEnded ??= EndCall;

    /// <summary>This session's share of the server's log lines, made on its first failure.</summary>
    internal LogRateLimiter LogLimiter => LazyInitializer.EnsureInitialized(ref _logLimiter, LogGate.NewSessionLimiter);

    internal void Start()
    {
        _ = ReceiveAsync();
        StartHealthCheck();
        _ = CloseUnlessHandshakenAsync();
    }

    /// <summary>Tells the client the session is over, then closes it.</summary>
    public async Task CloseAsync()
    {
        // From a call the loop runs: the replies gathered so far go first, and the goodbye goes out on its own.
        if (GathersHere)
        {
            _gatheringThread = 0;
            WriteGathered();
        }

        try
        {
            await EnvelopeWriter.Write(new EnvelopeData(), WireAction.Disconnect, [this]).ConfigureAwait(false);
        }
        finally
        {
            Disconnect();
        }
    }

    /// <remarks>
    /// Every frame goes out in one socket write, through the session's one writer: written at once when the socket
    /// is free, else queued and gathered with what waits behind the write in progress.
    /// A peer that stops reading makes replies wait here; beyond the write budget the session is closed rather than
    /// holding their buffers (one frame alone always gets its chance, however large).
    /// Replies of calls that the receive loop runs while more calls are already read are gathered and written
    /// together when it runs out of them (see <see cref="DataReceived"/>): one socket write instead of one each.
    /// </remarks>
    public override Task SendAsync(ArraySegment<byte> data) =>
        GathersHere && TryGather(data) ? Task.CompletedTask : SendNowAsync(data);

    internal Task Send(EnvelopeData data) => EnvelopeWriter.Write(data, WireAction.SendMessage, _self ??= [this]);

    private async Task SendNowAsync(ArraySegment<byte> data)
    {
        var queued = Interlocked.Add(ref _queuedBytes, data.Count);
        var reserved = false;
        try
        {
            var serverFull = false;
            if ((queued > _server.Options.WriteBudgetBytes && queued > data.Count)
                || !(reserved = _server.ReplyMemory.TryReserve(_replyShare, data.Count, out serverFull)))
            {
                // The first sender over a budget closes the session, after its one line; the others drop their frames.
                if (Interlocked.Exchange(ref _overBudget, 1) == 0)
                {
                    if (queued > _server.Options.WriteBudgetBytes && queued > data.Count)
                    {
                        _server.Logger.WriteBudgetExceeded(_assignedId.Value, _server.Options.WriteBudgetBytes);
                    }
                    else if (_server.Gate("reply budget exceeded", null) is >= 0 and var suppressed)
                    {
                        _server.Logger.ReplyBudgetExceeded(_assignedId.Value, serverFull ? "the server's" : "its address's", serverFull ? _server.ReplyMemory.BytesPerServer : _server.ReplyMemory.BytesPerAddress, LogRateLimiter.SuppressedNote(suppressed));
                    }

                    Telemetry.ServerMetrics.WriteBudgetCloses.Add(1);
                    Disconnect();
                }

                return;
            }

            try
            {
                // The writer marks the session active once the frame is on the socket.
                var sending = FrameWriter.Write(data);
                if (!sending.IsCompletedSuccessfully)
                {
                    await sending.ConfigureAwait(false);
                }

                Interlocked.Add(ref _bytesSent, data.Count);
            }
            catch (Exception e)
            {
                // The socket's own reason, as the line always gave it.
                var reason = e is NetworkStreamWriterException { InnerException: { } cause } ? cause.Message : e.Message;
                if (_server.Gate("send failed", this) is >= 0 and var suppressed)
                {
                    _server.Logger.SendFailed(_assignedId.Value, reason + LogRateLimiter.SuppressedNote(suppressed));
                }

                Disconnect();
            }
        }
        finally
        {
            Interlocked.Add(ref _queuedBytes, -data.Count);
            if (reserved)
            {
                _server.ReplyMemory.Release(_replyShare, data.Count);
            }
        }
    }

    /// <summary>Its calls and their gathered replies belong to the loop's thread, so a reply from the client is handled there too.</summary>
    protected override bool HandsRepliesOver => false;

    protected override void DataReceived(Envelope envelope)
    {
        if (!_established)
        {
            Handshake(envelope);
            return;
        }

        if (envelope.Action != WireAction.SendMessage)
        {
            envelope.Dispose();
            return;
        }

        // The slot was taken before this envelope was handed on; the call gives it back when it is over.
        var more = HoldsWholeFrame();
        if (!more && _gatheredBytes == 0 && _gatheredSlots == 0)
        {
            _server.Execute(this, envelope, CallEnded);
            return;
        }

        _gatheringThread = Environment.CurrentManagedThreadId;
        try
        {
            _server.Execute(this, envelope, CallEnded);
        }
        finally
        {
            _gatheringThread = 0;
        }

        if (!more || _gatheredBytes >= MaxGatheredReplyBytes / 2)
        {
            WriteGathered();
        }
    }

    /// <summary>
    /// Every call takes one of the session's slots before it runs, so a peer that sends faster than its replies
    /// are written, or never reads them, finds its socket no longer read; and a session gives way to the others
    /// after a few calls, so one flood cannot keep a worker thread to itself.
    /// </summary>
    protected override async ValueTask BeforeDispatchAsync(Envelope envelope)
    {
        if (!_established || envelope.Action != WireAction.SendMessage)
        {
            WriteGathered();
            return;
        }

        try
        {
            // A loop that had to wait on the socket gave way then; its turn starts afresh.
            if (ReadWaits != _readWaitsSeen)
            {
                _readWaitsSeen = ReadWaits;
                _callsThisTurn = 0;
            }

            if (++_callsThisTurn >= _server.Options.CallsPerTurn)
            {
                _callsThisTurn = 0;
                WriteGathered();
                await Task.Yield();
            }

            if (!CallSlots.Wait(0))
            {
                WriteGathered();
                // The client's pings wait unread behind the held calls; the health check must not blame the client.
                HoldReads();
                try
                {
                    await CallSlots.WaitAsync(Cancellation).ConfigureAwait(false);
                }
                finally
                {
                    ResumeReads();
                }
            }
        }
        catch
        {
            envelope.Dispose();
            throw;
        }
    }

    /// <summary>Closing lines are counted by the server into one summary per interval: at scale they are noise.</summary>
    protected override void TransportLine(string cause, string idText) => _server.CountClosingLine(endedByPeer: cause == EnvelopeIsNullCause);

    protected override void Disconnected(SessionId sessionId)
    {
        _server.ReplyMemory.Leave(_replyShare);
        if (Thread.CurrentThread.IsThreadPoolThread)
        {
            _server.OnSessionEnded(this, _established);
            return;
        }

        // A write that failed on the socket layer's event thread closes the session there: the handlers of its end
        // (plugins' among them) run on the pool, as everything but reading does.
        ThreadPool.UnsafeQueueUserWorkItem(static session => session._server.OnSessionEnded(session, session._established), this, preferLocal: false);
    }

    /// <inheritdoc cref="EventThreadReads"/>
    protected override bool CompletesOnEventThread => true;

    /// <summary>
    /// A client that half-closes right after its last calls still reads: the calls already read are answered before
    /// the socket closes. Every slot comes back once its reply is written, so holding them all means all are out;
    /// a call that takes longer than the ping timeout is given up.
    /// </summary>
    protected override async Task FinishAfterEndOfStreamAsync()
    {
        // No slots yet: no call was ever read.
        if (!_established || _callSlots is not { } slots)
        {
            return;
        }

        WriteGathered();
        using var giveUp = new CancellationTokenSource(_server.Options.PingTimeoutMillis);
        try
        {
            for (var i = 0; i < _server.Options.MaxCallsInFlight; i++)
            {
                await slots.WaitAsync(giveUp.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void EndCall()
    {
        if (GathersHere)
        {
            _gatheredSlots++;
            return;
        }

        CallSlots.Release();
    }

    // Within the write budget as any reply; a frame that does not fit is written on its own.
    private bool TryGather(ArraySegment<byte> frame)
    {
        if (_gatheredBytes + frame.Count > MaxGatheredReplyBytes)
        {
            return false;
        }

        var queued = Interlocked.Add(ref _queuedBytes, frame.Count);
        if (queued > _server.Options.WriteBudgetBytes && queued > frame.Count)
        {
            Interlocked.Add(ref _queuedBytes, -frame.Count);
            return false;
        }

        _gathered ??= ArrayPool<byte>.Shared.Rent(MaxGatheredReplyBytes);
        frame.AsSpan().CopyTo(_gathered.AsSpan(_gatheredBytes));
        _gatheredBytes += frame.Count;
        return true;
    }

    /// <summary>Writes the gathered replies in one go, without waiting for the write; their slots come back once it is done.</summary>
    private void WriteGathered()
    {
        var slots = _gatheredSlots;
        var count = _gatheredBytes;
        _gatheredSlots = 0;
        if (count == 0)
        {
            if (slots > 0)
            {
                CallSlots.Release(slots);
            }

            return;
        }

        var buffer = _gathered!;
        _gathered = null;
        _gatheredBytes = 0;
        // Counted again as one write by the send.
        Interlocked.Add(ref _queuedBytes, -count);
        var writing = SendNowAsync(new ArraySegment<byte>(buffer, 0, count));
        if (writing.IsCompleted)
        {
            // Back to the pool at once: an idle session, of which a server holds many, keeps no buffer.
            ArrayPool<byte>.Shared.Return(buffer);
            if (slots > 0)
            {
                CallSlots.Release(slots);
            }

            return;
        }

        _ = ReleaseAfter(writing, buffer, slots);
    }

    private async Task ReleaseAfter(Task writing, byte[] buffer, int slots)
    {
        try
        {
            await writing.ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (slots > 0)
            {
                CallSlots.Release(slots);
            }
        }
    }

    /// <summary>The loop's failure is told here rather than through its task: nothing of the session waits on that task.</summary>
    protected override bool HandlesReceiveFailure => true;

    protected override void ReceiveFailed(Exception failure)
    {
        // Already logged by the loop; the session is closed by now.
        if (_server.Gate("session failed", this) >= 0)
        {
            _server.Logger.SessionFailed(_assignedId.Value, failure.Message);
        }
    }

    /// <summary>Pings count as traffic, so without this a peer could hold a connection open forever without ever saying who it is.</summary>
    private async Task CloseUnlessHandshakenAsync()
    {
        try
        {
            // Not tied to the session's closing: a registration would stay with the session for its whole life.
            await Task.Delay(_server.Options.HandshakeTimeoutMillis).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return;
        }

        if (_established || IsDisposed)
        {
            return;
        }

        if (_server.Gate("handshake timed out", null) is >= 0 and var suppressed)
        {
            _server.Logger.HandshakeTimedOut(_assignedId.Value, _server.Options.HandshakeTimeoutMillis, LogRateLimiter.SuppressedNote(suppressed));
        }

        Disconnect();
    }

    private void Handshake(Envelope envelope)
    {
        HandshakeResult result;
        try
        {
            if (envelope.Action != WireAction.Connect)
            {
                if (_server.Gate("handshake missing", null) >= 0)
                {
                    _server.Logger.HandshakeMissing(_assignedId.Value);
                }

                Disconnect();
                return;
            }

            var data = envelope.Args is { Length: 1 } ? envelope.GetArguments([typeof(HandshakeData)])[0] as HandshakeData : null;
            result = _server.Admit(data, _assignedId);
        }
        catch (Exception e)
        {
            if (_server.Gate("handshake unreadable", null) >= 0)
            {
                _server.Logger.HandshakeUnreadable(_assignedId.Value, LogText.Of(e.Message));
            }

            Disconnect();
            return;
        }
        finally
        {
            envelope.Dispose();
        }

        _established = result.Success;
        _ = ReplyToHandshake(result);
    }

    private async Task ReplyToHandshake(HandshakeResult result)
    {
        await EnvelopeWriter.Write(new EnvelopeData { Args = [result] }, WireAction.Connect, [this]).ConfigureAwait(false);
        if (!result.Success)
        {
            Disconnect();
        }
    }
}
