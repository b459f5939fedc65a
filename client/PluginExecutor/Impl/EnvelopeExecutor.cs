using System.Reflection;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginExecutor.Abstractions;
using Quillmark.PluginSDK.Exceptions;

namespace Quillmark.PluginExecutor.Impl;

/// <summary>
/// Runs on the connection's receiving thread: replies are decoded and handed to their waiters
/// there; hosted calls that return a task finish on worker threads and reply from there.
/// </summary>
public sealed class EnvelopeExecutor : IEnvelopeExecutor
{
    public const string EnvelopeNullMessage = "ENVELOPE NULL";
    public const string SendDelegateNullMessage = "sendDelegate NULL";
    public const string ExecutionErrorMessage = "Error occurred while trying to execute method: ";
    public const string InvalidArgumentMessage = "Invalid argument";

    private readonly IEnvelopeExecutorHooks _hooks;
    private readonly IPluginExecutorLogger? _logger;
    private readonly IRequestTracker _requestTracker;
    private readonly IExecutorPluginHost _pluginHost;

    public EnvelopeExecutor(IEnvelopeExecutorHooks hooks, IPluginExecutorLogger? logger, IRequestTracker requestTracker, IExecutorPluginHost pluginHost)
    {
        _hooks = hooks ?? throw new ArgumentNullException(nameof(hooks));
        _logger = logger;
        _requestTracker = requestTracker ?? throw new ArgumentNullException(nameof(requestTracker));
        _pluginHost = pluginHost ?? throw new ArgumentNullException(nameof(pluginHost));
    }

    public void Execute(IEnvelope envelope, SendDelegate sendDelegate) => Execute(envelope, sendDelegate, null);

    public void Execute(IEnvelope envelope, SendDelegate sendDelegate, System.Action? ended)
    {
        var handedOver = false;
        if (envelope is null)
        {
            throw new ArgumentNullException(nameof(envelope), EnvelopeNullMessage);
        }

        try
        {
            if (sendDelegate is null)
            {
                throw new ArgumentNullException(nameof(sendDelegate), SendDelegateNullMessage);
            }

            if (envelope.IsResponse())
            {
                ProcessResponse(envelope);
                return;
            }

            var reply = new PendingReply(_logger, envelope.RequestId, sendDelegate, ended);
            handedOver = true;
            try
            {
                RunHostedCall(envelope, reply);
            }
            catch (Exception e)
            {
                // Kept whole, so its cause reaches the log; its message is all that travels.
                var failure = Unwrap(e);
                reply.Send(failure as UnhandledException ?? QuillmarkException.FromException(failure), null, false);
            }
        }
        finally
        {
            (envelope as IDisposable)?.Dispose();
            if (!handedOver)
            {
                ended?.Invoke();
            }
        }
    }

    private static Exception Unwrap(Exception e) =>
        e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    private void ProcessResponse(IEnvelope envelope)
    {
        // A call already failed by a cancellation or its deadline stays failed: its caller may have gone on.
        if (!_requestTracker.TryGet(envelope.RequestId!.Value, out var request) || request is null || !request.TryClaim())
        {
            return;
        }

        try
        {
            request.SetError(envelope.ErrorCode, envelope.ErrorMessage);
            if (envelope.ErrorMessage is null && request.ReturnType is { } type && type != typeof(void))
            {
                request.SetResponse(envelope.GetArguments([type])[0]);
            }
        }
        catch (Exception e)
        {
            // An undecodable reply still ends its call, as a failure rather than an empty success.
            request.SetError(QuillmarkExceptionCode.Unhandled, e.Message);
            throw;
        }
        finally
        {
            request.Publish();
        }
    }

    private void RunHostedCall(IEnvelope envelope, PendingReply reply)
    {
        var pluginId = envelope.PluginId ?? throw new InvalidOperationException(ContractMethodResolver.PluginNotFoundMessage);
        var methodId = envelope.MethodId ?? throw new InvalidOperationException(ContractMethodResolver.PluginMethodNotFoundMessage);
        var plugin = _pluginHost.GetPlugin(pluginId);
        var method = _pluginHost.Resolver.GetMethod(pluginId, methodId);
        _hooks.OnMethodExecuting(plugin, method.MethodInfo);
        var args = DecodeArguments(envelope, method.ParameterTypes);
        var returned = method.Invoke(plugin, args);
        if (!method.IsTask)
        {
            reply.Send(null, returned, method.ReturnType != typeof(void));
            return;
        }

        var task = returned as Task ?? throw new InvalidOperationException("Plugin method returned no task");
        if (task.IsCompleted)
        {
            // Most plugin methods answer at once; their reply goes out from here, without a hop to another thread.
            // A failure of the send is the reply's own, as it was on a continuation: it must not become a second reply.
            try
            {
                ReplyWhenDone(task, method, reply);
            }
            catch (Exception e)
            {
                _logger?.LogError(e, ExecutionErrorMessage + e.Message);
            }

            return;
        }

        reply.Method = method;
        task.ContinueWith(
            static (finished, state) =>
            {
                var reply = (PendingReply)state!;
                ReplyWhenDone(finished, reply.Method!, reply);
            },
            reply,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static void ReplyWhenDone(Task finished, MethodResolverData method, PendingReply reply)
    {
        if (finished.IsFaulted || finished.IsCanceled)
        {
            var failure = finished.Exception ?? (Exception)new TaskCanceledException(finished);
            reply.Send(QuillmarkException.FromException(failure), null, false);
            return;
        }

        if (method.TaskResultType is null)
        {
            reply.Send(null, null, false);
            return;
        }

        reply.Send(null, method.ReadResult(finished), true);
    }

    /// <summary>
    /// The decoder's own texts name the host's internal types; the caller learns only which argument was refused
    /// (counting from 1), and the details stay with the failure for the host's log.
    /// </summary>
    private static object?[] DecodeArguments(IEnvelope envelope, Type[] types)
    {
        try
        {
            return envelope.GetArguments(types);
        }
        catch (Exception e) when (e is not QuillmarkException)
        {
            for (var i = 0; i < types.Length; i++)
            {
                try
                {
                    envelope.GetArgument(i, types[i]);
                }
                catch (Exception)
                {
                    throw new UnhandledException($"{InvalidArgumentMessage} {i + 1}", e);
                }
            }

            throw new UnhandledException(InvalidArgumentMessage, e);
        }
    }

    /// <summary>The one reply of a hosted call, sent once it has an outcome; one object per call instead of a closure and its delegate.</summary>
    private sealed class PendingReply(IPluginExecutorLogger? logger, Guid? requestId, SendDelegate sendDelegate, System.Action? ended)
    {
        /// <summary>Set for a call whose task is still running, for its continuation.</summary>
        public MethodResolverData? Method { get; set; }

        public void Send(QuillmarkException? e, object? responseValue, bool hasValue)
        {
            try
            {
                if (e is not null && logger is not null)
                {
                    logger.LogError(e, ExecutionErrorMessage + e.Message);
                }

                if (requestId is null)
                {
                    return;
                }

                sendDelegate(new EnvelopeData
                {
                    RequestId = requestId,
                    ErrorMessage = e?.Message,
                    ErrorCode = e is null ? null : (int)e.Code,
                    Args = hasValue ? [responseValue] : [],
                });
            }
            finally
            {
                ended?.Invoke();
            }
        }
    }
}
