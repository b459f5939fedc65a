using System.Collections.Concurrent;
using System.Reflection;
using Quillmark.PluginExecutor.Abstractions;

namespace Quillmark.PluginExecutor.Impl;

/// <summary>
/// Builds the task a contract method returns. The reply decodes to the task's value type, so the
/// request's return type is narrowed before anything is sent.
/// </summary>
public sealed class TaskFactory : ITaskFactory
{
    private static readonly MethodInfo StartTypedMethod =
        typeof(TaskFactory).GetMethod(nameof(StartTyped), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly ConcurrentDictionary<Type, Func<Request, Func<Task>, object>> _starters = new();

    public object StartNew(Request request, Func<Task> waitResponse)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(waitResponse);
        var declared = request.ReturnType;
        if (declared is { IsGenericType: true } && declared.GetGenericTypeDefinition() == typeof(Task<>))
        {
            var valueType = declared.GetGenericArguments()[0];
            request.SetReturnTypeAndResetFlag(valueType);
            var start = _starters.GetOrAdd(valueType, static t =>
                StartTypedMethod.MakeGenericMethod(t).CreateDelegate<Func<Request, Func<Task>, object>>());
            return start(request, waitResponse);
        }

        request.SetReturnTypeAndResetFlag(null);
        return Start(waitResponse);
    }

    // The send is short and never blocks (the frame is queued or written at once) and the wait holds no thread,
    // so both start on the caller's thread instead of costing a hop to a worker per call.
    private static async Task Start(Func<Task> waitResponse) => await waitResponse().ConfigureAwait(false);

    private static async Task<T> StartTyped<T>(Request request, Func<Task> waitResponse)
    {
        await waitResponse().ConfigureAwait(false);
        return request.Response is null ? default! : (T)request.Response;
    }
}
