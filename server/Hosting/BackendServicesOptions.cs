using Microsoft.Extensions.Logging;
using Quillmark.Server.Accounts;

namespace Quillmark.Server.Hosting;

/// <summary>What an embedding program or a test may replace: logging, the clock, the login slow-down and the outbox.</summary>
public sealed class BackendServicesOptions
{
    public ILoggerFactory? LoggerFactory { get; init; }

    public TimeProvider? TimeProvider { get; init; }

    /// <summary>Waits out the slow-down after failed logins; tests record the wait instead of sleeping.</summary>
    public Func<TimeSpan, Task>? LoginDelay { get; init; }

    public IOperatorOutbox? Outbox { get; init; }
}
