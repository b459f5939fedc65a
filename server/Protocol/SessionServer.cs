/*
 * Listens for client connections and serves the calls that arrive on them. The accept loop counts
 * each connection against the server and address limits, stores a ServerSession in the session map
 * and starts it. From then on the session drives the work: it calls Admit for its handshake,
 * Execute for each call and OnSessionEnded when it closes, from threads of its own, so shared
 * counters and maps change only through atomic operations. Start opens the listener; DisposeAsync
 * stops accepting before it closes the sessions and writes the last summary.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using MessagePack;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.PoolableObjects;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.Connectivity.TCP.Core.Sessions;
using Quillmark.PluginExecutor.Impl;
using Quillmark.PluginSDK;
using Quillmark.Pooling;
using Quillmark.Server.Logging;
using Quillmark.Server.Telemetry;

namespace Quillmark.Server.Protocol;

/// <summary>
/// The TCP side of the backend: accepts connections, admits them by application key and
/// environment, and runs their calls through the same executor and contract registry the client
/// uses for hosted plugins. Plugins are registered with <see cref="Plugins"/>; while a plugin
/// method runs, <see cref="CurrentCaller"/> names the session that called it.
/// </summary>
public sealed class SessionServer : IAsyncDisposable
{
    /// <summary>
    /// Sent back in HandshakeResult.Reason. One text covers a wrong key and a wrong environment, so
    /// the reply does not tell the client which of the two failed.
    /// </summary>
    public const string UnknownApplicationReason = "Unknown application key or environment";
    public const string MissingHandshakeReason = "Handshake data missing";

    private readonly TcpListener _listener;
    /// <summary>
    /// Pairs of key and environment, both upper-cased; Admit must upper-case what it looks up in
    /// the same way or nothing matches.
    /// </summary>
    private readonly HashSet<(string, string)> _applications;
    private readonly ExecutorCore _executor;
    private readonly NetworkEnvelopeReader _reader;
    private readonly NetworkEnvelopeWriter _writer;
    /// <summary>
    /// Keyed by SessionId.Value. The accept loop adds an entry and OnSessionEnded removes it;
    /// whoever removes it also gives back the address's count.
    /// </summary>
    private readonly ConcurrentDictionary<int, ServerSession> _sessions = new();
    /// <summary>
    /// Open connections per remote address. ReleaseAddress removes an entry instead of counting it
    /// down to zero, so addresses that have left do not pile up here.
    /// </summary>
    private readonly ConcurrentDictionary<IPAddress, int> _perAddress = new();
    private readonly LogGate _logGate = new();
    /// <summary>
    /// Follows the call across awaits, so plugin code that continues on another thread still finds
    /// its caller.
    /// </summary>
    private readonly AsyncLocal<SessionId?> _caller = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly CallLabels _labels;
    private IDisposable? _metrics;
    // Traffic of sessions already gone, so the byte counters never run backwards.
    private long _closedBytesReceived;
    private long _closedBytesSent;
    /// <summary>
    /// Raised before it is used, so the first session gets id 1.
    /// </summary>
    private int _lastSessionId;
    private Task? _acceptLoop;
    // Closing lines of sessions, counted since the last summary line.
    private long _socketsDisposed;
    private long _envelopesNull;
    private Timer? _closingSummary;

    /// <summary>
    /// Builds the parts without opening the port; that waits for Start. Plugins has to exist before
    /// the call labels and the executor, which are both built on it.
    /// </summary>
    public SessionServer(SessionServerOptions options, IEnumerable<IFormatterResolver>? resolvers = null, ILoggerFactory? loggerFactory = null)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        var factory = loggerFactory ?? NullLoggerFactory.Instance;
        Logger = new SessionServerLog(factory.CreateLogger<SessionServer>());
        _applications = new HashSet<(string, string)>(
            options.Applications.Select(a => (a.AppKey.ToUpperInvariant(), a.Environment.ToUpperInvariant())));
        Plugins = new ExecutorPluginHost();
        _labels = new CallLabels(Plugins.Resolver);
        // With GateForCaller, the lines the executor logs count against the limits of the session
        // whose call is running.
        _executor = new ExecutorCore(Plugins, new ExecutorLogger(factory.CreateLogger<ExecutorPluginHost>(), GateForCaller));
        var chain = new List<IFormatterResolver>(resolvers ?? []) { ConnectivityResolver.Instance };
        var serializer = new EnvelopeSerializer(new AOTArgumentSerializer(), chain);
        var pool = new PoolManager();
        pool.InitTcpConnectionTypes(256);
        // One reader and one writer serve all sessions, so neither may come to hold anything that
        // belongs to a single connection.
        _reader = new NetworkEnvelopeReader(pool, serializer, options.MaxFrameLength);
        _writer = new NetworkEnvelopeWriter(pool, serializer);
        _listener = new TcpListener(options.ListenAddress, options.Port);
        ReplyMemory = new ReplyMemory(options.ReplyBudgetBytesPerAddress, options.ReplyBudgetBytesTotal);
    }

    /// <summary>Raised once for every established session when it ends, on the thread that ended it.</summary>
    public event Action<SessionId>? SessionClosed;

    public SessionServerOptions Options { get; }

    /// <summary>The contract registry and hosted plugins; add plugins before clients call them.</summary>
    public ExecutorPluginHost Plugins { get; }

    /// <summary>
    /// With port 0 in the options, the port picked by the system shows here only once Start has
    /// run.
    /// </summary>
    public IPEndPoint LocalEndpoint => (IPEndPoint)_listener.LocalEndpoint;

    /// <summary>Sessions open now, established or still handshaking.</summary>
    public int SessionCount => _sessions.Count;

    /// <summary>
    /// A snapshot: sessions that open or close during enumeration do not disturb it. It includes
    /// those still handshaking.
    /// </summary>
    public IEnumerable<ServerSession> Sessions => _sessions.Values;

    internal SessionServerLog Logger { get; }

    internal ReplyMemory ReplyMemory { get; }

    /// <summary>Bytes of replies waiting for their sockets over all sessions now.</summary>
    public long WaitingReplyBytes => ReplyMemory.Total;

    /// <summary>The most bytes of replies that ever waited for their sockets at once.</summary>
    public long PeakWaitingReplyBytes => ReplyMemory.Peak;

    /// <summary>The session whose call is being served on this flow of execution; null outside a call.</summary>
    public SessionId? CurrentCaller() => _caller.Value;

    public void Start()
    {
        // Must come before the log line below, which reads the bound endpoint. The argument is the
        // backlog of connections waiting to be accepted.
        _listener.Start(1024);
        _metrics = ServerMetrics.Track(Figures);
        Logger.Listening(LocalEndpoint.ToString());
        _closingSummary = new Timer(static state => ((SessionServer)state!).WriteClosingSummary(), this, ClosingSummaryInterval, ClosingSummaryInterval);
        // Kept so that DisposeAsync can wait for the loop to finish.
        _acceptLoop = AcceptLoop();
    }

    /// <summary>
    /// Returns null for an unknown id and also for a session that is open but not yet past its
    /// handshake, or already disconnected.
    /// </summary>
    public ServerSession? FindSession(SessionId sessionId) =>
        sessionId.HasValue && _sessions.TryGetValue(sessionId.Value, out var session) && session.IsEstablished ? session : null;

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        if (_acceptLoop is not null)
        {
            // Only the accept loop adds sessions, so once it has ended the loop below cannot miss
            // one that was just being accepted.
            await _acceptLoop.ConfigureAwait(false);
        }

        foreach (var session in _sessions.Values)
        {
            session.Disconnect();
        }

        if (_closingSummary is not null)
        {
            // Waits for a summary callback still running, so the last summary below does not run
            // alongside it.
            await _closingSummary.DisposeAsync().ConfigureAwait(false);
        }

        WriteClosingSummary();

        _metrics?.Dispose();
        _executor.Dispose();
        _stop.Dispose();
    }

    /// <summary>
    /// Decides on a handshake without changing any state. The session sends the result to the
    /// client either way, and disconnects after sending a refusal.
    /// </summary>
    internal HandshakeResult Admit(HandshakeData? data, SessionId assignedId)
    {
        if (data?.AppKey is null || data.Environment is null)
        {
            return new HandshakeResult { Success = false, Reason = MissingHandshakeReason };
        }

        // Case does not matter: "Shop" with "prod" matches an application configured as "SHOP"
        // with "Prod".
        if (!_applications.Contains((data.AppKey.ToUpperInvariant(), data.Environment.ToUpperInvariant())))
        {
            // No session is passed, so only the server-wide limit applies. A refused session ends
            // here, and a peer that reconnects would start each time with a fresh allowance of its
            // own.
            if (Gate("handshake refused", null) >= 0)
            {
                Logger.HandshakeRefused(assignedId.Value, LogText.Of(data.AppKey), LogText.Of(data.Environment));
            }

            return new HandshakeResult { Success = false, Reason = UnknownApplicationReason };
        }

        // The health check delay and ping timeout are the same options the session adopted for
        // itself, so both ends work with equal timings.
        return new HandshakeResult
        {
            Success = true,
            SessionId = assignedId,
            HealthCheckDelayMillis = Options.HealthCheckDelayMillis,
            PingTimeoutMillis = Options.PingTimeoutMillis,
            PingIntervalMillis = Options.PingIntervalMillis,
        };
    }

    /// <summary>
    /// Whether a line of <paramref name="cause"/> caused by <paramref name="session"/> may be written: the number of
    /// like lines held back before it, or -1 when this one is held back too.
    /// </summary>
    internal long Gate(string cause, ServerSession? session) =>
        _logGate.Allow(cause, session?.LogLimiter, out var suppressed) ? suppressed : -1;

    /// <summary>Runs one call of <paramref name="session"/>; <paramref name="ended"/> is called once its reply is written, or when it needs none.</summary>
    internal void Execute(ServerSession session, Envelope envelope, System.Action ended)
    {
        // Put back in the finally block, because this runs on the session's own flow and the id
        // would otherwise outlast the call. Work the call has already started keeps the id it
        // captured.
        var previous = _caller.Value;
        _caller.Value = session.AssignedId;
        var call = new HostedCall(this, session, ended);
        if (ServerMetrics.Calls.Enabled)
        {
            // Labels are looked up only while something listens to the metric; a call left
            // unmeasured here records nothing when it ends.
            call.Measure(_labels.Of(envelope.PluginId, envelope.MethodId));
        }

        try
        {
            // The executor gets two callbacks: Reply starts writing the answer, End gives back the
            // session's slot once that write is over.
            _executor.EnvelopeExecutor.Execute(envelope, call.Reply, call.End);
        }
        catch (Exception e)
        {
            // A malformed call is answered by the executor where it can be; the session goes on either way.
            if (Gate("call failed", session) is >= 0 and var suppressed)
            {
                Logger.CallFailed(e, LogRateLimiter.SuppressedNote(suppressed));
            }
        }
        finally
        {
            _caller.Value = previous;
        }
    }

    /// <summary>How often the count of sessions' closing lines is written as one line.</summary>
    public static TimeSpan ClosingSummaryInterval { get; } = TimeSpan.FromSeconds(10);

    /// <summary>Counts a session's closing line ("Disposing socket", "Envelope is null") instead of writing it.</summary>
    internal void CountClosingLine(bool endedByPeer)
    {
        if (endedByPeer)
        {
            Interlocked.Increment(ref _envelopesNull);
        }
        else
        {
            Interlocked.Increment(ref _socketsDisposed);
        }
    }

    /// <summary>
    /// Runs from the timer and once more from DisposeAsync. Each exchange reads and zeroes its
    /// counter in one step, so a line counted meanwhile lands in the next summary instead of being
    /// lost.
    /// </summary>
    private void WriteClosingSummary()
    {
        var closed = Interlocked.Exchange(ref _socketsDisposed, 0);
        var ended = Interlocked.Exchange(ref _envelopesNull, 0);
        if (closed > 0 || ended > 0)
        {
            Logger.SessionsClosed((int)ClosingSummaryInterval.TotalSeconds, closed, ended);
        }
    }

    internal void OnSessionEnded(ServerSession session, bool wasEstablished)
    {
        // Only the call that removes the entry goes on to release the address and add the bytes,
        // so a session is never subtracted or added twice.
        if (_sessions.TryRemove(session.AssignedId.Value, out _))
        {
            ReleaseAddress(session.RemoteAddress);
            Interlocked.Add(ref _closedBytesReceived, session.BytesRead);
            Interlocked.Add(ref _closedBytesSent, session.BytesSent);
        }

        // A session that never passed its handshake has run no calls and was never announced, so
        // there is nothing to cancel and no event to raise.
        if (!wasEstablished)
        {
            return;
        }

        _executor.RequestTracker.CancelUserRequests(session.AssignedId);
        try
        {
            SessionClosed?.Invoke(session.AssignedId);
        }
        catch (Exception e)
        {
            // A handler's exception stops here, so it cannot disturb the thread that is ending the
            // session.
            Logger.SessionFailed(session.AssignedId.Value, "session-closed handler failed: " + e.Message);
        }
    }

    /// <summary>
    /// Adds live sessions to the totals of closed ones: 1,000 bytes received by closed sessions and
    /// 200 and 300 by two open ones give 1,500.
    /// </summary>
    private ServerFigures Figures()
    {
        long open = 0, established = 0, unsent = 0, received = Interlocked.Read(ref _closedBytesReceived), sent = Interlocked.Read(ref _closedBytesSent);
        foreach (var session in _sessions.Values)
        {
            open++;
            established += session.IsEstablished ? 1 : 0;
            unsent += session.UnsentBytes;
            received += session.BytesRead;
            sent += session.BytesSent;
        }

        return new ServerFigures(open, established, unsent, received, sent);
    }

    /// <summary>
    /// Outside a call, or when the caller has already left the map, only the server-wide limit
    /// applies.
    /// </summary>
    private long GateForCaller(string cause) =>
        Gate(cause, _caller.Value is { } id && _sessions.TryGetValue(id.Value, out var session) ? session : null);

    /// <summary>
    /// Failures are logged here because HostedCall only waits for this task to finish and does not
    /// look at its outcome.
    /// </summary>
    private async Task Reply(ServerSession session, ConnectivitySDK.EnvelopeData data)
    {
        try
        {
            await session.Send(data).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (Gate("reply failed", session) is >= 0 and var suppressed)
            {
                Logger.ReplyFailed(session.AssignedId.Value, e.Message + LogRateLimiter.SuppressedNote(suppressed));
            }
        }
    }

    /// <summary>Counts a connection against its address's share; false when that share or the server's is used up.</summary>
    private bool TryAdmitAddress(IPAddress address)
    {
        // Connections are admitted and added one at a time by the accept loop, so the count cannot
        // grow between this check and the new entry.
        if (_sessions.Count >= Options.MaxConnections)
        {
            return false;
        }

        while (true)
        {
            var count = _perAddress.GetOrAdd(address, 0);
            if (count >= Options.MaxConnectionsPerAddress)
            {
                return false;
            }

            // Sessions ending on other threads may change the count after it was read; the update
            // then fails and the loop reads again. With a limit of 2, a count of 1 becomes 2, and
            // the next connection is refused.
            if (_perAddress.TryUpdate(address, count + 1, count))
            {
                return true;
            }
        }
    }

    private void ReleaseAddress(IPAddress address)
    {
        while (_perAddress.TryGetValue(address, out var count))
        {
            // Both branches succeed only if the count is still the one read, else the loop
            // retries. A count of 3 becomes 2; a count of 1 removes the entry.
            if (count <= 1 ? _perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, count)) : _perAddress.TryUpdate(address, count - 1, count))
            {
                return;
            }
        }
    }

    /// <summary>One hosted call: its reply is written before its slot in the session's in-flight bound is given back.</summary>
    private sealed class HostedCall(SessionServer server, ServerSession session, System.Action ended)
    {
        /// <summary>
        /// Set by Reply and read by End, so a reply has to be handed over before End for the slot
        /// to wait for its write.
        /// </summary>
        private Task? _reply;
        private int _ended;
        private long _started;
        /// <summary>
        /// Null means the call is not measured; Reply and End both test it.
        /// </summary>
        private string? _plugin;
        private string? _method;
        private string _outcome = "ok";

        public void Measure((string Plugin, string Method) labels)
        {
            (_plugin, _method) = labels;
            _started = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        public void Reply(ConnectivitySDK.EnvelopeData data)
        {
            if (_plugin is not null && data.ErrorCode is { } code)
            {
                _outcome = code == (int)Quillmark.PluginSDK.Exceptions.QuillmarkExceptionCode.Unauthorized ? "unauthorized" : "error";
            }

            _reply = server.Reply(session, data);
        }

        public void End()
        {
            // Only the first End counts. A second one would release a slot the call no longer
            // holds and let the session exceed its bound of calls in flight.
            if (Interlocked.Exchange(ref _ended, 1) != 0)
            {
                return;
            }

            if (_plugin is not null)
            {
                var labels = new System.Diagnostics.TagList { { "plugin", _plugin }, { "method", _method } };
                ServerMetrics.CallDuration.Record(ServerMetrics.SecondsSince(_started), labels);
                // Added after the duration is recorded, so the outcome labels the call counter but
                // not the duration.
                labels.Add("outcome", _outcome);
                ServerMetrics.Calls.Add(1, labels);
            }

            if (_reply is null || _reply.IsCompleted)
            {
                // Called directly on this thread, which lets ServerSession.EndCall recognise the
                // receive loop and hold the slot until the gathered replies are written.
                ended();
                return;
            }

            // Runs however the write ended, so a failed reply still gives its slot back.
            _reply.ContinueWith(static (_, state) => ((System.Action)state!)(), ended, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Ends only on cancellation or a disposed listener; other failures are logged and the next
    /// connection is awaited.
    /// </summary>
    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                Logger.AcceptFailed(e);
                continue;
            }

            // Tells the catch block whether to release a count. It is null again after a refusal,
            // which counted nothing, and once the session is in the map, since OnSessionEnded
            // releases it from there.
            IPAddress? address = null;
            try
            {
                address = ((IPEndPoint)client.Client.RemoteEndPoint!).Address;
                if (!TryAdmitAddress(address))
                {
                    address = null;
                    ServerMetrics.ConnectionsRefused.Add(1, new KeyValuePair<string, object?>("reason", _sessions.Count >= Options.MaxConnections ? "server" : "address"));
                    if (Gate("connection refused", null) is >= 0 and var suppressed)
                    {
                        Logger.ConnectionRefused(((IPEndPoint)client.Client.RemoteEndPoint!).Address.ToString(), _sessions.Count, LogRateLimiter.SuppressedNote(suppressed));
                    }

                    // Closed at once without a word: a refused peer learns nothing it could use.
                    client.Client.LingerState = new LingerOption(true, 0);
                    // Lingering for zero seconds makes this close reset the connection, so refused
                    // sockets do not linger in TIME_WAIT.
                    client.Dispose();
                    continue;
                }

                client.NoDelay = true;
                EventThreadReads.Prefer(client.Client);
                var id = new SessionId(Interlocked.Increment(ref _lastSessionId));
                var session = new ServerSession(this, client, _reader, _writer, id, address);
                // Must precede Start: a session may end at once, and its address is released only
                // if OnSessionEnded finds it in the map.
                _sessions[id.Value] = session;
                address = null;
                session.Start();
            }
            catch (Exception e)
            {
                Logger.AcceptFailed(e);
                if (address is not null)
                {
                    ReleaseAddress(address);
                }

                client.Dispose();
            }
        }
    }
}
