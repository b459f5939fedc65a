using Microsoft.Extensions.Logging;
using Quillmark.Server.Accounts;

namespace Quillmark.Server.Hosting;

/// <summary>What an embedding program or a test may replace: logging, the clock and the outbox.</summary>
public sealed class BackendServicesOptions
{
    public ILoggerFactory? LoggerFactory { get; init; }

    public TimeProvider? TimeProvider { get; init; }

    public IOperatorOutbox? Outbox { get; init; }

    /// <summary>Run verifiers composed in by the embedding program, beside those the configuration names: one factory per game version.</summary>
    public IReadOnlyList<Func<Verification.IRunVerifier>> RunVerifiers { get; init; } = [];
}
