using System.Globalization;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Connectivity.TCP.Core.Streams;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;

namespace Quillmark.Connectivity.TCP.Core.Sessions;

/// <summary>
/// One open socket with its receive loop, frame writer and health check, shared by both sides of
/// the protocol. Every way a session can end goes through <see cref="Disconnect"/>, and only the
/// first call of it has an effect.
/// </summary>
public abstract class SessionBase : ISession, IDisposable, NetworkStreamWriter.IOwner
{
    public const string NotConnectedMessage = "Session is not connected";
    public const string PingTimeoutMessage = "Ping timeout";

    // Made when something first waits on it: most sessions end without anyone having waited.
    private CancellationTokenSource? _cts;
    private volatile bool _closing;
    private readonly NetworkStreamWriter _writer;
    private readonly BufferedNetworkStreamReader _reader;
    // Made on the first reply handed over: a side that never hands replies over (a server) keeps none.
    private LoopHandOff? _handOff;
    // Environment.TickCount64 at the last traffic: a monotonic clock, so a change of the wall clock is no silence.
    private long _lastActiveMillis;
    // Set while this side itself has stopped reading: the peer's silence is then not the peer's doing.
    private volatile bool _readsHeld;
    private bool _disposed;
    private SessionId? _sessionId;
    private SessionId? _closingId;
    // Where this session sits in its health wheel; guarded by the wheel.
    private HealthWheel? _wheel;
    private int _wheelSlot = -1;

    protected SessionBase(TcpClient tcpClient, INetworkEnvelopeReader envelopeReader, INetworkEnvelopeWriter envelopeWriter)
        : this(tcpClient, envelopeReader, envelopeWriter, writerLogsFailures: true)
    {
    }

    /// <param name="writerLogsFailures">Whether a failed socket write is told on standard output; a side with its own log says it there.</param>
    protected SessionBase(TcpClient tcpClient, INetworkEnvelopeReader envelopeReader, INetworkEnvelopeWriter envelopeWriter, bool writerLogsFailures)
    {
        TcpClient = tcpClient ?? throw new ArgumentNullException(nameof(tcpClient));
        EnvelopeReader = envelopeReader ?? throw new ArgumentNullException(nameof(envelopeReader));
        EnvelopeWriter = envelopeWriter ?? throw new ArgumentNullException(nameof(envelopeWriter));
        var stream = new NetworkStreamWrapper(tcpClient.GetStream());
        _writer = new NetworkStreamWriter(stream, this, writerLogsFailures);
        _reader = new BufferedNetworkStreamReader(stream);
        UpdateLastActive();
    }

    public TcpClient TcpClient { get; }

    public INetworkEnvelopeReader EnvelopeReader { get; }

    public INetworkEnvelopeWriter EnvelopeWriter { get; }

    public INetworkStreamReader Reader => _reader;

    public INetworkStreamWriter Writer => _writer;

    /// <summary>The session's one writer, for a side that sends through it on its own terms.</summary>
    protected NetworkStreamWriter FrameWriter => _writer;

    /// <summary>Read and written without the lock: a stale value only shifts a ping or the timeout by one cycle.</summary>
    public DateTime LastActive => DateTime.UtcNow - TimeSpan.FromMilliseconds(IdleMillis);

    private long IdleMillis => Environment.TickCount64 - Volatile.Read(ref _lastActiveMillis);

    public int HealthCheckDelayMillis { get; protected set; } = 1000;

    public int PingTimeoutMillis { get; protected set; } = 10000;

    public int PingIntervalMillis { get; protected set; } = 3000;

    /// <summary>Guards the disposed flag and the session id; held only for the test-and-set.</summary>
    protected object Lock { get; } = new();

    /// <summary>Cancelled when the session is closed.</summary>
    protected CancellationToken Cancellation
    {
        get
        {
            lock (Lock)
            {
                return _disposed ? new CancellationToken(canceled: true) : (_cts ??= new CancellationTokenSource()).Token;
            }
        }
    }

    protected bool IsDisposed
    {
        get
        {
            lock (Lock)
            {
                return _disposed;
            }
        }
    }

    public virtual bool IsConnected
    {
        get
        {
            lock (Lock)
            {
                return _sessionId.HasValue;
            }
        }
    }

    public virtual SessionId SessionId
    {
        get
        {
            lock (Lock)
            {
                return _sessionId ?? throw new InvalidOperationException(NotConnectedMessage);
            }
        }
    }

    /// <remarks>
    /// A frame that finds the socket busy is copied and gathered with others rather than waited for; the writer marks
    /// the session active once a write reaches the socket, and a failed write ends the session as a failed send would.
    /// </remarks>
    public virtual Task SendAsync(ArraySegment<byte> data)
    {
        var sending = _writer.Post(data);
        return sending.IsCompletedSuccessfully ? Task.CompletedTask : AfterSendAsync(sending);
    }

    private async Task AfterSendAsync(Task sending)
    {
        try
        {
            await sending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            SendFailed(e);
        }
    }

    void NetworkStreamWriter.IOwner.Written() => UpdateLastActive();

    void NetworkStreamWriter.IOwner.PostFailed(Exception e) => SendFailed(e);

    private void SendFailed(Exception e)
    {
        e.Log("Failed while sending data");
        Disconnect();
    }

    public virtual void Dispose()
    {
        string idText;
        lock (Lock)
        {
            if (_disposed)
            {
                Console.Out.WriteLine($"Disposing socket: {IdText()} multiple times");
                return;
            }

            _disposed = true;
            _closing = true;
            // Disconnect clears the id before it disposes; the line still names the session it closes.
            idText = _sessionId is { } id ? Text(id) : _closingId is { } closing ? Text(closing) : string.Empty;
            // A session closed by its owner reports nothing more: its late loop endings must not
            // reach a connection that may already hold the next session.
            _sessionId = null;
        }

        TransportLine(DisposingSocketCause, idText);
        HealthWheel.Remove(this);
        CancellationTokenSource? cts;
        lock (Lock)
        {
            cts = _cts;
        }

        cts?.Cancel();
        cts?.Dispose();
        // Releases senders parked in the writer's queue; their frames are never written.
        _writer.Dispose();
        TcpClient.Close();
        TcpClient.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends the session once; later and concurrent calls do nothing, and so does a call before an id is present.</summary>
    public void Disconnect()
    {
        SessionId remembered;
        lock (Lock)
        {
            if (_sessionId is not { } id)
            {
                return;
            }

            remembered = id;
            _closingId = id;
            _sessionId = null;
        }

        try
        {
            Dispose();
            Disconnected(remembered);
        }
        catch (Exception e)
        {
            e.Log($"Failed to dispose session {Text(remembered)}");
        }
    }

    /// <summary>A received call, reply or handshake envelope; the handler owns it from here.</summary>
    protected abstract void DataReceived(Envelope envelope);

    protected abstract void Disconnected(SessionId sessionId);

    protected void SetSessionId(SessionId? sessionId)
    {
        lock (Lock)
        {
            _sessionId = sessionId;
        }
    }

    protected void AdoptTimings(int healthCheckDelayMillis, int pingTimeoutMillis, int pingIntervalMillis)
    {
        HealthCheckDelayMillis = healthCheckDelayMillis;
        PingTimeoutMillis = pingTimeoutMillis;
        PingIntervalMillis = pingIntervalMillis;
    }

    protected async Task ReceiveAsync()
    {
        Exception? failure = null;
        var streamEnded = false;
        _reader.CompletesOnEventThread = CompletesOnEventThread;
        try
        {
            while (!_closing)
            {
                // An idle session waits here holding no buffer; the frame's buffers are taken once its bytes are in.
                var waiting = _reader.WaitForDataAsync();
                if (!waiting.IsCompletedSuccessfully)
                {
                    await waiting.ConfigureAwait(false);
                    // The event thread serves every socket: only a session that was quiet (whose next frame is most
                    // likely a ping) is read there; one in the middle of its calls reads on the pool, in parallel.
                    if (CompletesOnEventThread && IdleMillis < QuietMillis)
                    {
                        await default(PoolHop);
                    }
                }

                var envelope = await EnvelopeReader.ReadAsync(Reader).ConfigureAwait(false);
                if (envelope is null)
                {
                    TransportLine(EnvelopeIsNullCause, IdText());
                    streamEnded = !IsDisposed;
                    break;
                }

                UpdateLastActive();
                if (CompletesOnEventThread && envelope.Action != Action.Ping)
                {
                    await default(PoolHop);
                }

                await BeforeDispatchAsync(envelope).ConfigureAwait(false);
                switch (envelope.Action)
                {
                    case Action.SendMessage when HandsRepliesOver && envelope.IsResponse() && !HoldsWholeFrame():
                        // The last reply of what was read: its caller goes on on this thread, the loop on another.
                        await (_handOff ??= new LoopHandOff(this)).Deliver(envelope);
                        break;
                    case Action.Connect:
                    case Action.SendMessage:
                        DataReceived(envelope);
                        break;
                    case Action.Disconnect:
                        envelope.Dispose();
                        _handOff?.WaitTakenIn();
                        Disconnect();
                        break;
                    default:
                        envelope.Dispose();
                        break;
                }
            }
        }
        catch (Exception) when (IsDisposed)
        {
            // Closing the socket is how a session stops its own pending read: an ordinary end, not worth a line.
        }
        catch (Exception e)
        {
            e.Log("ReceiveAsync failed");
            if (!HandlesReceiveFailure)
            {
                throw;
            }

            failure = e;
        }
        finally
        {
            if (CompletesOnEventThread)
            {
                await default(PoolHop);
            }

            // A reply read before the ending is its caller's, not a casualty of the close behind it.
            _handOff?.WaitTakenIn();
            ReceiveLoopEnded();
            if (streamEnded)
            {
                await FinishAfterEndOfStreamAsync().ConfigureAwait(false);
            }

            Disconnect();
        }

        if (failure is not null)
        {
            ReceiveFailed(failure);
        }
    }

    /// <summary>True when the side hears of a failed receive loop through <see cref="ReceiveFailed"/> instead of the loop's task.</summary>
    protected virtual bool HandlesReceiveFailure => false;

    /// <summary>Called once the session is closed after its receive loop failed, when <see cref="HandlesReceiveFailure"/>.</summary>
    protected virtual void ReceiveFailed(Exception failure)
    {
    }

    /// <summary>
    /// Called when the peer ended its stream (it may still read), before the session is closed: a side that still
    /// owes replies to what it read can send them here.
    /// </summary>
    protected virtual Task FinishAfterEndOfStreamAsync() => Task.CompletedTask;

    /// <summary>
    /// Whether a reply may be handled on a thread the receive loop has left, while the loop reads on: only where
    /// handling a reply touches nothing that belongs to the loop.
    /// </summary>
    protected virtual bool HandsRepliesOver => true;

    /// <summary>How many times the loop has waited for the socket to deliver data.</summary>
    protected long ReadWaits => _reader.Waits;

    /// <summary>Bytes read from the socket so far.</summary>
    public long BytesRead => _reader.BytesRead;

    /// <summary>True when the next frame is already read whole, so the loop goes on without the socket.</summary>
    protected bool HoldsWholeFrame() => NetworkEnvelopeReader.StartsWithWholeFrame(_reader.BufferedBytes);

    /// <summary>
    /// Called for every received envelope before it is handled; the next frame is not read until it completes,
    /// which is how a side holds back a peer that sends faster than it is served.
    /// </summary>
    protected virtual ValueTask BeforeDispatchAsync(Envelope envelope) => ValueTask.CompletedTask;

    /// <summary>
    /// True where the side lets its socket's reads complete on the socket layer's event thread: the loop then drops
    /// pings there, and moves to the pool before it hands on anything else or closes the session.
    /// </summary>
    protected virtual bool CompletesOnEventThread => false;

    /// <summary>How long a session goes without traffic before its next frame is read on the event thread.</summary>
    private const int QuietMillis = 1000;

    /// <summary>Called once as the receive loop ends, before the session is closed.</summary>
    protected virtual void ReceiveLoopEnded()
    {
    }

    /// <summary>
    /// Starts the session's health check: pings when the session was quiet for the ping interval, and ends it when the
    /// peer was silent for the ping timeout. One timer per check interval serves every session (see <see cref="HealthWheel"/>),
    /// so an idle session keeps no timer, loop or task of its own.
    /// </summary>
    protected void StartHealthCheck() => HealthWheel.Add(this, HealthCheckDelayMillis);

    /// <summary>One turn of the health check, on the wheel's thread; false once the session is over.</summary>
    internal bool CheckHealth()
    {
        if (IsDisposed)
        {
            return false;
        }

        if (IdleMillis >= PingTimeoutMillis && !_readsHeld)
        {
            HealthCheckFailed(new TimeoutException(PingTimeoutMessage));
            return false;
        }

        if (!ShouldSendPing())
        {
            return true;
        }

        Task ping;
        try
        {
            ping = Ping();
        }
        catch (Exception e)
        {
            HealthCheckFailed(e);
            return false;
        }

        if (!ping.IsCompletedSuccessfully)
        {
            ping.ContinueWith(static (sent, state) =>
                ((SessionBase)state!).HealthCheckFailed(sent.Exception?.InnerException ?? new TaskCanceledException(sent)), this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
        }

        return true;
    }

    internal ref int WheelSlot => ref _wheelSlot;

    internal HealthWheel? Wheel
    {
        get => _wheel;
        set => _wheel = value;
    }

    private void HealthCheckFailed(Exception e)
    {
        // A session closed meanwhile simply ends: its failed ping is a casualty of the close.
        if (!IsDisposed)
        {
            e.Log("Connected check failed");
        }

        Disconnect();
    }

    /// <summary>Marks the loop as held back by this side, so the time its socket goes unread is not counted as silence.</summary>
    protected void HoldReads() => _readsHeld = true;

    /// <summary>Reading goes on: silence counts again, from now.</summary>
    protected void ResumeReads()
    {
        UpdateLastActive();
        _readsHeld = false;
    }

    protected Task Ping() => EnvelopeWriter.Write(new EnvelopeData(), Action.Ping, [this]);

    protected bool ShouldSendPing() => IdleMillis > PingIntervalMillis;

    /// <remarks>
    /// Called per frame read and per write, from many threads at once under load: the coarse clock is cheap, and
    /// only the first mark of a tick writes the shared field. A racing older mark is at most a tick behind.
    /// </remarks>
    protected void UpdateLastActive()
    {
        var now = Environment.TickCount64;
        if (Volatile.Read(ref _lastActiveMillis) != now)
        {
            Volatile.Write(ref _lastActiveMillis, now);
        }
    }

    /// <summary>The cause of the line written when a session's socket is closed.</summary>
    protected const string DisposingSocketCause = "Disposing socket";

    /// <summary>The cause of the line written when the peer ended the stream or sent what is no frame.</summary>
    protected const string EnvelopeIsNullCause = "Envelope is null";

    /// <summary>
    /// A session's closing line ("Disposing socket: 12", "Envelope is null: 12"). A line per connection is fine until a peer
    /// opens thousands of them; then the lines are counted instead. A side that holds many sessions may count them all.
    /// </summary>
    protected virtual void TransportLine(string cause, string idText)
    {
        if (LogRateLimiter.Transport.TryEnter(cause, out var suppressed))
        {
            Console.Out.WriteLine(cause + ": " + idText + LogRateLimiter.SuppressedNote(suppressed));
        }
    }

    private string IdText()
    {
        lock (Lock)
        {
            return _sessionId is { } id ? Text(id) : string.Empty;
        }
    }

    private static string Text(SessionId id) =>
        id.HasValue ? id.Value.ToString(CultureInfo.InvariantCulture) : string.Empty;

    /// <summary>
    /// Awaited by the receive loop to hand a reply over without a hop on the caller's side: the loop's continuation
    /// is queued to the pool first, and only then is the reply handled here, so the caller may go on on this
    /// thread (see <see cref="ReplyThread"/>) while the loop reads on elsewhere. One per session, since the loop
    /// awaits one at a time; nothing is allocated per reply.
    /// </summary>
    private sealed class LoopHandOff : ICriticalNotifyCompletion, IThreadPoolWorkItem
    {
        // Bounds the wait for a delivery stuck in user code that never wakes its caller; replies are taken in at once.
        private const int TakenInPatienceMillis = 2000;

        private readonly SessionBase _session;
        private readonly System.Action _takenIn;
        private Envelope? _envelope;
        private System.Action? _continuation;
        // Replies handed over and not yet taken in by their callers; the loop may read on meanwhile.
        private int _delivering;

        public LoopHandOff(SessionBase session)
        {
            _session = session;
            _takenIn = () => Interlocked.Decrement(ref _delivering);
        }

        public bool IsCompleted => false;

        public LoopHandOff Deliver(Envelope envelope)
        {
            _envelope = envelope;
            return this;
        }

        public LoopHandOff GetAwaiter() => this;

        public void GetResult()
        {
        }

        public void OnCompleted(System.Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(System.Action continuation)
        {
            var envelope = _envelope!;
            _envelope = null;
            _continuation = continuation;
            Interlocked.Increment(ref _delivering);
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            // From here the loop may already be reading on another thread.
            ReplyThread.BeginHandOver(_takenIn);
            try
            {
                _session.DataReceived(envelope);
            }
            catch (Exception e)
            {
                // What the loop would have done with it: one line, and the session ends.
                e.Log("ReceiveAsync failed");
                _session.Disconnect();
            }
            finally
            {
                ReplyThread.EndHandOver();
            }
        }

        /// <summary>
        /// Called by the loop before it ends the session: replies it handed over are taken in first, so closing cannot
        /// fail a call whose reply was read. Rare and short (a reply is decoded and its caller marked), so it spins.
        /// </summary>
        public void WaitTakenIn()
        {
            if (Volatile.Read(ref _delivering) > 0)
            {
                SpinWait.SpinUntil(() => Volatile.Read(ref _delivering) <= 0, TakenInPatienceMillis);
            }
        }

        void IThreadPoolWorkItem.Execute()
        {
            var continuation = _continuation!;
            _continuation = null;
            continuation();
        }
    }
}
