/*
 * Discards logged errors, for callers that must pass a logger but want no output.
 */
using Quillmark.PluginExecutor.Abstractions;

namespace Quillmark.PluginExecutor.Impl;

public sealed class NullPluginExecutorLogger : IPluginExecutorLogger
{
    public void LogError(Exception e, string message, params object?[] args)
    {
    }
}
