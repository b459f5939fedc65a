/*
 * Runs contract methods by name on the remote side. The Execute overloads and dynamic calls
 * through TryInvokeMember meet in TryExecuteMethod, which has the factory build a request and then
 * takes one of three paths: send only, send and return a task, or send and block for the reply.
 * Derived classes supply the transport in SendMessage.
 */
using System.Dynamic;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginExecutor.Abstractions;
using Quillmark.PluginExecutor.Impl;
using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Proxy;

/// <summary>
/// The untyped proxy of one contract: a named method becomes a request, is sent, and its reply's
/// value is returned. Methods returning a task return at once; their send and wait run on a worker.
/// </summary>
public abstract class ProxyBase<TPlugin> : DynamicObject, IProxy<TPlugin>
    where TPlugin : class, IPlugin
{
    private readonly Invocation _invocation;
    private readonly SessionId? _sessionId;
    private readonly IEnvelopeFactory _factory;

    protected ProxyBase(IEnvelopeFactory factory, Invocation invocation, SessionId? sessionId)
    {
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        _invocation = invocation;
        _sessionId = sessionId;
    }

    public virtual void Execute(string methodName, params object?[] args) =>
        TryExecuteMethod(methodName, args, out _);

    public virtual T Execute<T>(string methodName, params object?[] args)
    {
        TryExecuteMethod(methodName, args, out var result);
        // A null result becomes the default, so with T as int it gives 0. There is no numeric
        // conversion: an int result with T as long throws, because a boxed int does not match
        // long.
        return result switch
        {
            null => default!,
            T typed => typed,
            _ => throw new InvalidCastException($"Result of {methodName} is {result.GetType().Name}, not {typeof(T).Name}"),
        };
    }

    public abstract void SendMessage(EnvelopeData message);

    public override bool TryInvokeMember(InvokeMemberBinder binder, object?[]? args, out object? result)
    {
        ArgumentNullException.ThrowIfNull(binder);
        return TryExecuteMethod(binder.Name, args ?? [], out result);
    }

    public bool TryExecuteMethod(string methodName, object?[] args, out object? result)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        result = null;
        var request = _factory.Create<TPlugin>(_invocation, methodName, _sessionId, args ?? []);
        if (_invocation == Invocation.FireAndForget)
        {
            // The request has no id and is not tracked, so nothing needs cleaning up afterwards
            // and result stays null.
            SendMessage(request.EnvelopeData!);
            return true;
        }

        if (request.ReturnType is { } type && typeof(Task).IsAssignableFrom(type))
        {
            // TaskFactory narrows the return type before it runs this lambda, so a method
            // returning a task of int has its reply decoded as int. The lambda starts on the
            // calling thread, which is free again once the send is done.
            result = _factory.CreateTask(request, () => WaitResponseAsync(request));
            return true;
        }

        WaitResponse(request);
        result = request.Response;
        return true;
    }

    protected void WaitResponse(Request request)
    {
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            SendMessage(request.EnvelopeData!);
            request.Wait();
        }
        finally
        {
            // Also runs when the send throws or the wait times out, so the tracker does not keep a
            // request nobody waits for.
            if (request.Id is { } id)
            {
                _factory.OnRequestExecuted(id);
            }
        }
    }

    protected async Task WaitResponseAsync(Request request)
    {
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            SendMessage(request.EnvelopeData!);
            // Resumes without the caller's synchronization context, so a caller that blocks that
            // context on the returned task does not stop the cleanup below from running.
            await request.WaitAsync().ConfigureAwait(false);
        }
        finally
        {
            if (request.Id is { } id)
            {
                _factory.OnRequestExecuted(id);
            }
        }
    }
}
