/*
 * Receives the failures of hosted calls together with their exceptions.
 */
namespace Quillmark.PluginExecutor.Abstractions;

public interface IPluginExecutorLogger
{
    void LogError(Exception e, string message, params object?[] args);
}
