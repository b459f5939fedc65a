using System.Diagnostics;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Storage;

namespace Quillmark.Server.Bench;

/// <summary>Raw batch write cost of the score table, to tell the store's share of a submit from the service's.</summary>
public static class WriteProbe
{
    public static async Task RunAsync()
    {
        var path = Path.Combine(Path.GetTempPath(), "quillmark-probe-" + Guid.NewGuid().ToString("N") + ".db");
        using var store = await BackendStore.OpenSqliteAsync(path);
        await store.Leaderboards.UpsertLeaderboardAsync(new LeaderboardDefinition("probe", "probe", "", LeaderboardReset.Manual, LeaderboardScoreMode.LatestScore, LeaderboardRanking.HighestToLowest, null, 1, 1, DateTimeOffset.UtcNow));
        var random = new Random(3);
        long sequence = 0;
        foreach (var batch in new[] { 1, 10, 100, 1000 })
        {
            var clock = Stopwatch.StartNew();
            var rows = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(2))
            {
                var scores = Enumerable.Range(0, batch)
                    .Select(_ => new StoredScore(Guid.NewGuid(), "user" + random.Next(100_000), null, random.Next(), 0, DateTimeOffset.UtcNow, "probe", 1, null, ++sequence))
                    .ToArray();
                await store.Leaderboards.WriteScoresAsync(scores);
                rows += batch;
            }

            Console.WriteLine($"batch {batch,5}: {rows / clock.Elapsed.TotalSeconds,10:N0} rows/s");
        }

        File.Delete(path);
    }
}
