/*
 * Exercises the score store directly, below the service, with a new backend for each test. Most
 * tests go through ApplyScoreAsync, which hands the player's current entry, or null, to a
 * delegate; the delegate returns the entry to store, or null to keep what is there. The others
 * check paging by sequence, batch writes and the board version. The sealed classes run the same
 * tests on SQLite and PostgreSQL.
 */
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Tests;

/// <summary>What the leaderboard service relies on from any store, beyond what the service tests already reach.</summary>
public abstract class LeaderboardStoreContractTests(BackendKind kind) : IAsyncLifetime
{
    private const string Board = "globalLeaderboard";
    private TestBackend _backend = null!;

    private ILeaderboardStore Store => _backend.Services.Store.Leaderboards;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(kind);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Applying_scores_in_parallel_is_one_atomic_step_per_call_with_rising_numbers()
    {
        // Four players get 16 calls each, and every call adds 1 to the value it was given. If two
        // calls read the same entry before either wrote, an increment would be lost and a total
        // would stay below 16.
        var results = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Store.ApplyScoreAsync(Board, 1, $"p{i % 4}", existing =>
            Score($"p{i % 4}", (existing?.Value ?? 0) + 1))));

        var stored = await Store.LoadScoresAfterAsync(Board, 1, 0, 100);
        Assert.Equal([16.0, 16, 16, 16], stored.Select(s => s.Value));
        // Every row is passed in with sequence 0, so 64 different numbers mean that the store
        // assigns them itself, one per call.
        Assert.Equal(64, results.Select(r => r!.Score.Sequence).Distinct().Count());
        Assert.All(results, r => Assert.True(r!.Changed));
        Assert.Equal(stored.Select(s => s.Sequence).Order(), stored.Select(s => s.Sequence));
        Assert.True(await Store.MaxSequenceAsync() >= results.Max(r => r!.Score.Sequence));
    }

    [Fact]
    public async Task A_write_through_another_store_instance_is_seen_by_the_next_change()
    {
        // Two nodes' stores over one database (for SQLite, the same file opened twice).
        using var other = await Quillmark.Server.Storage.BackendStores.OpenAsync(_backend.Configuration);
        // Steps of 1, 10 and 100 make a missed write readable in the sum: had the first store
        // reused its own last value, the result would be 101 instead of 111.
        await Store.ApplyScoreAsync(Board, 1, "p", existing => Score("p", (existing?.Value ?? 0) + 1));
        await other.Leaderboards.ApplyScoreAsync(Board, 1, "p", existing => Score("p", (existing?.Value ?? 0) + 10));
        await Store.ApplyScoreAsync(Board, 1, "p", existing => Score("p", (existing?.Value ?? 0) + 100));
        // The delegate declines once it sees 111; with a stale value it would store -1 and fail
        // both assertions.
        var kept = await Store.ApplyScoreAsync(Board, 1, "p", existing => existing!.Value >= 111 ? null : Score("p", -1));

        Assert.Equal(111, (await Store.FindScoreAsync(Board, 1, "p"))!.Value);
        Assert.Equal((111.0, false), (kept!.Score.Value, kept.Changed));
    }

    [Fact]
    public async Task A_change_that_keeps_the_entry_stores_nothing_and_says_so()
    {
        var first = await Store.ApplyScoreAsync(Board, 1, "p", _ => Score("p", 5));
        var kept = await Store.ApplyScoreAsync(Board, 1, "p", _ => null);
        var none = await Store.ApplyScoreAsync(Board, 1, "nobody", _ => null);

        // Declining returns the existing entry with Changed false. Where no entry exists there is
        // nothing to return, so the result is null and no row is created.
        Assert.Equal((first!.Score.Sequence, false), (kept!.Score.Sequence, kept.Changed));
        Assert.Null(none);
        Assert.Equal(1, await Store.CountScoresAsync(Board, 1));
    }

    [Fact]
    public async Task Scores_are_read_back_in_submission_order_page_by_page_and_from_a_time_on()
    {
        var start = DateTimeOffset.UtcNow;
        for (var i = 0; i < 7; i++)
        {
            // Insertion times one minute apart give the time filter below something to separate.
            await Store.ApplyScoreAsync(Board, 1, $"p{i}", _ => Score($"p{i}", i) with { DateInserted = start.AddMinutes(i) });
        }

        var first = await Store.LoadScoresAfterAsync(Board, 1, 0, 3);
        // The last sequence of one page is the cursor for the next and is itself excluded,
        // otherwise p2 would appear twice.
        var second = await Store.LoadScoresAfterAsync(Board, 1, first[^1].Sequence, 3);
        // The time bound is inclusive: p5 was inserted at exactly five minutes and is returned.
        var recent = await Store.LoadScoresAfterAsync(Board, 1, 0, 100, start.AddMinutes(5));

        Assert.Equal(["p0", "p1", "p2"], first.Select(s => s.UserId));
        Assert.Equal(["p3", "p4", "p5"], second.Select(s => s.UserId));
        Assert.Equal(["p5", "p6"], recent.Select(s => s.UserId));
    }

    [Fact]
    public async Task A_board_version_never_moves_back()
    {
        await Store.SetVersionAsync(Board, 3, DateTimeOffset.UtcNow);
        // A lower version is ignored without an error, and setting the current one again changes
        // nothing.
        await Store.SetVersionAsync(Board, 2, DateTimeOffset.UtcNow);
        await Store.SetVersionAsync(Board, 3, DateTimeOffset.UtcNow);

        Assert.Equal(3, (await Store.FindLeaderboardAsync(Board))!.CurrentVersion);
    }

    [Fact]
    public async Task Written_scores_read_back_field_for_field_and_a_later_row_replaces_the_players_entry()
    {
        // The odd 123 milliseconds make a store that rounds to whole seconds fail the comparison.
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123);
        StoredScore Row(string user, string? name, double value, string? data, long sequence) =>
            new(Guid.NewGuid(), user, name, value, 0, at.AddMinutes(sequence), Board, 1, data, sequence);
        // The values are chosen to expose lossy storage: 0.1 + 0.2 is not exactly 0.3, the largest
        // and the smallest doubles need the full range, and an empty name must not come back as
        // null. Both "twice" rows sit in one batch, so the later must win within a single call.
        var rows = new[]
        {
            Row("named", "Ada Ö", 0.1 + 0.2, "{\"lap\":[1,2]}", 1),
            Row("nameless", null, double.MaxValue, null, 2),
            Row("tiny", "", -double.Epsilon, "\"\"", 3),
            Row("twice", "First", 1, null, 4),
            Row("twice", "Second", -2.5, "{}", 5),
        };

        await Store.WriteScoresAsync(rows);

        var stored = await Store.LoadScoresAfterAsync(Board, 1, 0, 100);
        // The entry keeps the id it was first stored under; everything else is the later row's.
        var expected = rows.Where(r => r.Sequence != 4).Select(r => r.Sequence == 5 ? r with { ScoreId = rows[3].ScoreId } : r);
        // Rank is left out of the comparison, being no part of what is tested here.
        Assert.Equal(
            expected.Select(r => (r.ScoreId, r.UserId, r.UserName, r.Value, r.DateInserted, r.Data, r.Sequence)),
            stored.Select(r => (r.ScoreId, r.UserId, r.UserName, r.Value, r.DateInserted, r.Data, r.Sequence)));
    }

    /// <summary>
    /// Rank and sequence are placeholders at 0. ApplyScoreAsync numbers the row itself, whereas
    /// WriteScoresAsync keeps the sequence it is given.
    /// </summary>
    private static StoredScore Score(string user, double value) =>
        new(Guid.NewGuid(), user, null, value, 0, DateTimeOffset.UtcNow, Board, 1, null, 0);
}

public sealed class LeaderboardStoreContractOnSqliteTests() : LeaderboardStoreContractTests(BackendKind.Sqlite);

public sealed class LeaderboardStoreContractOnPostgresTests() : LeaderboardStoreContractTests(BackendKind.Postgres);
