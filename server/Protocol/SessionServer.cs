using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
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
using MessagePack;

namespace Quillmark.Server.Protocol;

/// <summary>
/// The TCP side of the backend: accepts connections, admits them by application key and
/// environment, and runs their calls through the same executor and contract registry the client
/// uses for hosted plugins. Plugins are registered with <see cref="Plugins"/>; while a plugin
/// method runs, <see cref="CurrentCaller"/> names the session that called it.
/// </summary>
public sealed class SessionServer : IAsyncDisposable
{
    public const string UnknownApplicationReason = "Unknown application key or environment";
    public const string MissingHandshakeReason = "Handshake data missing";

    private readonly TcpListener _listener;
    private readonly HashSet<(string, string)> _applications;
    private readonly ExecutorCore _executor;
    private readonly NetworkEnvelopeReader _reader;
    private readonly NetworkEnvelopeWriter _writer;
    private readonly ConcurrentDictionary<int, ServerSession> _sessions = new();
    private readonly AsyncLocal<SessionId?> _caller = new();
    private readonly CancellationTokenSource _stop = new();
    private int _lastSessionId;
    private Task? _acceptLoop;

    public SessionServer(SessionServerOptions options, IEnumerable<IFormatterResolver>? resolvers = null, ILoggerFactory? loggerFactory = null)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        var factory = loggerFactory ?? NullLoggerFactory.Instance;
        Logger = new SessionServerLog(factory.CreateLogger<SessionServer>());
        _applications = new HashSet<(string, string)>(
            options.Applications.Select(a => (a.AppKey.ToUpperInvariant(), a.Environment.ToUpperInvariant())));
        Plugins = new ExecutorPluginHost();
        _executor = new ExecutorCore(Plugins, new ExecutorLogger(factory.CreateLogger<ExecutorPluginHost>()));
        var chain = new List<IFormatterResolver>(resolvers ?? []) { ConnectivityResolver.Instance };
        var serializer = new EnvelopeSerializer(new AOTArgumentSerializer(), chain);
        var pool = new PoolManager();
        pool.InitTcpConnectionTypes(256);
        _reader = new NetworkEnvelopeReader(pool, serializer, options.MaxFrameLength);
        _writer = new NetworkEnvelopeWriter(pool, serializer);
        _listener = new TcpListener(options.ListenAddress, options.Port);
    }

    /// <summary>Raised once for every established session when it ends, on the thread that ended it.</summary>
    public event Action<SessionId>? SessionClosed;

    public SessionServerOptions Options { get; }

    /// <summary>The contract registry and hosted plugins; add plugins before clients call them.</summary>
    public ExecutorPluginHost Plugins { get; }

    public IPEndPoint LocalEndpoint => (IPEndPoint)_listener.LocalEndpoint;

    /// <summary>Sessions open now, established or still handshaking.</summary>
    public int SessionCount => _sessions.Count;

    public IEnumerable<ServerSession> Sessions => _sessions.Values;

    internal SessionServerLog Logger { get; }

    /// <summary>The session whose call is being served on this flow of execution; null outside a call.</summary>
    public SessionId? CurrentCaller() => _caller.Value;

    public void Start()
    {
        _listener.Start(1024);
        Logger.Listening(LocalEndpoint.ToString());
        _acceptLoop = AcceptLoop();
    }

    public ServerSession? FindSession(SessionId sessionId) =>
        sessionId.HasValue && _sessions.TryGetValue(sessionId.Value, out var session) && session.IsEstablished ? session : null;

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        if (_acceptLoop is not null)
        {
            await _acceptLoop.ConfigureAwait(false);
        }

        foreach (var session in _sessions.Values)
        {
            session.Disconnect();
        }

        _executor.Dispose();
        _stop.Dispose();
    }

    internal HandshakeResult Admit(HandshakeData? data, SessionId assignedId)
    {
        if (data?.AppKey is null || data.Environment is null)
        {
            return new HandshakeResult { Success = false, Reason = MissingHandshakeReason };
        }

        if (!_applications.Contains((data.AppKey.ToUpperInvariant(), data.Environment.ToUpperInvariant())))
        {
            Logger.HandshakeRefused(assignedId.Value, data.AppKey, data.Environment);
            return new HandshakeResult { Success = false, Reason = UnknownApplicationReason };
        }

        return new HandshakeResult
        {
            Success = true,
            SessionId = assignedId,
            HealthCheckDelayMillis = Options.HealthCheckDelayMillis,
            PingTimeoutMillis = Options.PingTimeoutMillis,
            PingIntervalMillis = Options.PingIntervalMillis,
        };
    }

    internal void Execute(ServerSession session, Envelope envelope)
    {
        var previous = _caller.Value;
        _caller.Value = session.AssignedId;
        try
        {
            _executor.EnvelopeExecutor.Execute(envelope, data => _ = Reply(session, data));
        }
        catch (Exception e)
        {
            // A malformed call is answered by the executor where it can be; the session goes on either way.
            Logger.CallFailed(e);
        }
        finally
        {
            _caller.Value = previous;
        }
    }

    internal void OnSessionEstablished(ServerSession session)
    {
    }

    internal void OnSessionEnded(ServerSession session, bool wasEstablished)
    {
        _sessions.TryRemove(session.AssignedId.Value, out _);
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
            Logger.SessionFailed(session.AssignedId.Value, "session-closed handler failed: " + e.Message);
        }
    }

    private async Task Reply(ServerSession session, ConnectivitySDK.EnvelopeData data)
    {
        try
        {
            await session.Send(data).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Logger.ReplyFailed(session.AssignedId.Value, e.Message);
        }
    }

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

            try
            {
                client.NoDelay = true;
                var id = new SessionId(Interlocked.Increment(ref _lastSessionId));
                var session = new ServerSession(this, client, _reader, _writer, id);
                _sessions[id.Value] = session;
                session.Start();
            }
            catch (Exception e)
            {
                Logger.AcceptFailed(e);
                client.Dispose();
            }
        }
    }
}
