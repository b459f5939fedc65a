/*
 * Wires one registrator, one hooks object and one request tracker into an envelope factory and
 * executor. Both Use overloads end in Reinitialise, which replaces the factory and executor, so
 * code that kept an earlier instance goes on with the earlier host or hooks. The tracker lives as
 * long as the core, so requests in flight can still be found after such a swap.
 */
using Quillmark.PluginExecutor.Abstractions;

namespace Quillmark.PluginExecutor.Impl;

/// <summary>The remote-call core of one client or server: the registry, the tracker, and the factory and executor built over them.</summary>
public sealed class ExecutorCore : IExecutorCore
{
    public const string RegistratorNotRecognizedMessage = "Registrator not recognized";

    private readonly IPluginExecutorLogger _logger;
    private readonly int _requestTimeoutMillis;
    private IPluginRegistrator? _registrator;
    private IExecutorPluginHost? _pluginHost;
    /// <summary>
    /// Starts as a no-op so that the constructor can build an executor before any hooks are
    /// supplied.
    /// </summary>
    private IEnvelopeExecutorHooks _hooks = new NullHooks();
    private IEnvelopeFactory? _envelopeFactory;
    private IEnvelopeExecutor? _envelopeExecutor;

    public ExecutorCore(IPluginRegistrator registrator, IPluginExecutorLogger logger, int requestTimeoutMillis = Request.DefaultTimeoutMillis)
    {
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(requestTimeoutMillis);
        _requestTimeoutMillis = requestTimeoutMillis;
        // Comes last because Reinitialise passes on the logger and timeout set above. It also
        // fills the factory and executor, so their getters are not null once construction
        // succeeds.
        Use(registrator);
    }

    public IEnvelopeFactory EnvelopeFactory => _envelopeFactory!;

    public IEnvelopeExecutor EnvelopeExecutor => _envelopeExecutor!;

    public IRequestTracker RequestTracker { get; } = new RequestTracker();

    public void Use(IPluginRegistrator registrator)
    {
        // Null fails this test as well, so it gives the same ArgumentException, before any field
        // has changed.
        if (registrator is not IExecutorPluginHost pluginHost)
        {
            throw new ArgumentException(RegistratorNotRecognizedMessage, nameof(registrator));
        }

        var previous = _registrator;
        _registrator = registrator;
        _pluginHost = pluginHost;
        // Passing the current registrator again must not dispose it, since it stays in use.
        if (previous is not null && !ReferenceEquals(previous, registrator))
        {
            previous.Dispose();
        }

        Reinitialise();
    }

    public void Use(IEnvelopeExecutorHooks hooks)
    {
        _hooks = hooks ?? throw new ArgumentNullException(nameof(hooks));
        Reinitialise();
    }

    public void Dispose() => _registrator?.Dispose();

    private void Reinitialise()
    {
        _envelopeFactory = new EnvelopeFactory(_pluginHost!, RequestTracker, _requestTimeoutMillis);
        _envelopeExecutor = new EnvelopeExecutor(_hooks, _logger, RequestTracker, _pluginHost!);
    }
}
