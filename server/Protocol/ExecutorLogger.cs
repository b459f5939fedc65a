using Microsoft.Extensions.Logging;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.PluginExecutor.Abstractions;

namespace Quillmark.Server.Protocol;

/// <summary>
/// Failures of hosted plugin calls go to the server log; the client receives them as error replies. A peer can
/// make calls fail as fast as it can send them, so each line first asks the server's log gate, which answers
/// with the number of like lines held back, or -1 to hold this one back too.
/// </summary>
internal sealed class ExecutorLogger(ILogger logger, Func<string, long>? gate = null) : IPluginExecutorLogger
{
    public void LogError(Exception e, string message, params object?[] args)
    {
        var suppressed = gate?.Invoke(e.GetType().Name + ": " + message) ?? 0;
        if (suppressed < 0)
        {
            return;
        }

        var text = message + LogRateLimiter.SuppressedNote(suppressed);
#pragma warning disable CA2254 // the executor's texts are fixed, not templates built from input
        logger.LogWarning(e, text.Replace("{", "{{", StringComparison.Ordinal).Replace("}", "}}", StringComparison.Ordinal));
#pragma warning restore CA2254
    }
}
