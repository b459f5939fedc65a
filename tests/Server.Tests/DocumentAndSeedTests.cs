/*
 * Exercises documents, seed data and schema versioning through a real backend, with the same tests
 * run on SQLite and on PostgreSQL. The abstract class holds the tests and the two sealed classes
 * at the end only pick the backend kind. xUnit creates an instance per test and awaits
 * InitializeAsync before it and DisposeAsync after it, so a test starts its own backend. Tests
 * about persistence call RestartAsync in the middle and then read the services again.
 */
using Microsoft.Data.Sqlite;
using Quillmark.Server.Configuration;
using Quillmark.Server.Documents;
using Quillmark.Server.Operator;
using Quillmark.Server.Storage;

namespace Quillmark.Server.Tests;

public abstract class DocumentAndSeedTests(BackendKind kind) : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, so neither a constructor nor a field initializer may use
    /// it.
    /// </summary>
    private TestBackend _backend = null!;

    /// <summary>
    /// Goes through the backend on each access instead of caching the service, so it follows
    /// whatever Services holds after a restart.
    /// </summary>
    private DocumentService Documents => _backend.Services.Documents;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(kind);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Seeded_version_document_holds_the_game_version()
    {
        var document = await Documents.GetAsync("core", "version");

        Assert.Equal("{\"number\":\"1.37\"}", document.Data);
        // The seed counts as the first write, which is why later tests expect 2 after one change
        // and 1 after none.
        Assert.Equal(1, document.Version);
        Assert.Equal(DocumentAuthor.Operator.Name, document.CreatedByName);
    }

    [Fact]
    public async Task Writing_a_document_raises_its_version_and_keeps_its_creation()
    {
        // Two different authors make it visible that the second write replaces only the updated-by
        // fields and leaves the created-by ones and CreatedAt alone.
        var created = await Documents.SetAsync("saves", "slot1", "{\"level\":1}", new DocumentAuthor("u1", "One"));
        var updated = await Documents.SetAsync("saves", "slot1", "{\"level\":2}", new DocumentAuthor("u2", "Two"));

        Assert.Equal(2, updated.Version);
        Assert.Equal(created.CreatedAt, updated.CreatedAt);
        Assert.Equal(("u1", "One", "u2", "Two"), (updated.CreatedById, updated.CreatedByName, updated.UpdatedById, updated.UpdatedByName));
        Assert.Equal("{\"level\":2}", (await Documents.GetAsync("saves", "slot1")).Data);
    }

    /// <summary>
    /// The first two rows fail on their data, one cut-off JSON and one empty text. The third has
    /// valid JSON and is refused for its empty collection name.
    /// </summary>
    [Theory]
    [InlineData("core", "version", "{\"number\":")]
    [InlineData("core", "version", "")]
    [InlineData("", "version", "{}")]
    public async Task Invalid_documents_are_refused_and_the_old_content_stays(string collection, string reference, string data)
    {
        await Assert.ThrowsAsync<ServiceException>(() => Documents.SetAsync(collection, reference, data, DocumentAuthor.Operator));

        Assert.Equal("{\"number\":\"1.37\"}", (await Documents.GetAsync("core", "version")).Data);
    }

    [Fact]
    public async Task Missing_document_is_not_found()
    {
        var error = await Assert.ThrowsAsync<ServiceException>(() => Documents.GetAsync("core", "nothing"));

        Assert.Equal(DocumentService.NotFound, error.Message);
    }

    [Fact]
    public async Task Operator_command_sets_a_document_that_survives_restarts_with_seeds()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        var code = await OperatorCommands.SetDocumentAsync(_backend.Configuration, "core", "version", "{\"number\":\"1.38\"}", output, error);
        // The refused write comes after the good one and before the restart, so the final version
        // of 2 proves two things: seed 1 plus one accepted write, with nothing added by the bad
        // JSON or by seeding again.
        var refused = await OperatorCommands.SetDocumentAsync(_backend.Configuration, "core", "version", "{oops", output, error);
        await _backend.RestartAsync();

        Assert.Equal(0, code);
        Assert.Equal(1, refused);
        Assert.Contains(DocumentService.InvalidJson, error.ToString());
        var document = await _backend.Services.Documents.GetAsync("core", "version");
        Assert.Equal("{\"number\":\"1.38\"}", document.Data);
        Assert.Equal(2, document.Version);
    }

    [Fact]
    public async Task Seeds_applied_again_duplicate_nothing_and_keep_versions_and_progress()
    {
        // Leaves marks that seeding must not undo: the reset moves the board from version 1 to 2,
        // and the unlock gives u1 progress on one achievement.
        await _backend.Services.Leaderboards.ResetAsync("globalLeaderboard");
        await _backend.Services.Achievements.UnlockAsync("u1", "tryhard");

        // Two restarts run the seeds twice more over existing rows, so an insert that duplicated
        // or overwrote would show in the counts and versions below.
        await _backend.RestartAsync();
        await _backend.RestartAsync();

        var services = _backend.Services;
        Assert.Equal(["dailyLeaderboard", "globalLeaderboard"], (await services.Leaderboards.SearchLeaderboardsAsync(null)).Items.Select(l => l.ShortCode).Order());
        var board = await services.Leaderboards.GetLeaderboardAsync("globalLeaderboard");
        Assert.Equal((Leaderboards.LeaderboardScoreMode.HigherValue, Leaderboards.LeaderboardRanking.HighestToLowest, 2), (board.Mode, board.RankingType, board.CurrentVersion));
        Assert.Equal(14, (await services.Achievements.ListAsync("u1", 0, 100, Achievements.AchievementStatusFilter.All)).TotalCount);
        Assert.Equal(Achievements.AchievementStatus.Unlocked, (await services.Achievements.GetAsync("u1", "tryhard")).State);
        Assert.Equal("127.0.0.1:7070", await services.Directory.FindAddressAsync("orbitrek", "development"));
        // The same pair in other casing must find the same address.
        Assert.Equal("127.0.0.1:7070", await services.Directory.FindAddressAsync("ORBITREK", "Development"));
        Assert.Equal(1, (await services.Documents.GetAsync("core", "version")).Version);
    }

    [Fact]
    public async Task Schema_is_versioned_and_a_newer_file_is_refused()
    {
        if (_backend.Kind == BackendKind.Sqlite)
        {
            // A second connection can ask for the mode because SQLite records WAL in the database
            // file itself. Pooling is off so that disposing the connection really closes the file.
            using var connection = new SqliteConnection($"Data Source={Path.Combine(_backend.Folder, "backend.db")};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode;";
            Assert.Equal("wal", command.ExecuteScalar());
        }

        var error = await _backend.OpenWithFutureSchemaAsync();
        Assert.Contains("newer", error.Message);
    }
}

/// <summary>
/// xUnit runs the inherited tests once for each concrete class, so a test added to the base covers
/// both backends.
/// </summary>
public sealed class DocumentAndSeedOnSqliteTests() : DocumentAndSeedTests(BackendKind.Sqlite);

public sealed class DocumentAndSeedOnPostgresTests() : DocumentAndSeedTests(BackendKind.Postgres);
