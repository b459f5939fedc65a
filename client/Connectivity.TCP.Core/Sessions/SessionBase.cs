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
public abstract class SessionBase : ISession, IDisposable
{
    public const string NotConnectedMessage = "Session is not connected";
    public const string PingTimeoutMessage = "Ping timeout";

    private readonly CancellationTokenSource _cts = new();
    private readonly NetworkStreamWriter _writer;
    private readonly BufferedNetworkStreamReader _reader;
    private readonly LoopHandOff _handOff;
    // Environment.TickCount64 at the last traffic: a monotonic clock, so a change of the wall clock is no silence.
    private long _lastActiveMillis;
    // Set while this side itself has stopped reading: the peer's silence is then not the peer's doing.
    private volatile bool _readsHeld;
    private bool _disposed;
    private SessionId? _sessionId;
    private SessionId? _closingId;

    protected SessionBase(TcpClient tcpClient, INetworkEnvelopeReader envelopeReader, INetworkEnvelopeWriter envelopeWriter)
    {
        TcpClient = tcpClient ?? throw new ArgumentNullException(nameof(tcpClient));
        EnvelopeReader = envelopeReader ?? throw new ArgumentNullException(nameof(envelopeReader));
        EnvelopeWriter = envelopeWriter ?? throw new ArgumentNullException(nameof(envelopeWriter));
        var stream = new NetworkStreamWrapper(tcpClient.GetStream());
        _writer = new NetworkStreamWriter(stream, UpdateLastActive, SendFailed);
        _reader = new BufferedNetworkStreamReader(stream);
        _handOff = new LoopHandOff(this);
        UpdateLastActive();
    }

    public TcpClient TcpClient { get; }

    public INetworkEnvelopeReader EnvelopeReader { get; }

    public INetworkEnvelopeWriter EnvelopeWriter { get; }

    public INetworkStreamReader Reader => _reader;

    public INetworkStreamWriter Writer => _writer;

    /// <summary>Read and written without the lock: a stale value only shifts a ping or the timeout by one cycle.</summary>
    public DateTime LastActive => DateTime.UtcNow - TimeSpan.FromMilliseconds(IdleMillis);

    private long IdleMillis => Environment.TickCount64 - Volatile.Read(ref _lastActiveMillis);

    public int HealthCheckDelayMillis { get; protected set; } = 1000;

    public int PingTimeoutMillis { get; protected set; } = 10000;

    public int PingIntervalMillis { get; protected set; } = 3000;

    /// <summary>Guards the disposed flag and the session id; held only for the test-and-set.</summary>
    protected object Lock { get; } = new();

    protected CancellationToken Cancellation => _cts.Token;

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
            // Disconnect clears the id before it disposes; the line still names the session it closes.
            idText = _sessionId is { } id ? Text(id) : _closingId is { } closing ? Text(closing) : string.Empty;
            // A session closed by its owner reports nothing more: its late loop endings must not
            // reach a connection that may already hold the next session.
            _sessionId = null;
        }

        WriteLine("Disposing socket", $"Disposing socket: {idText}");
        _cts.Cancel();
        _cts.Dispose();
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
        var streamEnded = false;
        try
        {
            while (!_cts.IsCancellationRequested)
            {
                var envelope = await EnvelopeReader.ReadAsync(Reader).ConfigureAwait(false);
                if (envelope is null)
                {
                    WriteLine("Envelope is null", $"Envelope is null: {IdText()}");
                    streamEnded = !IsDisposed;
                    break;
                }

                UpdateLastActive();
                await BeforeDispatchAsync(envelope).ConfigureAwait(false);
                switch (envelope.Action)
                {
                    case Action.SendMessage when HandsRepliesOver && envelope.IsResponse() && !HoldsWholeFrame():
                        // The last reply of what was read: its caller goes on on this thread, the loop on another.
                        await _handOff.Deliver(envelope);
                        break;
                    case Action.Connect:
                    case Action.SendMessage:
                        DataReceived(envelope);
                        break;
                    case Action.Disconnect:
                        envelope.Dispose();
                        _handOff.WaitTakenIn();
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
            throw;
        }
        finally
        {
            // A reply read before the ending is its caller's, not a casualty of the close behind it.
            _handOff.WaitTakenIn();
            ReceiveLoopEnded();
            if (streamEnded)
            {
                await FinishAfterEndOfStreamAsync().ConfigureAwait(false);
            }

            Disconnect();
        }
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

    /// <summary>Called once as the receive loop ends, before the session is closed.</summary>
    protected virtual void ReceiveLoopEnded()
    {
    }

    protected async Task HealthCheck()
    {
        try
        {
            while (!IsDisposed)
            {
                if (ShouldSendPing())
                {
                    await Ping().ConfigureAwait(false);
                }

                await Task.Delay(HealthCheckDelayMillis, _cts.Token).ConfigureAwait(false);
                if (IdleMillis >= PingTimeoutMillis && !_readsHeld)
                {
                    throw new TimeoutException(PingTimeoutMessage);
                }
            }
        }
        catch (OperationCanceledException) when (IsDisposed)
        {
        }
        catch (ObjectDisposedException) when (IsDisposed)
        {
        }
        catch (Exception e)
        {
            e.Log("Connected check failed");
        }
        finally
        {
            Disconnect();
        }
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

    /// <summary>A line per connection is fine until a peer opens thousands of them; then the lines are counted instead.</summary>
    private static void WriteLine(string cause, string text)
    {
        if (LogRateLimiter.Transport.TryEnter(cause, out var suppressed))
        {
            Console.Out.WriteLine(text + LogRateLimiter.SuppressedNote(suppressed));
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
