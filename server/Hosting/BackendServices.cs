using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Server.Accounts;
using Quillmark.Server.Achievements;
using Quillmark.Server.Configuration;
using Quillmark.Server.Directory;
using Quillmark.Server.Documents;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Storage;

namespace Quillmark.Server.Hosting;

/// <summary>
/// The backend without its network front: the store, the seeded content and the four services. The session
/// server and the operator commands work on this; tests build it over a temporary file.
/// </summary>
public sealed class BackendServices : IAsyncDisposable
{
    private BackendServices(
        ServerConfiguration configuration,
        IBackendStore store,
        AdvertisedEndpoint tcpEndpoint,
        ApplicationDirectory directory,
        AccountService accounts,
        LeaderboardService leaderboards,
        AchievementService achievements,
        DocumentService documents,
        ILoggerFactory loggerFactory)
    {
        Configuration = configuration;
        Store = store;
        TcpEndpoint = tcpEndpoint;
        Directory = directory;
        Accounts = accounts;
        Leaderboards = leaderboards;
        Achievements = achievements;
        Documents = documents;
        LoggerFactory = loggerFactory;
    }

    public ServerConfiguration Configuration { get; }

    public IBackendStore Store { get; }

    /// <summary>The TCP address the directory hands out; the session listener updates it after binding.</summary>
    public AdvertisedEndpoint TcpEndpoint { get; }

    public ApplicationDirectory Directory { get; }

    public AccountService Accounts { get; }

    public LeaderboardService Leaderboards { get; }

    public AchievementService Achievements { get; }

    public DocumentService Documents { get; }

    public ILoggerFactory LoggerFactory { get; }

    public static async Task<BackendServices> OpenAsync(ServerConfiguration configuration, BackendServicesOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        options ??= new BackendServicesOptions();
        var loggerFactory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        var time = options.TimeProvider ?? TimeProvider.System;
        var store = SqliteBackendStore.Open(configuration.ResolvePath(configuration.Storage.DatabasePath), loggerFactory.CreateLogger<SqliteDatabase>());
        LeaderboardService? leaderboards = null;
        try
        {
            var documents = new DocumentService(store.Documents, time);
            await SeedApplier.ApplyAsync(configuration, store, documents, time, loggerFactory.CreateLogger(typeof(SeedApplier))).ConfigureAwait(false);

            var outbox = options.Outbox ?? new FileOperatorOutbox(configuration.ResolveOutboxPath(), loggerFactory.CreateLogger<FileOperatorOutbox>());
            var accounts = new AccountService(store.Accounts, configuration.Security, outbox, time, loggerFactory.CreateLogger<AccountService>());
            leaderboards = new LeaderboardService(store.Leaderboards, time, loggerFactory.CreateLogger<LeaderboardService>(), configuration.Limits.MaxScoreDataBytes);
            await leaderboards.InitializeAsync().ConfigureAwait(false);
            var achievements = new AchievementService(store.Achievements);
            var endpoint = new AdvertisedEndpoint(string.IsNullOrEmpty(configuration.Tcp.AdvertisedAddress)
                ? $"{configuration.Tcp.Host}:{configuration.Tcp.Port}"
                : configuration.Tcp.AdvertisedAddress);
            var directory = new ApplicationDirectory(store.Applications, endpoint);
            return new BackendServices(configuration, store, endpoint, directory, accounts, leaderboards, achievements, documents, loggerFactory);
        }
        catch
        {
            if (leaderboards is not null)
            {
                await leaderboards.DisposeAsync().ConfigureAwait(false);
            }

            store.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Pending score writes finish before the file closes.
        await Leaderboards.DisposeAsync().ConfigureAwait(false);
        Store.Dispose();
    }
}
