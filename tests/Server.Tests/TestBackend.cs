using Npgsql;
using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Storage;
using Quillmark.Server.Tests.Infrastructure;

namespace Quillmark.Server.Tests;

/// <summary>
/// A backend over a fresh database (a SQLite file, or a PostgreSQL database of its own) with the shipped seeds,
/// cheap hashing and recorded login delays; with Redis, under a key prefix of its own.
/// </summary>
internal sealed class TestBackend : IAsyncDisposable
{
    private TestBackend(string folder, ServerConfiguration configuration, BackendKind kind)
    {
        Folder = folder;
        Configuration = configuration;
        Kind = kind;
    }

    public string Folder { get; }

    public BackendKind Kind { get; }

    public RedisServer? Redis { get; private set; }

    public ServerConfiguration Configuration { get; }

    public RecordingOutbox Outbox { get; } = new();

    public TimeProvider Time { get; set; } = TimeProvider.System;

    public BackendServices Services { get; private set; } = null!;

    public static ServerConfiguration ShippedConfiguration(string folder)
    {
        var configuration = ServerConfigurationLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "quillmark.json"));
        configuration.BaseDirectory = folder;
        configuration.Storage.DatabasePath = "backend.db";
        configuration.Storage.OutboxPath = "outbox.log";
        configuration.Security.Pbkdf2Iterations = 1000;
        // Every test player comes from loopback: the per-address and per-node limits are tested where they are meant.
        configuration.Security.RegistrationsPerAddressPerMinute = 1_000_000;
        configuration.Security.RegistrationsPerNodePerMinute = 1_000_000;
        configuration.Security.LoginAttemptsPerAddressPerMinute = 1_000_000;
        configuration.Http.Port = 0;
        // These tests exercise the ranking rules with plain scores; verified boards are tested with the game's verifier.
        configuration.Verification.Verifiers = [];
        foreach (var seed in configuration.Seeds.Leaderboards)
        {
            seed.VerifiedRuns = null;
        }

        ServerConfigurationLoader.Validate(configuration);
        return configuration;
    }

    public static Task<TestBackend> StartAsync(Action<ServerConfiguration>? configure = null, TimeProvider? time = null) =>
        StartAsync(BackendKind.Sqlite, configure, time);

    public static async Task<TestBackend> StartAsync(BackendKind kind, Action<ServerConfiguration>? configure = null, TimeProvider? time = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmark-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var configuration = ShippedConfiguration(folder);
        var backend = new TestBackend(folder, configuration, kind) { Time = time ?? TimeProvider.System };
        if (kind != BackendKind.Sqlite)
        {
            configuration.Storage.Provider = StorageOptions.Postgres;
            configuration.Storage.ConnectionString = await (await SharedServers.PostgresAsync()).CreateDatabaseAsync();
        }

        if (kind == BackendKind.PostgresRedis)
        {
            backend.Redis = await SharedServers.RedisAsync();
            configuration.Ranking.Provider = RankingOptions.Redis;
            configuration.Ranking.RedisConfiguration = backend.Redis.Configuration;
            configuration.Ranking.KeyPrefix = $"t{Guid.NewGuid():N}:";
        }

        configure?.Invoke(configuration);
        ServerConfigurationLoader.Validate(configuration);
        await backend.RestartAsync(reopenOnly: true);
        return backend;
    }

    /// <summary>A ranking of this backend's kind over <paramref name="store"/>, for a second leaderboard service as another node would run; null for rankings in memory.</summary>
    public async Task<IScoreRanking?> NewRankingAsync(ILeaderboardStore store)
    {
        if (Kind != BackendKind.PostgresRedis)
        {
            return null;
        }

        var connection = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Configuration.Ranking.RedisConfiguration!);
        return new RedisScoreRanking(store, connection, Configuration.Ranking.KeyPrefix, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, ownsConnection: true);
    }

    /// <summary>Runs SQL on the test's own PostgreSQL database, as an operator at a console would.</summary>
    public async Task<object?> PostgresScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(Configuration.Storage.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    /// <summary>Every byte the database holds for these tables, as a raw reader of its files would see them.</summary>
    public async Task<byte[]> RawContentAsync(params string[] tables)
    {
        if (Kind == BackendKind.Sqlite)
        {
            var file = await File.ReadAllBytesAsync(Path.Combine(Folder, "backend.db"));
            var wal = Path.Combine(Folder, "backend.db-wal");
            return File.Exists(wal) ? file.Concat(await File.ReadAllBytesAsync(wal)).ToArray() : file;
        }

        var text = new System.Text.StringBuilder();
        foreach (var table in tables)
        {
            text.Append(await PostgresScalarAsync($"SELECT COALESCE(string_agg(t::text, '|'), '') FROM {table} t;"));
        }

        return System.Text.Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Writes a schema version newer than this server knows into the store, then tries to open it.</summary>
    public async Task<Exception> OpenWithFutureSchemaAsync()
    {
        if (Kind == BackendKind.Sqlite)
        {
            var path = Path.Combine(Folder, "backend.db");
            using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                connection.Open();
                Assert.Equal(SchemaMigrator.LatestVersion, await SchemaMigrator.CurrentVersionAsync(connection));
                using var command = connection.CreateCommand();
                command.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES (999, 0);";
                command.ExecuteNonQuery();
            }

            return await Assert.ThrowsAsync<InvalidOperationException>(() => BackendStore.OpenSqliteAsync(path));
        }

        Assert.Equal(SchemaMigrator.LatestVersion, Convert.ToInt32(await PostgresScalarAsync("SELECT MAX(version) FROM schema_version;")));
        await PostgresScalarAsync("INSERT INTO schema_version (version, applied_at) VALUES (999, 0);");
        return await Assert.ThrowsAsync<InvalidOperationException>(() => BackendStore.OpenPostgresAsync(Configuration.Storage.ConnectionString!));
    }

    public BackendServicesOptions Options => new()
    {
        Outbox = Outbox,
        TimeProvider = Time,
    };

    /// <summary>Closes the services and opens them again over the same file, as a server restart would.</summary>
    public async Task RestartAsync(bool reopenOnly = false)
    {
        if (!reopenOnly)
        {
            await Services.DisposeAsync();
        }

        Services = await BackendServices.OpenAsync(Configuration, Options);
    }

    public async ValueTask DisposeAsync()
    {
        await Services.DisposeAsync();
        try
        {
            System.IO.Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
