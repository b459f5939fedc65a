using Quillmark.Connectivity.TCP.Core;

namespace Quillmark.Server.Protocol;

/// <summary>
/// Decides which of the lines that peers can cause are written: a few per cause from each session, and a few
/// more per cause from all sessions together, each per interval; the rest are counted, and the count rides on
/// the next line written.
/// </summary>
internal sealed class LogGate
{
    public const int LinesPerSession = 3;
    public const int LinesPerServer = 50;
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly LogRateLimiter _server = new(LinesPerServer, Interval);

    public static LogRateLimiter NewSessionLimiter() => new(LinesPerSession, Interval, maxCauses: 16);

    public bool Allow(string cause, LogRateLimiter? session, out long suppressed)
    {
        suppressed = 0;
        long fromSession = 0;
        if (session is not null && !session.TryEnter(cause, out fromSession))
        {
            return false;
        }

        if (!_server.TryEnter(cause, out var fromServer))
        {
            return false;
        }

        suppressed = fromSession + fromServer;
        return true;
    }
}
