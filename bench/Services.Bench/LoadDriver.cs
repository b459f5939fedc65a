using System.Diagnostics;
using System.Globalization;

namespace Services.Bench;

/// <summary>
/// Many client sessions on loopback against the real server: submissions per second, then the latency of the
/// top-100 page and of the player's own score, each phase with every session calling as fast as it can.
/// </summary>
public static class LoadDriver
{
    private static readonly string[] Fsyncs = ["always", "everysec"];

    /// <param name="separate">Runs the server in a child process; otherwise client and server share this one.</param>
    /// <param name="redis">Also runs the same saturated phases against Redis sorted sets (appendfsync always, then everysec), prints the ratios per phase and a summary with the goals judged.</param>
    /// <param name="drivers">Driver processes per phase and side, started fresh for each phase; 0 drives every phase of both sides from this process.</param>
    public static async Task RunAsync(int storedScores, int sessions, TimeSpan phase, bool separate, bool redis = false, int drivers = 0)
    {
        var clock = Stopwatch.StartNew();
        await using IServerSide server = separate ? await ChildServer.StartAsync(storedScores) : await InProcessServer.StartAsync(storedScores);
        drivers = separate ? drivers : 0;
        Console.WriteLine($"{storedScores:N0} stored scores, {sessions} sessions, server {(separate ? "in a child process" : "in this process")}, started in {clock.Elapsed.TotalSeconds:F1} s; {DriversText(drivers)}");

        await using var ours = await LoadSide.OursAsync(server, sessions, drivers);
        var submit = await ours.RunAsync("submit", phase);
        var top = await ours.RunAsync("top", phase);
        var mine = await ours.RunAsync("mine", phase);
        if (redis)
        {
            var oursFigures = new SideFigures(submit, top, mine);
            var peers = new List<(string Fsync, SideFigures Figures)>();
            foreach (var fsync in Fsyncs)
            {
                await using var peer = await RedisPeer.StartAsync(fsync, storedScores);
                await using var side = await LoadSide.RedisAsync(peer, sessions, drivers);
                Console.WriteLine($"Redis {fsync}: {storedScores:N0} members, {sessions} concurrent callers, a connection each");
                peers.Add((fsync, await RunSideAsync(side, phase)));
            }

            Console.WriteLine();
            Console.WriteLine("Summary, ours / Redis (goals: durable submits >= 1.00x Redis always; top 100 and my score p99 <= 1.00x Redis):");
            Console.WriteLine($"  {"",-22}{string.Concat(peers.Select(p => $"{"Redis " + p.Fsync,-17}"))}");
            foreach (var measure in Measures)
            {
                Console.WriteLine($"  {measure.Name,-22}{string.Concat(peers.Select(p => Judged(measure, p.Fsync, measure.Ratio(oursFigures, p.Figures), 17)))}");
            }

            PrintDriverPauses();
        }

        // Saturated latency is mostly queueing (sessions / throughput); paced calls show the service time
        // a player sees while the server is busy but not overrun.
        var interval = TimeSpan.FromMilliseconds(20);
        Console.WriteLine($"Paced: every session calls every {interval.TotalMilliseconds:F0} ms ({sessions * 1000 / interval.TotalMilliseconds:N0} calls/s in all)");
        await ours.RunAsync("top", phase, interval);
        await ours.RunAsync("mine", phase, interval);
    }

    /// <summary>
    /// Rounds of our three phases, then Redis's (appendfsync always, then everysec), in turn: A B A B. A burst of load on
    /// the machine then lands on both sides' rounds alike, and each round's ratio compares what ran side by side; the
    /// summary gives the median of the rounds' ratios and their range.
    /// </summary>
    public static async Task RunRoundsAsync(int storedScores, int sessions, TimeSpan phase, bool separate, int rounds, int drivers = 0)
    {
        var clock = Stopwatch.StartNew();
        await using IServerSide server = separate ? await ChildServer.StartAsync(storedScores) : await InProcessServer.StartAsync(storedScores);
        drivers = separate ? drivers : 0;
        Console.WriteLine($"{storedScores:N0} stored scores, {sessions} sessions, server {(separate ? "in a child process" : "in this process")}, started in {clock.Elapsed.TotalSeconds:F1} s; {rounds} rounds, ours first in odd rounds and last in even ones; {DriversText(drivers)}");
        await using var always = await RedisPeer.StartAsync("always", storedScores);
        await using var everysec = await RedisPeer.StartAsync("everysec", storedScores);
        await using var alwaysSide = await LoadSide.RedisAsync(always, sessions, drivers);
        await using var everysecSide = await LoadSide.RedisAsync(everysec, sessions, drivers);
        await using var ours = await LoadSide.OursAsync(server, sessions, drivers);

        var ratios = new Dictionary<(string Measure, string Fsync), List<double>>();
        for (var round = 1; round <= rounds; round++)
        {
            // Odd rounds run ours first, even rounds last, so a drift of the machine's load within a round favours no side.
            SideFigures? oursFigures = null;
            if (round % 2 == 1)
            {
                Console.WriteLine($"Round {round}: ours");
                oursFigures = await RunSideAsync(ours, phase);
            }

            var peers = new List<(string Fsync, SideFigures Figures)>();
            foreach ((var fsync, var side) in new[] { ("always", alwaysSide), ("everysec", everysecSide) })
            {
                Console.WriteLine($"Round {round}: Redis {fsync}");
                peers.Add((fsync, await RunSideAsync(side, phase)));
            }

            if (oursFigures is null)
            {
                Console.WriteLine($"Round {round}: ours");
                oursFigures = await RunSideAsync(ours, phase);
            }

            Console.WriteLine($"  round {round}, ours / Redis   {string.Concat(peers.Select(p => $"{p.Fsync,10}"))}");
            foreach (var measure in Measures)
            {
                Console.WriteLine($"    {measure.Name,-24}{string.Concat(peers.Select(p => $"{measure.Ratio(oursFigures.Value, p.Figures),9:0.00}x"))}");
                foreach (var peer in peers)
                {
                    var key = (measure.Name, peer.Fsync);
                    (ratios.TryGetValue(key, out var list) ? list : ratios[key] = []).Add(measure.Ratio(oursFigures.Value, peer.Figures));
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine($"Summary of {rounds} rounds, ours / Redis: median (min-max) of the rounds' ratios (goals: durable submits >= 1.00x Redis always; top 100 and my score p99 <= 1.00x Redis)");
        foreach (var measure in Measures)
        {
            foreach (var fsync in Fsyncs)
            {
                var list = ratios[(measure.Name, fsync)];
                list.Sort();
                var median = list.Count % 2 == 1 ? list[list.Count / 2] : (list[(list.Count / 2) - 1] + list[list.Count / 2]) / 2;
                Console.WriteLine($"  {measure.Name + " vs " + fsync,-34}{Judged(measure, fsync, median, 16)}({list[0]:0.00}-{list[^1]:0.00}) from {string.Join(", ", list.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}");
            }
        }

        PrintDriverPauses();
    }

    /// <summary>The ratios compared, ours / Redis; the goals judge the first three (submits against "always" only).</summary>
    private static readonly (string Name, Func<SideFigures, SideFigures, double> Ratio, bool HigherIsBetter, bool Goal)[] Measures =
    [
        ("submit calls/s", (o, r) => o.Submit.Rate / r.Submit.Rate, true, true),
        ("top 100 p99", (o, r) => o.Top.P99 / r.Top.P99, false, true),
        ("my score p99", (o, r) => o.Mine.P99 / r.Mine.P99, false, true),
        ("submit p99", (o, r) => o.Submit.P99 / r.Submit.P99, false, false),
        ("top 100 calls/s", (o, r) => o.Top.Rate / r.Top.Rate, true, false),
        ("my score calls/s", (o, r) => o.Mine.Rate / r.Mine.Rate, true, false),
    ];

    private static string Judged((string Name, Func<SideFigures, SideFigures, double> Ratio, bool HigherIsBetter, bool Goal) measure, string fsync, double ratio, int width)
    {
        var judged = measure.Goal && (!measure.HigherIsBetter || fsync == "always");
        var verdict = !judged ? "" : (measure.HigherIsBetter ? ratio >= 1 : ratio <= 1) ? "met" : "NOT MET";
        return $"{ratio,6:0.00}x {verdict}".PadRight(width);
    }

    private static async Task<SideFigures> RunSideAsync(LoadSide side, TimeSpan phase) =>
        new(await side.RunAsync("submit", phase), await side.RunAsync("top", phase), await side.RunAsync("mine", phase));

    private static string DriversText(int drivers) =>
        drivers > 0 ? $"each phase driven by {drivers} processes of its own" : "every phase driven from this process";

    // The reader can see whether the drivers' own collector could have reached a side's tail.
    private static void PrintDriverPauses()
    {
        var pauses = DrivenPhase.PausesPerProcess;
        if (pauses.Count == 0)
        {
            return;
        }

        var sorted = pauses.Order().ToList();
        Console.WriteLine(FormattableString.Invariant(
            $"Driver processes: {pauses.Count} in all; collector pause per process over its measured phase median {sorted[sorted.Count / 2]:F1} ms, at most {sorted[^1]:F1} ms; longest single pause {DrivenPhase.LongestPauses.Max():F1} ms; {DrivenPhase.FullCollections.Sum()} full collections"));
    }

    private readonly record struct SideFigures(PhaseFigures Submit, PhaseFigures Top, PhaseFigures Mine);

    // Each side first runs the same calls for a fifth of a phase unmeasured, so neither is timed while it warms up
    // (compiling its hot paths, growing its files and buffers to their working size).
    internal static TimeSpan WarmUp(TimeSpan phase) => phase / 5;

    internal static async Task<List<double>> WarmedCallersAsync(int callers, TimeSpan phase, Func<int, int, Task<bool>> call)
    {
        await MeasureCallersAsync(callers, WarmUp(phase), call);
        return await MeasureCallersAsync(callers, phase, call);
    }

    /// <summary>
    /// Counterpart of MeasureAsync for callers known by index. The two loops must stay alike, or
    /// the ratios would compare different ways of measuring.
    /// </summary>
    private static async Task<List<double>> MeasureCallersAsync(int callers, TimeSpan phase, Func<int, int, Task<bool>> call)
    {
        using var stop = new CancellationTokenSource(phase);
        var perCaller = await Task.WhenAll(Enumerable.Range(0, callers).Select(async caller =>
        {
            var latencies = new List<double>();
            var n = 0;
            // The timer is checked only between calls and is not passed to them, so a call under
            // way when the phase ends still finishes and is counted.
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

    internal static async Task<PhaseFigures> PhaseAsync(IServerSide server, string name, string probe, TimeSpan phase, Func<Task<List<double>>> measure)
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

    /// <summary>
    /// Each session awaits its answer before calling again, so the number of calls in flight never
    /// exceeds the number of sessions.
    /// </summary>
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
                // Throwing ends only this session's loop at once; Task.WhenAll waits for the
                // others to reach the end of the phase before the exception surfaces.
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

    /// <summary>
    /// The constraint lets the loop read IsSuccessful and Message from any result type, so callers
    /// pass the plain client call without reducing it to a bool.
    /// </summary>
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
                // Ticks missed during a slow call collapse into one, so a session never has two
                // calls in flight and does not catch up with a burst. Once the phase is over the
                // wait throws, which is how the loop ends.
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

    internal static PhaseFigures Report(string name, List<double> latencies, TimeSpan phase)
    {
        latencies.Sort();
        double At(double p) => latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))];
        var figures = new PhaseFigures(latencies.Count / phase.TotalSeconds, At(0.50), At(0.99), latencies[^1]);
        Print(name, figures);
        return figures;
    }

    internal static void Print(string name, PhaseFigures figures) =>
        Console.WriteLine($"{name,-22} {figures.Rate,10:N0} calls/s   p50 {figures.P50,7:F2} ms   p99 {figures.P99,7:F2} ms   max {figures.Max,7:F2} ms");
}
