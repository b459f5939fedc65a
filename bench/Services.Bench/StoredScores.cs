/*
 * Writes generated scores for one board directly through the backend's leaderboard store, batch by
 * batch, so that memory holds one batch of rows however large the count is.
 */
using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;
using Quillmark.Server.Leaderboards;

namespace Services.Bench;

/// <summary>Fills a scratch database's board with many scores before a bench starts its server on it.</summary>
public static class StoredScores
{
    public static async Task WriteAsync(ServerConfiguration configuration, string board, int count)
    {
        await using var services = await BackendServices.OpenAsync(configuration);
        // The fixed seed repeats the same score values from run to run; the ids and times still
        // differ.
        var random = new Random(7);
        const int Batch = 50_000;
        for (var start = 0; start < count; start += Batch)
        {
            // The last batch is cut to what remains: a count of 120,000 gives batches of 50,000,
            // 50,000 and 20,000, and a count of zero writes nothing.
            var scores = Enumerable.Range(start, Math.Min(Batch, count - start))
                .Select(i => new StoredScore(Guid.NewGuid(), "stored" + i, "Stored " + i, random.Next(0, 1_000_000), 0, DateTimeOffset.UtcNow, board, 1, null, i + 1))
                .ToArray();
            await services.Store.Leaderboards.WriteScoresAsync(scores);
        }
    }
}
