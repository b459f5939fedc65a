using Quillmark.PluginExecutor.Impl;

namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>Builds the asynchronous operation that a contract method returns.</summary>
public interface ITaskFactory
{
    /// <summary>A started operation of the method's declared result type (a task, or a task of a value).</summary>
    object StartNew(Request request, Func<Task> waitResponse);
}
