/*
 * Fills a new database with scores, reopens the backend on it and then loads it from many
 * concurrent workers. RunAsync owns the temporary folder and the order of the steps. FillAsync
 * writes straight to the store, and the second start is timed as it rebuilds the ranking from
 * those rows. MeasureAsync then drives the leaderboard service, and Report turns the collected
 * latencies into percentiles.
 */
using System.Diagnostics;
using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Bench;

/// <summary>
/// Many sessions submitting against a board that already holds many scores, with real SQLite writes, while
/// readers ask for the top 100 and their own rank. Prints throughput and read latency percentiles.
/// </summary>
public static class SubmitLoadDriver
{
    private const string Board = "load";

    public static async Task RunAsync(int existingScores, int sessions, TimeSpan duration)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmark-load", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var configuration = new ServerConfiguration { BaseDirectory = folder };
        configuration.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = Board, Name = Board, Mode = LeaderboardScoreMode.LatestScore });
        try
        {
            // The inner block disposes the first backend before the second opens, so the second
            // start has to work from what is on disk.
            await using (var services = await BackendServices.OpenAsync(configuration))
            {
                var clock = Stopwatch.StartNew();
                await FillAsync(services, existingScores);
                Console.WriteLine($"Stored {existingScores:N0} scores in {clock.Elapsed.TotalSeconds:F1} s");
            }

            var restart = Stopwatch.StartNew();
            // Disposed on leaving the try block, thus before the finally block deletes the folder
            // under it.
            await using var backend = await BackendServices.OpenAsync(configuration);
            Console.WriteLine($"Rebuilt the ranking of {existingScores:N0} scores at start in {restart.Elapsed.TotalSeconds:F1} s");
            await MeasureAsync(backend.Leaderboards, existingScores, sessions, duration);
        }
        finally
        {
            System.IO.Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task FillAsync(BackendServices services, int count)
    {
        var random = new Random(1);
        const int Batch = 50_000;
        // Batches limit how many records are held at once, and the last may be short: a count of
        // 120,000 gives 50,000, 50,000 and 20,000.
        for (var start = 0; start < count; start += Batch)
        {
            // Users are numbered from 0 to count - 1, the same names MeasureAsync draws, so its
            // submits hit existing players. The sequence runs on from 1 across the batches.
            var scores = Enumerable.Range(start, Math.Min(Batch, count - start))
                .Select(i => new StoredScore(Guid.NewGuid(), "user" + i, "Player " + i, random.Next(0, 1_000_000), 0, DateTimeOffset.UtcNow, Board, 1, null, i + 1))
                .ToArray();
            await services.Store.Leaderboards.WriteScoresAsync(scores);
        }
    }

    private static async Task MeasureAsync(LeaderboardService leaderboards, int players, int sessions, TimeSpan duration)
    {
        // Workers look at this timer only between rounds, so calls under way finish; the rate is
        // therefore divided by the measured time, not by the requested duration.
        using var stop = new CancellationTokenSource(duration);
        long submits = 0;
        var submitLatencies = new List<double>[sessions];
        var readLatencies = new List<double>[sessions];
        var pauseBefore = GC.GetTotalPauseDuration();
        var gen2Before = GC.CollectionCount(2);
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, sessions).Select(session => Task.Run(async () =>
        {
            // Seeding with the session number gives each worker its own repeatable draws. Each
            // also fills its own two lists, which leaves the submit counter as the only value that
            // needs Interlocked.
            var random = new Random(session);
            var own = submitLatencies[session] = new List<double>();
            var reads = readLatencies[session] = new List<double>();
            while (!stop.IsCancellationRequested)
            {
                var user = "user" + random.Next(players);
                var started = Stopwatch.GetTimestamp();
                await leaderboards.SubmitScoreAsync(user, null, Board, random.Next(0, 1_000_000), null);
                own.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                Interlocked.Increment(ref submits);
                // About one round in ten also reads, and both reads are timed together as one
                // sample.
                if (random.Next(10) == 0)
                {
                    started = Stopwatch.GetTimestamp();
                    await leaderboards.GetHighScoresAsync(Board, -1, 0, 100);
                    await leaderboards.GetUserScoreAsync(Board, -1, user);
                    reads.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var seconds = clock.Elapsed.TotalSeconds;

        Console.WriteLine($"{sessions} sessions, {seconds:F1} s: {submits:N0} submits = {submits / seconds:N0} submits/s");
        Report("submit (durable)", submitLatencies.SelectMany(l => l));
        Report("top-100 + my rank", readLatencies.SelectMany(l => l));
        Console.WriteLine($"GC pauses {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:F0} ms in total, {GC.CollectionCount(2) - gen2Before} gen2 collections");
    }

    private static void Report(string name, IEnumerable<double> samples)
    {
        var sorted = samples.Order().ToArray();
        // With no samples there is no last element to print, so the line is left out.
        if (sorted.Length == 0)
        {
            return;
        }

        // Cuts p times the count down to an index: with 150 samples p50 takes index 75, and p99
        // takes 148 from 148.5.
        double At(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        Console.WriteLine($"{name}: n={sorted.Length:N0} p50={At(0.50):F3} ms p99={At(0.99):F3} ms max={sorted[^1]:F3} ms");
    }
}
