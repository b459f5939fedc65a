using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quillmark.Server.Verification;

/// <summary>
/// Replays runs on threads of its own, never on a session's: a submission queues its run and waits for the
/// verdict. The queue is bounded, so a burst of submissions costs at most its capacity in memory and the rest
/// are told the server is busy. Each run goes to the verifier of the game version that played it.
/// </summary>
public sealed class RunVerificationQueue : IDisposable
{
    public const string Busy = "The server is busy verifying runs, try again in a moment";

    private readonly Dictionary<string, VerifierPool> _verifiers;
    private readonly BlockingCollection<Job> _jobs;
    private readonly Thread[] _workers;
    private readonly ILogger _logger;

    /// <param name="verifiers">Per game version, a factory of verifiers; one is made at once, more only while that many runs replay at the same time.</param>
    public RunVerificationQueue(IEnumerable<Func<IRunVerifier>> verifiers, int capacity, int workers, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(verifiers);
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _verifiers = new Dictionary<string, VerifierPool>(StringComparer.Ordinal);
        foreach (var factory in verifiers)
        {
            var first = factory();
            _verifiers[first.GameVersion] = new VerifierPool(first, factory);
        }

        _logger = logger;
        _jobs = new BlockingCollection<Job>(capacity);
        var count = _verifiers.Count == 0 ? 0 : workers > 0 ? workers : Environment.ProcessorCount;
        _workers = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "Run verifier " + (i + 1) };
            _workers[i].Start();
        }
    }

    /// <summary>The game versions whose runs this server can replay.</summary>
    public IReadOnlyCollection<string> GameVersions => _verifiers.Keys;

    /// <summary>Runs queued and not yet taken by a worker.</summary>
    public int Waiting => _jobs.Count;

    public Task<RunVerdict> VerifyAsync(RunClaim claim)
    {
        ArgumentNullException.ThrowIfNull(claim);
        if (_verifiers.Count == 0)
        {
            return Task.FromResult(RunVerdict.Refuse("this server has no run verifier"));
        }

        if (!_verifiers.ContainsKey(claim.GameVersion))
        {
            return Task.FromResult(RunVerdict.Refuse(
                "it was played on game version " + Shown(claim.GameVersion) + ", and this server replays only version " + string.Join(", ", _verifiers.Keys.Order(StringComparer.Ordinal))));
        }

        var job = new Job(claim);
        try
        {
            if (!_jobs.TryAdd(job))
            {
                throw new ServiceException(Busy);
            }
        }
        catch (InvalidOperationException)
        {
            throw new ServiceException(Busy);
        }

        return job.Verdict.Task;
    }

    public void Dispose()
    {
        _jobs.CompleteAdding();
        foreach (var worker in _workers)
        {
            worker.Join();
        }

        _jobs.Dispose();
    }

    private static string Shown(string version) => version.Length == 0 ? "(none)" : version;

    private void Work()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            RunVerdict verdict;
            try
            {
                var pool = _verifiers[job.Claim.GameVersion];
                var verifier = pool.Take();
                try
                {
                    verdict = verifier.Verify(job.Claim);
                }
                finally
                {
                    pool.Return(verifier);
                }
            }
            catch (Exception e)
            {
                _logger.LogError(e, "The verifier of game version {GameVersion} failed on a run", job.Claim.GameVersion);
                verdict = RunVerdict.Refuse("the replay failed on the server");
            }

            job.Verdict.TrySetResult(verdict);
        }
    }

    /// <summary>
    /// The verifiers of one game version not replaying right now. A verifier replays one run at a time, so a
    /// replay's game state is never shared; each holds megabytes of game content, so there are only as many as
    /// runs have replayed at the same time. The first, warmed at start, serves the first run.
    /// </summary>
    private sealed class VerifierPool(IRunVerifier first, Func<IRunVerifier> factory)
    {
        private readonly Stack<IRunVerifier> _idle = new([first]);

        public IRunVerifier Take()
        {
            lock (_idle)
            {
                if (_idle.TryPop(out var verifier))
                {
                    return verifier;
                }
            }

            return factory();
        }

        public void Return(IRunVerifier verifier)
        {
            lock (_idle)
            {
                _idle.Push(verifier);
            }
        }
    }

    private sealed class Job(RunClaim claim)
    {
        public RunClaim Claim { get; } = claim;

        public TaskCompletionSource<RunVerdict> Verdict { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
