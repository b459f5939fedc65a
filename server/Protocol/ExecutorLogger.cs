using Microsoft.Extensions.Logging;
using Quillmark.PluginExecutor.Abstractions;

namespace Quillmark.Server.Protocol;

/// <summary>Failures of hosted plugin calls go to the server log; the client receives them as error replies.</summary>
internal sealed class ExecutorLogger(ILogger logger) : IPluginExecutorLogger
{
    public void LogError(Exception e, string message, params object?[] args)
    {
#pragma warning disable CA2254 // the executor's texts are fixed, not templates built from input
        logger.LogWarning(e, message.Replace("{", "{{", StringComparison.Ordinal).Replace("}", "}}", StringComparison.Ordinal));
#pragma warning restore CA2254
    }
}
