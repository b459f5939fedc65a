using Microsoft.Extensions.Logging;
using Quillmark.Connectivity.TCP.Core;
using Quillmark.PluginExecutor.Abstractions;
using Quillmark.Server.Logging;

namespace Quillmark.Server.Protocol;

/// <summary>
/// Failures of hosted plugin calls go to the server log; the client receives them as error replies. A peer can
/// make calls fail as fast as it can send them, so each line first asks the server's log gate, which answers
/// with the number of like lines held back, or -1 to hold this one back too. The gate is asked by the kind of
/// failure only: the message may carry what the peer sent, and a new text per call must not be a new cause.
/// </summary>
internal sealed class ExecutorLogger(ILogger logger, Func<string, long>? gate = null) : IPluginExecutorLogger
{
    public void LogError(Exception e, string message, params object?[] args)
    {
        var suppressed = gate?.Invoke("call failed: " + e.GetType().Name) ?? 0;
        if (suppressed < 0)
        {
            return;
        }

        var text = LogText.Of(message) + LogRateLimiter.SuppressedNote(suppressed);
#pragma warning disable CA2254 // the executor's texts are fixed, not templates built from input
        logger.LogWarning(e, text.Replace("{", "{{", StringComparison.Ordinal).Replace("}", "}}", StringComparison.Ordinal));
#pragma warning restore CA2254
    }
}
