using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Globalization;
using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;
using Quillmark.Server.Leaderboards;
using Services.Bench;

namespace Quillmark.Server.Bench;

/// <summary>
/// The durable submit path alone, in this process and without sockets: many callers submitting to the leaderboard
/// service over SQLite as fast as each reply comes, in rounds alternating with the same callers' ZADDs to a
/// redis-server with appendfsync always. Each round prints submits/s, the commits it took (scores per commit,
/// time per commit) and the ratio to Redis; the end gives the median and range of the rounds' ratios.
/// </summary>
public static class DurableSubmitProbe
{
    private const string Board = "load";

    public static async Task RunAsync(int storedScores, int callers, TimeSpan phase, int rounds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-durable-probe", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var configuration = new ServerConfiguration { BaseDirectory = folder };
        configuration.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = Board, Name = Board, Mode = LeaderboardScoreMode.LatestScore });
        try
        {
            await StoredScores.WriteAsync(configuration, Board, storedScores);
            await using var backend = await BackendServices.OpenAsync(configuration);
            await using var redis = await RedisPeer.StartAsync("always", storedScores);
            await redis.OpenCallersAsync(callers);
            var leaderboards = backend.Leaderboards;
            await Task.WhenAll(Enumerable.Range(0, callers).Select(i => leaderboards.SubmitScoreAsync("bench" + i, "Bench " + i, Board, i, null)));
            using var commits = new CommitListener();
            var ratios = new List<double>();
            for (var round = 1; round <= rounds; round++)
            {
                await RunCallersAsync(callers, phase / 5, (i, n) => leaderboards.SubmitScoreAsync("bench" + i, "Bench " + i, Board, n % 1_000_000, null));
                commits.Reset();
                // A mark to attach a tracer at (strace -c -f -p) for the flushes and writes of one measured phase.
                Console.WriteLine($"round {round}: measuring ours");
                var ours = await RunCallersAsync(callers, phase, (i, n) => leaderboards.SubmitScoreAsync("bench" + i, "Bench " + i, Board, n % 1_000_000, null));
                var (count, scores, seconds) = commits.Take();
                await RunCallersAsync(callers, phase / 5, (i, n) => redis.Submit(i, "bench" + i, n % 1_000_000));
                var theirs = await RunCallersAsync(callers, phase, (i, n) => redis.Submit(i, "bench" + i, n % 1_000_000));
                var ratio = ours.Count / (double)theirs.Count;
                ratios.Add(ratio);
                Console.WriteLine(
                    $"round {round}: ours {Line(ours, phase)}; {count / phase.TotalSeconds:N0} commits/s of {scores / Math.Max(1.0, count):F1} scores, {seconds * 1000 / Math.Max(1, count):F2} ms each" +
                    $" | Redis always {Line(theirs, phase)} | {ratio:0.00}x  (load {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
            }

            ratios.Sort();
            var median = ratios.Count % 2 == 1 ? ratios[ratios.Count / 2] : (ratios[(ratios.Count / 2) - 1] + ratios[ratios.Count / 2]) / 2;
            Console.WriteLine($"durable submits / Redis always: median {median:0.00}x ({ratios[0]:0.00}-{ratios[^1]:0.00}) of {rounds} rounds");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            System.IO.Directory.Delete(folder, recursive: true);
        }
    }

    private static string Line(List<double> latencies, TimeSpan phase)
    {
        latencies.Sort();
        double At(double p) => latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))];
        return string.Create(CultureInfo.InvariantCulture, $"{latencies.Count / phase.TotalSeconds,8:N0}/s p50 {At(0.5):F2} p99 {At(0.99):F2} ms");
    }

    private static async Task<List<double>> RunCallersAsync<T>(int callers, TimeSpan phase, Func<int, int, Task<T>> call)
    {
        using var stop = new CancellationTokenSource(phase);
        var perCaller = await Task.WhenAll(Enumerable.Range(0, callers).Select(caller => Task.Run(async () =>
        {
            var latencies = new List<double>();
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                var started = Stopwatch.GetTimestamp();
                await call(caller, n++).ConfigureAwait(false);
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }

            return latencies;
        })));
        return perCaller.SelectMany(l => l).ToList();
    }

    /// <summary>Counts the score queue's commits through the server's own instruments.</summary>
    private sealed class CommitListener : IDisposable
    {
        private readonly MeterListener _listener = new();
        private long _commits;
        private long _scores;
        private double _seconds;

        public CommitListener()
        {
            _listener.InstrumentPublished = (instrument, listener) =>
            {
                if (instrument.Meter.Name == Telemetry.ServerMetrics.MeterName && instrument.Name.StartsWith("quillmark.score.commit.", StringComparison.Ordinal))
                {
                    listener.EnableMeasurementEvents(instrument);
                }
            };
            _listener.SetMeasurementEventCallback<int>((_, value, _, _) =>
            {
                Interlocked.Increment(ref _commits);
                Interlocked.Add(ref _scores, value);
            });
            _listener.SetMeasurementEventCallback<double>((_, value, _, _) =>
            {
                lock (_listener)
                {
                    _seconds += value;
                }
            });
            _listener.Start();
        }

        public void Reset() => Take();

        public (long Commits, long Scores, double Seconds) Take()
        {
            lock (_listener)
            {
                var taken = (Interlocked.Exchange(ref _commits, 0), Interlocked.Exchange(ref _scores, 0), _seconds);
                _seconds = 0;
                return taken;
            }
        }

        public void Dispose() => _listener.Dispose();
    }
}
