/*
 * Joins the plugin host's registrations, the call executor and one TCP connection into the object
 * a game uses. The constructor builds the executor and serializer from the host, then InitEvents
 * hooks the connection's callbacks. Outgoing envelopes pass through Send to the connection, and
 * incoming ones go from HandleMessage to the executor, which gets Send as its way to answer.
 * Connection changes go through schedulers before the public events are raised.
 */
using MessagePack;
using Quillmark.Client.Abstractions;
using Quillmark.Client.Connectivity;
using Quillmark.Client.Connectivity.AddressResolvers;
using Quillmark.Client.ExecutionScheduling;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginExecutor.Abstractions;
using Quillmark.PluginExecutor.Impl;
using Quillmark.PluginExecutor.Proxy;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Client;
using Quillmark.Pooling;

namespace Quillmark.Client;

/// <summary>
/// Wires the remote-call core to one TCP connection. Connection events are moved to the chosen
/// scheduler; received calls and replies are handled on the receiving thread.
/// </summary>
public sealed class Client : IClient
{
    public const string DisconnectRequestedMessage = "Disconnect requested by user.";

    private readonly IConnection _connection;
    private readonly IExecutorCore _executor;
    // Made once: every received reply is handed on with it.
    private readonly SendDelegate _send;
    private readonly AddressResolverFactory _addressResolverFactory;
    /// <summary>
    /// The three schedulers are set by InitEvents at the end of the constructor, hence the null!
    /// here.
    /// </summary>
    private IExecutionScheduler _onConnectedInvoker = null!;
    private IExecutionScheduler<string> _onDisconnectedInvoker = null!;
    private IExecutionScheduler<string> _onFailedToConnectInvoker = null!;

    public Client(IExecutionSchedulerFactory schedulerFactory, IPluginHost host)
        : this(schedulerFactory, host, Request.DefaultTimeoutMillis)
    {
    }

    /// <param name="requestTimeoutMillis">How long a call waits for its reply.</param>
    public Client(IExecutionSchedulerFactory schedulerFactory, IPluginHost host, int requestTimeoutMillis)
    {
        ArgumentNullException.ThrowIfNull(schedulerFactory);
        ArgumentNullException.ThrowIfNull(host);
        _send = Send;
        // The interface is not enough: the constructor reads members of the concrete PluginHost,
        // so another implementation fails with an InvalidCastException.
        var pluginHost = (PluginHost)host;
        // The factories are copied, and the assemblies, plugins and resolvers below are likewise
        // read once. Register everything on the host before creating the client; later additions
        // do not reach it.
        ProxyFactory = new AOTProxyFactory(new Dictionary<Type, Func<object, object>>(pluginHost.AOTFactories));

        var logger = new NullPluginExecutorLogger();
        var registry = new ExecutorPluginHost();
        foreach (var assembly in pluginHost.Assemblies)
        {
            registry.RegisterAssembly(assembly);
        }

        foreach (var plugin in pluginHost.Plugins)
        {
            registry.Add(plugin);
        }

        _executor = new ExecutorCore(registry, logger, requestTimeoutMillis);

        var resolvers = new List<IFormatterResolver>(pluginHost.Resolvers) { ConnectivityResolver.Instance };
        var serializer = new EnvelopeSerializer(new AOTArgumentSerializer(), resolvers);

        // Kept in a field as well as passed to the connection, so that InitiateConnect can change
        // the address on the very factory the connection uses.
        _addressResolverFactory = new AddressResolverFactory(pluginHost.AppKey, pluginHost.Environment, pluginHost.DirectoryBaseAddress);
        var handshakeData = new HandshakeData(pluginHost.AppKey, pluginHost.Environment);
        _connection = new TcpConnection(serializer, pluginHost.Policy, _addressResolverFactory, new PoolManager(), handshakeData);
        // Comes last because it assigns callbacks on _connection, and those callbacks use
        // _executor.
        InitEvents(schedulerFactory);
    }

    public event Connected? OnConnected;

    public event Disconnected? OnDisconnected;

    public event FailedToConnect? OnFailedToConnect;

    public IProxyFactory ProxyFactory { get; }

    public bool IsConnected => _connection.IsConnected;

    public SessionId SessionId => _connection.SessionId;

    /// <summary>The calls in flight, for diagnostics and tests.</summary>
    public IRequestTracker RequestTracker => _executor.RequestTracker;

    /// <summary>
    /// Returns at once. The task can be discarded because DoConnect catches exceptions and turns
    /// them into an event.
    /// </summary>
    public void Connect() => _ = Task.Run(DoConnect);

    public void Disconnect() => _connection.Disconnect(DisconnectRequestedMessage);

    /// <summary>Connects to a fixed "ipOrAddress:port" instead of asking the directory.</summary>
    public void InitiateConnect(string address)
    {
        // The override must be in place before Connect, which starts resolving on another thread.
        _addressResolverFactory.OverrideAddress(address);
        Connect();
    }

    /// <summary>Sends without waiting for the write; a failure closes the session and is reported through the events.</summary>
    public void Send(EnvelopeData envelopeData) => _ = _connection.Send(envelopeData);

    public TProxy GetProxy<TProxy>(Invocation invocation)
        where TProxy : class, IPlugin =>
        ProxyFactory.GetProxy(new ClientProxy<TProxy>(this, _executor.EnvelopeFactory, invocation));

    public void Dispose()
    {
        // The connection goes first, since its callbacks call into the executor.
        _connection.Dispose();
        _executor.Dispose();
    }

    private async Task DoConnect()
    {
        try
        {
            await _connection.Connect().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // An exception that escapes Connect is reported as a disconnect with its message,
            // which also cancels waiting requests. OnFailedToConnect is raised only when the
            // connection calls its own callback.
            InvokeOnDisconnected(e.Message);
        }
    }

    /// <summary>
    /// Each event has two halves: the Invoke method runs on the connection's thread and only
    /// schedules, and the DoInvoke method is what the scheduler runs to raise the public event.
    /// Messages skip this step and go straight to HandleMessage.
    /// </summary>
    private void InitEvents(IExecutionSchedulerFactory schedulerFactory)
    {
        _onConnectedInvoker = schedulerFactory.Create(DoInvokeOnConnected);
        _onDisconnectedInvoker = schedulerFactory.Create<string>(DoInvokeOnDisconnected);
        _onFailedToConnectInvoker = schedulerFactory.Create<string>(DoInvokeOnFailedToConnect);
        _connection.OnConnected = InvokeOnConnected;
        _connection.OnDisconnected = InvokeOnDisconnected;
        _connection.OnFailedToConnect = InvokeFailedToConnect;
        _connection.OnMessageReceived = HandleMessage;
    }

    private void HandleMessage(IEnvelope envelope)
    {
        try
        {
            _executor.EnvelopeExecutor.Execute(envelope, _send);
        }
        catch (Exception e)
        {
            // One bad message must not end the session that carried it.
            e.Log("Failed to handle received envelope");
        }
    }

    private void InvokeOnConnected() => _onConnectedInvoker.Schedule();

    private void InvokeOnDisconnected(string errorMessage)
    {
        // Pending requests are cancelled right here, before the event is scheduled, so callers
        // waiting for a reply are released without depending on when the scheduler runs.
        _executor.RequestTracker.CancelAllRequests();
        _onDisconnectedInvoker.Schedule(errorMessage);
    }

    private void InvokeFailedToConnect(string message) => _onFailedToConnectInvoker.Schedule(message);

    /// <summary>
    /// Subscribers are looked up when the scheduled work runs, so handlers added after construction
    /// are still called, and having none is fine.
    /// </summary>
    private void DoInvokeOnConnected() => OnConnected?.Invoke();

    private void DoInvokeOnDisconnected(string text) => OnDisconnected?.Invoke(text);

    private void DoInvokeOnFailedToConnect(string text) => OnFailedToConnect?.Invoke(text);
}
