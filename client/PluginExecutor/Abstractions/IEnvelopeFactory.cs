using Quillmark.PluginExecutor.Impl;
using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>Turns contract calls into tracked requests.</summary>
public interface IEnvelopeFactory
{
    Request Create<TPlugin>(Invocation invocation, string methodName, SessionId? sessionId, object?[] args)
        where TPlugin : IPlugin;

    void OnRequestExecuted(Guid requestId);

    /// <summary>A started operation of the method's declared result type that sends and waits through <paramref name="action"/> on a worker thread.</summary>
    object CreateTask(Request request, Func<Task> action);
}
