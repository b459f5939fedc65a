using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;
using Quillmark.Server.Leaderboards;

namespace Services.Bench;

/// <summary>The real server on loopback over a scratch database already holding many scores on the board "load".</summary>
public sealed class BenchBackend : IAsyncDisposable
{
    public const string AppKey = "5a0c9e4f-1b2d-4e3a-8f67-9d0b1c2e3f4a";
    public const string Environment = "development";
    public const string Board = "load";

    private BenchBackend(string folder, BackendHost host)
    {
        Folder = folder;
        Host = host;
    }

    public string Folder { get; }

    public BackendHost Host { get; }

    public string DirectoryBaseAddress => Host.DirectoryServer.DirectoryBaseAddress.ToString().TrimEnd('/');

    public static async Task<BenchBackend> StartAsync(int storedScores)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-services-bench", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var configuration = new ServerConfiguration { BaseDirectory = folder };
        configuration.Http.Port = 0;
        configuration.Tcp.Port = 0;
        configuration.Security.Pbkdf2Iterations = 1000;
        // Every bench player comes from loopback; the abuse phases that measure these limits set them back.
        configuration.Security.RegistrationsPerAddressPerMinute = 1_000_000;
        configuration.Security.RegistrationsPerNodePerMinute = 1_000_000;
        configuration.Security.LoginAttemptsPerAddressPerMinute = 1_000_000;
        configuration.Applications = [new ApplicationOptions { AppKey = AppKey, Environments = [new EnvironmentOptions { Name = Environment }] }];
        // Every submission replaces the stored value, so every submission is a database write.
        configuration.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = Board, Name = Board, Mode = LeaderboardScoreMode.LatestScore });

        await StoredScores.WriteAsync(configuration, Board, storedScores);

        // Started again, as after a restart: the ranking is rebuilt from the database.
        return new BenchBackend(folder, await BackendHost.StartAsync(configuration));
    }

    public async ValueTask DisposeAsync()
    {
        // The host must let go of the database first. Pooled SQLite connections would still hold
        // the file open, and where open files cannot be deleted the folder removal would fail.
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        System.IO.Directory.Delete(Folder, recursive: true);
    }
}
