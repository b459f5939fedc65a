/*
 * Turns a contract method call into a request with a filled envelope, ready to send. Create
 * resolves the method through the plugin host's resolver and, unless the call is fire-and-forget,
 * puts the request in the shared tracker so that its reply can be matched by id. The caller sends
 * the envelope, waits, and then calls OnRequestExecuted to end the tracking.
 */
using Quillmark.ConnectivitySDK;
using Quillmark.PluginExecutor.Abstractions;
using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Impl;

public sealed class EnvelopeFactory : IEnvelopeFactory
{
    private readonly IExecutorPluginHost _pluginHost;
    private readonly IRequestTracker _requestTracker;
    private readonly int _requestTimeoutMillis;

    public EnvelopeFactory(IExecutorPluginHost pluginHost, IRequestTracker requestTracker, int requestTimeoutMillis = Request.DefaultTimeoutMillis)
    {
        _pluginHost = pluginHost ?? throw new ArgumentNullException(nameof(pluginHost));
        _requestTracker = requestTracker ?? throw new ArgumentNullException(nameof(requestTracker));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(requestTimeoutMillis);
        _requestTimeoutMillis = requestTimeoutMillis;
    }

    public ITaskFactory TaskFactory { get; } = new TaskFactory();

    public Request Create<TPlugin>(Invocation invocation, string methodName, SessionId? sessionId, object?[] args)
        where TPlugin : IPlugin
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var request = new Request(_requestTimeoutMillis);
        var envelope = new EnvelopeData();
        _pluginHost.Resolver.PrepareEnvelope<TPlugin>(methodName, envelope);
        request.SetEnvelopeData(envelope);
        envelope.Args = args;
        if (invocation == Invocation.FireAndForget)
        {
            return request;
        }

        // Makes the request awaitable; Wait and WaitAsync throw on a request that skipped this
        // step, as a fire-and-forget one does.
        request.SetReturnTypeAndResetFlag(_pluginHost.Resolver.GetMethodReturnType<TPlugin>(methodName));
        if (sessionId is { } id)
        {
            request.SetSessionId(id);
        }

        // Tracking generates the id, so the envelope can only receive it afterwards. Both happen
        // before the caller sends, so even a very fast reply finds its request.
        _requestTracker.AssignIdAndTrack(request);
        envelope.RequestId = request.Id;
        return request;
    }

    public void OnRequestExecuted(Guid requestId) => _requestTracker.Remove(requestId);

    public object CreateTask(Request request, Func<Task> action) => TaskFactory.StartNew(request, action);
}
