using System.Diagnostics;
using Quillmark.Plugins.Leaderboard.Client;

namespace Services.Bench;

/// <summary>
/// Many client sessions on loopback against the real server: submissions per second, then the latency of the
/// top-100 page and of the player's own score, each phase with every session calling as fast as it can.
/// </summary>
public static class LoadDriver
{
    /// <param name="separate">Runs the server in a child process; otherwise client and server share this one.</param>
    /// <param name="redis">Also runs the same saturated phases against Redis sorted sets (appendfsync always, then everysec), prints the ratios per phase and a summary with the goals judged.</param>
    public static async Task RunAsync(int storedScores, int sessions, TimeSpan phase, bool separate, bool redis = false)
    {
        var clock = Stopwatch.StartNew();
        await using IServerSide server = separate ? await ChildServer.StartAsync(storedScores) : await InProcessServer.StartAsync(storedScores);
        Console.WriteLine($"{storedScores:N0} stored scores, {sessions} sessions, server {(separate ? "in a child process" : "in this process")}, started in {clock.Elapsed.TotalSeconds:F1} s");

        var open = await Task.WhenAll(Enumerable.Range(0, sessions).Select(i => BenchSession.OpenAsync(server.DirectoryBaseAddress, "bench" + i)));
        try
        {
            // Every session has a score before the reads start, so GetMyScore always finds one.
            await Task.WhenAll(open.Select((s, i) => s.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = i })));

            Func<BenchSession, int, Task<bool>> submitCall = (s, n) => s.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = n % 1_000_000 }).ContinueWith(t => t.Result.IsSuccessful, TaskScheduler.Default);
            Func<BenchSession, int, Task<bool>> topCall = (s, _) => s.Leaderboards.GetHighScores(BenchBackend.Board, 0, 100).ContinueWith(t => t.Result.IsSuccessful && t.Result.Data!.Count == 100, TaskScheduler.Default);
            Func<BenchSession, int, Task<bool>> mineCall = (s, _) => s.Leaderboards.GetMyScore(BenchBackend.Board).ContinueWith(t => t.Result.IsSuccessful, TaskScheduler.Default);
            await MeasureAsync(open, WarmUp(phase), submitCall);
            var submit = await PhaseAsync(server, "SubmitScore", "submit", phase, () => MeasureAsync(open, phase, submitCall));
            await MeasureAsync(open, WarmUp(phase), topCall);
            var top = await PhaseAsync(server, "GetHighScores top 100", "top", phase, () => MeasureAsync(open, phase, topCall));
            await MeasureAsync(open, WarmUp(phase), mineCall);
            var mine = await PhaseAsync(server, "GetMyScore", "mine", phase, () => MeasureAsync(open, phase, mineCall));
            if (redis)
            {
                var peers = await CompareWithRedisAsync(storedScores, sessions, phase, submit, top, mine);
                PrintSummary(submit, top, mine, peers);
            }

            // Saturated latency is mostly queueing (sessions / throughput); paced calls show the service time
            // a player sees while the server is busy but not overrun.
            var interval = TimeSpan.FromMilliseconds(20);
            Console.WriteLine($"Paced: every session calls every {interval.TotalMilliseconds:F0} ms ({sessions * 1000 / interval.TotalMilliseconds:N0} calls/s in all)");
            await PhaseAsync(server, "GetHighScores top 100", "top", phase, () => MeasurePacedAsync(open, phase, interval, s => s.Leaderboards.GetHighScores(BenchBackend.Board, 0, 100)));
            await PhaseAsync(server, "GetMyScore", "mine", phase, () => MeasurePacedAsync(open, phase, interval, s => s.Leaderboards.GetMyScore(BenchBackend.Board)));
        }
        finally
        {
            foreach (var session in open)
            {
                session.Dispose();
            }
        }
    }

    /// <summary>
    /// Rounds of our three phases, then Redis's (appendfsync always, then everysec), in turn: A B A B. A burst of load on
    /// the machine then lands on both sides' rounds alike, and each round's ratio compares what ran side by side; the
    /// summary gives the median of the rounds' ratios and their range.
    /// </summary>
    public static async Task RunRoundsAsync(int storedScores, int sessions, TimeSpan phase, bool separate, int rounds)
    {
        var clock = Stopwatch.StartNew();
        await using IServerSide server = separate ? await ChildServer.StartAsync(storedScores) : await InProcessServer.StartAsync(storedScores);
        Console.WriteLine($"{storedScores:N0} stored scores, {sessions} sessions, server {(separate ? "in a child process" : "in this process")}, started in {clock.Elapsed.TotalSeconds:F1} s; {rounds} rounds, ours then Redis's");
        await using var always = await RedisPeer.StartAsync("always", storedScores);
        await using var everysec = await RedisPeer.StartAsync("everysec", storedScores);
        foreach (var peer in new[] { always, everysec })
        {
            await peer.OpenCallersAsync(sessions);
            await Task.WhenAll(Enumerable.Range(0, sessions).Select(i => peer.Submit(i, "bench" + i, i)));
        }

        var open = await Task.WhenAll(Enumerable.Range(0, sessions).Select(i => BenchSession.OpenAsync(server.DirectoryBaseAddress, "bench" + i)));
        try
        {
            await Task.WhenAll(open.Select((s, i) => s.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = i })));
            Func<BenchSession, int, Task<bool>> submitCall = (s, n) => s.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = n % 1_000_000 }).ContinueWith(t => t.Result.IsSuccessful, TaskScheduler.Default);
            Func<BenchSession, int, Task<bool>> topCall = (s, _) => s.Leaderboards.GetHighScores(BenchBackend.Board, 0, 100).ContinueWith(t => t.Result.IsSuccessful && t.Result.Data!.Count == 100, TaskScheduler.Default);
            Func<BenchSession, int, Task<bool>> mineCall = (s, _) => s.Leaderboards.GetMyScore(BenchBackend.Board).ContinueWith(t => t.Result.IsSuccessful, TaskScheduler.Default);
            var ratios = new Dictionary<string, List<double>>(StringComparer.Ordinal);
            void Add(string name, double ratio) => (ratios.TryGetValue(name, out var list) ? list : ratios[name] = new List<double>()).Add(ratio);

            for (var round = 1; round <= rounds; round++)
            {
                Console.WriteLine($"Round {round}: ours");
                await MeasureAsync(open, WarmUp(phase), submitCall);
                var submit = await PhaseAsync(server, "SubmitScore", "submit", phase, () => MeasureAsync(open, phase, submitCall));
                await MeasureAsync(open, WarmUp(phase), topCall);
                var top = await PhaseAsync(server, "GetHighScores top 100", "top", phase, () => MeasureAsync(open, phase, topCall));
                await MeasureAsync(open, WarmUp(phase), mineCall);
                var mine = await PhaseAsync(server, "GetMyScore", "mine", phase, () => MeasureAsync(open, phase, mineCall));
                foreach ((var fsync, var peer) in new[] { ("always", always), ("everysec", everysec) })
                {
                    Console.WriteLine($"Round {round}: Redis {fsync}");
                    var redisSubmit = Report("ZADD", await WarmedCallersAsync(sessions, phase, (i, n) => peer.Submit(i, "bench" + i, n % 1_000_000)), phase);
                    var redisTop = Report("ZREVRANGE 0 99", await WarmedCallersAsync(sessions, phase, (i, _) => peer.TopHundred(i)), phase);
                    var redisMine = Report("ZREVRANK + ZSCORE", await WarmedCallersAsync(sessions, phase, (i, _) => peer.Mine(i, "bench" + i)), phase);
                    Add($"submit calls/s vs {fsync}", submit.Rate / redisSubmit.Rate);
                    Add($"top 100 p99 vs {fsync}", top.P99 / redisTop.P99);
                    Add($"my score p99 vs {fsync}", mine.P99 / redisMine.P99);
                    Console.WriteLine($"  round {round} ratios to Redis {fsync}: submit {submit.Rate / redisSubmit.Rate:0.00}x, top 100 p99 {top.P99 / redisTop.P99:0.00}x, my score p99 {mine.P99 / redisMine.P99:0.00}x");
                }
            }

            Console.WriteLine();
            Console.WriteLine($"Summary of {rounds} rounds, ours / Redis: median (min-max) of the rounds' ratios (goals: submits >= 1.00x always; p99 <= 1.00x)");
            foreach ((var name, var list) in ratios)
            {
                list.Sort();
                var median = list.Count % 2 == 1 ? list[list.Count / 2] : (list[(list.Count / 2) - 1] + list[list.Count / 2]) / 2;
                Console.WriteLine($"  {name,-28} {median,6:0.00}x ({list[0]:0.00}-{list[^1]:0.00}) from {string.Join(", ", list.Select(r => r.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}");
            }
        }
        finally
        {
            foreach (var session in open)
            {
                session.Dispose();
            }
        }
    }

    private static async Task<List<(string Fsync, (double Rate, double P99) Submit, (double Rate, double P99) Top, (double Rate, double P99) Mine)>> CompareWithRedisAsync(
        int storedScores, int sessions, TimeSpan phase, (double Rate, double P99) submit, (double Rate, double P99) top, (double Rate, double P99) mine)
    {
        var peers = new List<(string, (double, double), (double, double), (double, double))>();
        foreach (var fsync in new[] { "always", "everysec" })
        {
            await using var peer = await RedisPeer.StartAsync(fsync, storedScores);
            // Every caller's member is present before the reads, as with the sessions above.
            await peer.OpenCallersAsync(sessions);
            await Task.WhenAll(Enumerable.Range(0, sessions).Select(i => peer.Submit(i, "bench" + i, i)));
            Console.WriteLine($"Redis {fsync}: {storedScores:N0} members, {sessions} concurrent callers, a connection each");
            var redisSubmit = Report("ZADD", await WarmedCallersAsync(sessions, phase, (i, n) => peer.Submit(i, "bench" + i, n % 1_000_000)), phase);
            var redisTop = Report("ZREVRANGE 0 99", await WarmedCallersAsync(sessions, phase, (i, _) => peer.TopHundred(i)), phase);
            var redisMine = Report("ZREVRANK + ZSCORE", await WarmedCallersAsync(sessions, phase, (i, _) => peer.Mine(i, "bench" + i)), phase);
            Console.WriteLine($"  ratios to Redis {fsync}: submit {submit.Rate / redisSubmit.Rate:0.00}x (p99 {submit.P99 / redisSubmit.P99:0.00}x), top 100 {top.Rate / redisTop.Rate:0.00}x (p99 {top.P99 / redisTop.P99:0.00}x), my score {mine.Rate / redisMine.Rate:0.00}x (p99 {mine.P99 / redisMine.P99:0.00}x)");
            peers.Add((fsync, redisSubmit, redisTop, redisMine));
        }

        return peers;
    }

    // One block per run with every ratio against both Redis settings, and the goals judged on them.
    private static void PrintSummary(
        (double Rate, double P99) submit,
        (double Rate, double P99) top,
        (double Rate, double P99) mine,
        List<(string Fsync, (double Rate, double P99) Submit, (double Rate, double P99) Top, (double Rate, double P99) Mine)> peers)
    {
        static string Ratio(double ours, double theirs, bool higherIsBetter, bool judged) =>
            $"{ours / theirs,6:0.00}x {(judged ? (higherIsBetter ? ours >= theirs : ours <= theirs) ? "met    " : "NOT MET" : "       ")}";

        Console.WriteLine();
        Console.WriteLine("Summary, ours / Redis (goals: durable submits >= 1.00x Redis always; top 100 and my score p99 <= 1.00x Redis):");
        Console.WriteLine($"  {"",-22}{string.Concat(peers.Select(p => $"{"Redis " + p.Fsync,-17}"))}");
        Console.WriteLine($"  {"submit calls/s",-22}{string.Concat(peers.Select(p => Ratio(submit.Rate, p.Submit.Rate, true, p.Fsync == "always") + "  "))}");
        Console.WriteLine($"  {"top 100 p99",-22}{string.Concat(peers.Select(p => Ratio(top.P99, p.Top.P99, false, true) + "  "))}");
        Console.WriteLine($"  {"my score p99",-22}{string.Concat(peers.Select(p => Ratio(mine.P99, p.Mine.P99, false, true) + "  "))}");
        Console.WriteLine($"  {"top 100 calls/s",-22}{string.Concat(peers.Select(p => Ratio(top.Rate, p.Top.Rate, true, false) + "  "))}");
        Console.WriteLine($"  {"my score calls/s",-22}{string.Concat(peers.Select(p => Ratio(mine.Rate, p.Mine.Rate, true, false) + "  "))}");
    }

    // Each side first runs the same calls for a fifth of a phase unmeasured, so neither is timed while it warms up
    // (compiling its hot paths, growing its files and buffers to their working size).
    private static TimeSpan WarmUp(TimeSpan phase) => phase / 5;

    private static async Task<List<double>> WarmedCallersAsync(int callers, TimeSpan phase, Func<int, int, Task<bool>> call)
    {
        await MeasureCallersAsync(callers, WarmUp(phase), call);
        return await MeasureCallersAsync(callers, phase, call);
    }

    private static async Task<List<double>> MeasureCallersAsync(int callers, TimeSpan phase, Func<int, int, Task<bool>> call)
    {
        using var stop = new CancellationTokenSource(phase);
        var perCaller = await Task.WhenAll(Enumerable.Range(0, callers).Select(async caller =>
        {
            var latencies = new List<double>();
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                var started = Stopwatch.GetTimestamp();
                if (!await call(caller, n++).ConfigureAwait(false))
                {
                    throw new InvalidOperationException("A call failed during the measurement");
                }

                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }

            return latencies;
        }));
        return perCaller.SelectMany(l => l).ToList();
    }

    private static async Task<(double Rate, double P99)> PhaseAsync(IServerSide server, string name, string probe, TimeSpan phase, Func<Task<List<double>>> measure)
    {
        var clientPause = GC.GetTotalPauseDuration();
        var clientGen2 = GC.CollectionCount(2);
        await server.BeginAsync(probe);
        var latencies = await measure();
        var serverSide = await server.EndAsync();
        var figures = Report(name, latencies, phase);
        Console.WriteLine(serverSide);
        Console.WriteLine($"    client: gc pause {(GC.GetTotalPauseDuration() - clientPause).TotalMilliseconds:F0} ms, {GC.CollectionCount(2) - clientGen2} full");
        return figures;
    }

    internal static async Task<List<double>> MeasureAsync(BenchSession[] sessions, TimeSpan phase, Func<BenchSession, int, Task<bool>> call)
    {
        using var stop = new CancellationTokenSource(phase);
        var perSession = await Task.WhenAll(sessions.Select(async session =>
        {
            var latencies = new List<double>();
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                var started = Stopwatch.GetTimestamp();
                if (!await call(session, n++).ConfigureAwait(false))
                {
                    throw new InvalidOperationException("A call failed during the measurement");
                }

                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }

            return latencies;
        }));
        return perSession.SelectMany(l => l).ToList();
    }

    internal static async Task<List<double>> MeasurePacedAsync<T>(BenchSession[] sessions, TimeSpan phase, TimeSpan interval, Func<BenchSession, Task<T>> call)
        where T : Quillmark.PluginSDK.OperationResult
    {
        using var stop = new CancellationTokenSource(phase);
        var perSession = await Task.WhenAll(sessions.Select(async (session, index) =>
        {
            var latencies = new List<double>();
            // Spread the sessions over the interval so they do not all call in the same instant.
            await Task.Delay(interval * index / sessions.Length).ConfigureAwait(false);
            using var timer = new PeriodicTimer(interval);
            try
            {
                while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
                {
                    var started = Stopwatch.GetTimestamp();
                    var result = await call(session).ConfigureAwait(false);
                    if (!result.IsSuccessful)
                    {
                        throw new InvalidOperationException("A call failed during the measurement: " + result.Message);
                    }

                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }
            catch (OperationCanceledException)
            {
                // The phase is over.
            }

            return latencies;
        }));
        return perSession.SelectMany(l => l).ToList();
    }

    internal static (double Rate, double P99) Report(string name, List<double> latencies, TimeSpan phase)
    {
        latencies.Sort();
        double At(double p) => latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))];
        Console.WriteLine($"{name,-22} {latencies.Count / phase.TotalSeconds,10:N0} calls/s   p50 {At(0.50),7:F2} ms   p99 {At(0.99),7:F2} ms");
        return (latencies.Count / phase.TotalSeconds, At(0.99));
    }
}
