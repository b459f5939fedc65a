/*
 * Puts our service and a Redis peer behind one RunAsync, so the same phases can be run on either
 * and their figures compared. The factories pick the variant: a positive process count gives one
 * that hands each phase to DrivenPhase, otherwise one that runs the calls through LoadDriver's
 * loops here. Both factories submit a first score for every caller before they return, because the
 * read phases expect an entry. Players are named "bench" plus their index throughout, so driver
 * processes and in-process callers address the same entries.
 */
using Quillmark.Plugins.Leaderboard.Client;

namespace Services.Bench;

/// <summary>
/// One side of the comparison, ours or a Redis peer, that runs a phase ("submit", "top" or "mine", saturated or
/// paced) and prints its line: either from driver processes of its own per phase, or, with no driver processes,
/// from callers kept in this process for the whole run.
/// </summary>
internal abstract class LoadSide : IAsyncDisposable
{
    /// <param name="paced">Zero: every caller calls as fast as it can; otherwise each caller calls once per interval.</param>
    public abstract Task<PhaseFigures> RunAsync(string kind, TimeSpan phase, TimeSpan paced = default);

    /// <summary>
    /// Nothing to release by default: a driven side holds no processes between phases, and a Redis
    /// peer is disposed by whoever started it.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    public static async Task<LoadSide> OursAsync(IServerSide server, int sessions, int processes)
    {
        if (processes > 0)
        {
            // Starting waits for each driver's "ready", which comes only after its first scores
            // were accepted, so the empty body is enough; disposal then closes standard input,
            // which ends the driver's command loop.
            await using (await DrivenPhase.StartAsync("ours", server.DirectoryBaseAddress, "seed", sessions, processes))
            {
                // Registered and given a first score; the phases' drivers log the same players in again.
            }

            return new DrivenOurs(server, sessions, processes);
        }

        var open = await Task.WhenAll(Enumerable.Range(0, sessions).Select(i => BenchSession.OpenAsync(server.DirectoryBaseAddress, "bench" + i)));
        // Every session has a score before the reads start, so GetMyScore always finds one.
        await Task.WhenAll(open.Select((s, i) => s.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = i })));
        return new SharedOurs(server, open);
    }

    public static async Task<LoadSide> RedisAsync(RedisPeer peer, int callers, int processes)
    {
        // The members go in from this process because drivers start only with a phase, and the
        // Redis side of PhaseDriver has no "seed" kind.
        if (processes > 0)
        {
            // Every caller's member is present before the reads, as with our sessions.
            await Task.WhenAll(Enumerable.Range(0, callers).Select(i => peer.Database.SortedSetAddAsync(RedisPeer.Key, "bench" + i, i)));
            return new DrivenRedis(peer, callers, processes);
        }

        // Opened first, since the calls that follow address callers by index, 0 to callers - 1.
        await peer.OpenCallersAsync(callers);
        await Task.WhenAll(Enumerable.Range(0, callers).Select(i => peer.Submit(i, "bench" + i, i)));
        return new SharedRedis(peer, callers);
    }

    /// <summary>
    /// Gives only the printed label, but an unknown kind throws here before a driven phase has
    /// started any process.
    /// </summary>
    protected static string OursName(string kind) => kind switch
    {
        "submit" => "SubmitScore",
        "top" => "GetHighScores top 100",
        "mine" => "GetMyScore",
        _ => throw new ArgumentException("Not a phase: " + kind),
    };

    protected static string RedisName(string kind) => kind switch
    {
        "submit" => "ZADD",
        "top" => "ZREVRANGE 0 99",
        "mine" => "ZREVRANK + ZSCORE",
        _ => throw new ArgumentException("Not a phase: " + kind),
    };

    private sealed class DrivenOurs(IServerSide server, int sessions, int processes) : LoadSide
    {
        public override Task<PhaseFigures> RunAsync(string kind, TimeSpan phase, TimeSpan paced = default) =>
            DrivenPhase.RunAsync("ours", server.DirectoryBaseAddress, kind, OursName(kind), sessions, processes, phase, paced, server);
    }

    /// <summary>
    /// Passes no server, so no probe runs and only the phase's line and the drivers' line are
    /// printed.
    /// </summary>
    private sealed class DrivenRedis(RedisPeer peer, int callers, int processes) : LoadSide
    {
        public override Task<PhaseFigures> RunAsync(string kind, TimeSpan phase, TimeSpan paced = default) =>
            DrivenPhase.RunAsync("redis", peer.Configuration, kind, RedisName(kind), callers, processes, phase, paced);
    }

    private sealed class SharedOurs(IServerSide server, BenchSession[] open) : LoadSide
    {
        public override async Task<PhaseFigures> RunAsync(string kind, TimeSpan phase, TimeSpan paced = default)
        {
            // Paced calls get no warm-up of their own, and only the two reads have a paced form.
            if (paced > TimeSpan.Zero)
            {
                return await LoadDriver.PhaseAsync(server, OursName(kind), kind, phase, () => kind switch
                {
                    "top" => LoadDriver.MeasurePacedAsync(open, phase, paced, s => s.Leaderboards.GetHighScores(BenchBackend.Board, 0, 100)),
                    "mine" => LoadDriver.MeasurePacedAsync(open, phase, paced, s => s.Leaderboards.GetMyScore(BenchBackend.Board)),
                    _ => throw new ArgumentException("Not a paced phase: " + kind),
                });
            }

            // A false result makes MeasureAsync throw, so "top" needs at least 100 stored scores.
            // Submitted values cycle with the session's call count: n = 999,999 sends 999,999 and
            // n = 1,000,000 sends 0 again.
            Func<BenchSession, int, Task<bool>> call = kind switch
            {
                "submit" => (s, n) => s.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = n % 1_000_000 }).ContinueWith(t => t.Result.IsSuccessful, TaskScheduler.Default),
                "top" => (s, _) => s.Leaderboards.GetHighScores(BenchBackend.Board, 0, 100).ContinueWith(t => t.Result.IsSuccessful && t.Result.Data!.Count == 100, TaskScheduler.Default),
                "mine" => (s, _) => s.Leaderboards.GetMyScore(BenchBackend.Board).ContinueWith(t => t.Result.IsSuccessful, TaskScheduler.Default),
                _ => throw new ArgumentException("Not a phase: " + kind),
            };
            // Kept outside PhaseAsync so that the server's probe and the client's collector
            // figures cover the measured part alone; these latencies are dropped.
            await LoadDriver.MeasureAsync(open, LoadDriver.WarmUp(phase), call);
            return await LoadDriver.PhaseAsync(server, OursName(kind), kind, phase, () => LoadDriver.MeasureAsync(open, phase, call));
        }

        /// <summary>
        /// Closes the sessions opened by OursAsync; the server stays with the caller, which must
        /// keep it running until then.
        /// </summary>
        public override ValueTask DisposeAsync()
        {
            foreach (var session in open)
            {
                session.Dispose();
            }

            return ValueTask.CompletedTask;
        }
    }

    private sealed class SharedRedis(RedisPeer peer, int callers) : LoadSide
    {
        public override async Task<PhaseFigures> RunAsync(string kind, TimeSpan phase, TimeSpan paced = default)
        {
            Func<int, int, Task<bool>> call = kind switch
            {
                "submit" => (i, n) => peer.Submit(i, "bench" + i, n % 1_000_000),
                "top" => (i, _) => peer.TopHundred(i),
                "mine" => (i, _) => peer.Mine(i, "bench" + i),
                _ => throw new ArgumentException("Not a phase: " + kind),
            };
            // Only the latencies after the warm-up come back. Report divides their count by the
            // nominal phase, so 50,000 calls in a 10 s phase print as 5,000 calls/s.
            return LoadDriver.Report(RedisName(kind), await LoadDriver.WarmedCallersAsync(callers, phase, call), phase);
        }
    }
}
