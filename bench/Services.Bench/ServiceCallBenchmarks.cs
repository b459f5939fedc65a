/*
 * Times three leaderboard calls over one open session against a backend started once for the whole
 * run. Setup must finish first, because the benchmarks share its session.
 */
using BenchmarkDotNet.Attributes;
using Quillmark.Plugins.Leaderboard.Client;

namespace Services.Bench;

/// <summary>One session's round trips through client and server on loopback, on a board of 100,000 scores.</summary>
[MemoryDiagnoser]
public class ServiceCallBenchmarks
{
    private BenchBackend _backend = null!;
    private BenchSession _session = null!;
    private int _value;

    [GlobalSetup]
    public async Task SetupAsync()
    {
        _backend = await BenchBackend.StartAsync(100_000);
        _session = await BenchSession.OpenAsync(_backend.DirectoryBaseAddress, "single");
        // Gives this session's user a score, so GetMyScore has a row to find.
        await _session.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = 1 });
    }

    [GlobalCleanup]
    public async Task CleanupAsync()
    {
        // The session closes before the backend it is connected to.
        _session.Dispose();
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// The pre-increment makes each submission one higher than the last: 1, 2, 3 and so on.
    /// </summary>
    [Benchmark]
    public Task SubmitScore() => _session.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = ++_value });

    [Benchmark]
    public Task GetHighScoresTop100() => _session.Leaderboards.GetHighScores(BenchBackend.Board, 0, 100);

    [Benchmark]
    public Task GetMyScore() => _session.Leaderboards.GetMyScore(BenchBackend.Board);
}
