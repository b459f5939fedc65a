/*
 * Checks that stored leaderboard data outlives failing writes, a change of reset period and a
 * restart. The abstract base holds the tests, and each sealed subclass at the end passes it one
 * BackendKind, so the same tests run once per backend. The tests that start a TestBackend depend
 * on that kind, while the synchronous-setting test and the reset-period theory ignore it and
 * repeat unchanged. No state is shared between tests, as each builds its own backend, service or
 * database file.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Server.Configuration;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Storage;

namespace Quillmark.Server.Tests;

public abstract class LeaderboardDurabilityTests(BackendKind kind)
{
    [Fact]
    public async Task A_failed_write_is_reported_and_the_ranking_falls_back_to_what_is_stored()
    {
        // LatestScore lets a lower score replace a higher one, so the later submission of 5 over
        // 100 is a real change that needs a write. Under a keep-the-best mode it could be dropped
        // without touching the store.
        await using var backend = await TestBackend.StartAsync(kind, c => c.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = "latest", Name = "latest", Mode = LeaderboardScoreMode.LatestScore }));
        // The service under test is built by hand over the failing wrapper, and the ranking gets
        // the same wrapper. Going through the backend's own service would bypass the failure
        // switch.
        var store = new FailingLeaderboardStore(backend.Services.Store.Leaderboards);
        await using var leaderboards = new LeaderboardService(store, TimeProvider.System, NullLogger<LeaderboardService>.Instance, ranking: await backend.NewRankingAsync(store));
        await leaderboards.InitializeAsync();
        await leaderboards.SubmitScoreAsync("kept", null, "latest", 100, null);

        // Writes start failing only after 100 is stored. One submission then changes a ranked
        // player and the other adds a new one, so both kinds of ranking change have to be undone.
        store.FailWrites = true;
        var changed = await Assert.ThrowsAsync<ServiceException>(() => leaderboards.SubmitScoreAsync("kept", null, "latest", 5, null));
        var added = await Assert.ThrowsAsync<ServiceException>(() => leaderboards.SubmitScoreAsync("lost", null, "latest", 50, null));

        Assert.Equal(ScoreWriteQueue.StoreFailed, changed.Message);
        Assert.Equal(ScoreWriteQueue.StoreFailed, added.Message);
        var board = await leaderboards.GetHighScoresAsync("latest", -1, 0, 10);
        Assert.Equal([("kept", 100.0)], board.Items.Select(s => (s.UserId, s.Value)));
    }

    [Fact]
    public async Task Writes_commit_with_a_full_flush_of_the_log_and_reads_do_not()
    {
        var path = Path.Combine(Path.GetTempPath(), "orbitrek-sync-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // The database is closed at the end of this block, before the finally block deletes
            // its files.
            using (var database = new SqliteDatabase(path))
            {
                // 2 is FULL: the commit returns only once the log is on the disk. 1 is NORMAL.
                var writing = await database.WriteAsync(async (connection, transaction) => Convert.ToInt64(await connection.Command("PRAGMA synchronous;", transaction).ScalarAsync()));
                var reading = await database.ReadAsync(async connection => Convert.ToInt64(await connection.Command("PRAGMA synchronous;").ScalarAsync()));
                Assert.Equal((2L, 1L), (writing, reading));
            }
        }
        finally
        {
            // SQLite keeps its write-ahead log and shared memory in files beside the database.
            // File.Delete does not throw for a file that is already gone.
            foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            {
                File.Delete(file);
            }
        }
    }

    /// <summary>
    /// Each row holds a reset, an instant and the start of its period. Weeks start on Monday:
    /// Sunday 15 March falls back to Monday 9 March, while midnight on Monday 16 March is its own
    /// start. The yearly instant is 18:00 UTC, and truncating in its +05:00 offset would give 19:00
    /// UTC on 31 December 2025 and fail.
    /// </summary>
    public static TheoryData<LeaderboardReset, string, string> Periods => new()
    {
        { LeaderboardReset.Hourly, "2026-03-11T14:59:59Z", "2026-03-11T14:00:00Z" },
        { LeaderboardReset.Daily, "2026-03-11T23:59:59Z", "2026-03-11T00:00:00Z" },
        { LeaderboardReset.Weekly, "2026-03-15T12:00:00Z", "2026-03-09T00:00:00Z" },
        { LeaderboardReset.Weekly, "2026-03-16T00:00:00Z", "2026-03-16T00:00:00Z" },
        { LeaderboardReset.Monthly, "2026-02-28T08:00:00Z", "2026-02-01T00:00:00Z" },
        { LeaderboardReset.Quarterly, "2026-06-30T08:00:00Z", "2026-04-01T00:00:00Z" },
        { LeaderboardReset.Yearly, "2026-12-31T23:00:00+05:00", "2026-01-01T00:00:00Z" },
    };

    [Theory]
    [MemberData(nameof(Periods))]
    public void Reset_periods_start_at_utc_boundaries(LeaderboardReset reset, string instant, string expected)
    {
        Assert.Equal(DateTimeOffset.Parse(expected), LeaderboardSchedule.PeriodStart(reset, DateTimeOffset.Parse(instant)));
        // A manual board has no period, so its start is null whatever the instant.
        Assert.Null(LeaderboardSchedule.PeriodStart(LeaderboardReset.Manual, DateTimeOffset.Parse(instant)));
    }

    [Fact]
    public async Task A_daily_board_starts_a_new_version_when_the_day_changes()
    {
        var time = new ManualTime(DateTimeOffset.Parse("2026-03-11T22:00:00Z"));
        await using var backend = await TestBackend.StartAsync(
            kind,
            c => c.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = "daily", Name = "daily", ResetType = LeaderboardReset.Daily }),
            time);
        var leaderboards = backend.Services.Leaderboards;
        await leaderboards.SubmitScoreAsync("yesterday", null, "daily", 10, null);

        // Moving the manual clock two hours on, past midnight UTC, is all that changes between the
        // two submissions; nothing waits for real time.
        time.Now = DateTimeOffset.Parse("2026-03-12T00:00:01Z");
        await leaderboards.SubmitScoreAsync("today", null, "daily", 1, null);

        Assert.Equal(2, (await leaderboards.GetLeaderboardAsync("daily")).CurrentVersion);
        // Version -1 reads the current version, here 2, and the older score stays readable under
        // version 1.
        Assert.Equal(["today"], (await leaderboards.GetHighScoresAsync("daily", -1, 0, 10)).Items.Select(s => s.UserId));
        Assert.Equal(["yesterday"], (await leaderboards.GetHighScoresAsync("daily", 1, 0, 10)).Items.Select(s => s.UserId));
        await backend.RestartAsync();
        Assert.Equal(2, (await backend.Services.Leaderboards.GetLeaderboardAsync("daily")).CurrentVersion);
    }
}

/// <summary>
/// The test runner does not run an abstract class, so the inherited tests run only through
/// subclasses such as this one.
/// </summary>
public sealed class LeaderboardDurabilityOnSqliteTests() : LeaderboardDurabilityTests(BackendKind.Sqlite);

public sealed class LeaderboardDurabilityOnPostgresTests() : LeaderboardDurabilityTests(BackendKind.Postgres);

public sealed class LeaderboardDurabilityOnPostgresRedisTests() : LeaderboardDurabilityTests(BackendKind.PostgresRedis);
