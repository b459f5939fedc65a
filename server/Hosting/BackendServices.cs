using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Server.Accounts;
using Quillmark.Server.Achievements;
using Quillmark.Server.Configuration;
using Quillmark.Server.Directory;
using Quillmark.Server.Documents;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Operator;
using Quillmark.Server.Storage;
using Quillmark.Server.Verification;
using StackExchange.Redis;

namespace Quillmark.Server.Hosting;

/// <summary>
/// The backend without its network front: the store, the seeded content and the four services. The session
/// server and the operator commands work on this; tests build it over a temporary file.
/// </summary>
public sealed class BackendServices : IAsyncDisposable
{
    /// <summary>
    /// Only assigns; OpenAsync is the caller, and it has initialized the services by then.
    /// </summary>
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
        // Kept for those who create further loggers; DisposeAsync does not dispose it, so a
        // factory passed in through the options remains the caller's to close.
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

    /// <summary>Verified submissions, the runs behind entries and the daily seeds.</summary>
    public VerifiedRunService VerifiedRuns { get; private init; } = null!;

    /// <summary>The ranking shared through Redis, when the configuration asks for it; null with rankings in memory.</summary>
    public RedisScoreRanking? SharedRanking { get; private init; }

    /// <summary>The node list this node registers in and sends players through; null for a node on its own.</summary>
    public INodeStore? Nodes { get; private init; }

    /// <summary>Operator accounts, the audit trail and the holds on player accounts.</summary>
    public OperatorStore Operators { get; private init; } = null!;

    public TimeProvider Time { get; private init; } = TimeProvider.System;

    public static async Task<BackendServices> OpenAsync(ServerConfiguration configuration, BackendServicesOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        options ??= new BackendServicesOptions();
        var loggerFactory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        var time = options.TimeProvider ?? TimeProvider.System;
        // Loading and warming the run verifiers is the longest step of a start and needs nothing else, so it runs beside the rest.
        var verification = Task.Run(() => new RunVerificationQueue(
            options.RunVerifiers.Concat(RunVerifierLoader.Load(configuration.Verification.Verifiers.Select(configuration.ResolveVerifierPath))).ToArray(),
            configuration.Verification.QueueCapacity,
            configuration.Verification.Workers,
            loggerFactory.CreateLogger<RunVerificationQueue>()));
        IBackendStore store;
        try
        {
            store = await BackendStores.OpenAsync(configuration, loggerFactory).ConfigureAwait(false);
        }
        catch
        {
            await DiscardAsync(verification).ConfigureAwait(false);
            throw;
        }

        LeaderboardService? leaderboards = null;
        RedisScoreRanking? sharedRanking = null;
        RunVerificationQueue? queue = null;
        OperatorStore? operators = null;
        try
        {
            operators = await OperatorStore.OpenAsync(configuration).ConfigureAwait(false);
            var documents = new DocumentService(store.Documents, time);
            await SeedApplier.ApplyAsync(configuration, store, documents, time, loggerFactory.CreateLogger(typeof(SeedApplier))).ConfigureAwait(false);

            var outbox = options.Outbox ?? new FileOperatorOutbox(configuration.ResolveOutboxPath(), loggerFactory.CreateLogger<FileOperatorOutbox>());
            var accounts = new AccountService(store.Accounts, configuration.Security, outbox, time, loggerFactory.CreateLogger<AccountService>()) { Holds = operators };
            if (configuration.Ranking.Provider == RankingOptions.Redis)
            {
                sharedRanking = await OpenRedisRankingAsync(configuration.Ranking, store.Leaderboards, loggerFactory).ConfigureAwait(false);
            }

            if (sharedRanking is null && store.Nodes is not null)
            {
                loggerFactory.CreateLogger<BackendServices>().LogWarning(
                    "Rankings are kept in this process: run one node on this database, or set ranking.provider to redis for several");
            }

            var verifiedBoards = configuration.Seeds.Leaderboards
                .Where(seed => !string.IsNullOrWhiteSpace(seed.VerifiedRuns) || seed.DailySeed)
                .Select(seed => new VerifiedBoard(seed.ShortCode, string.IsNullOrWhiteSpace(seed.VerifiedRuns) ? null : seed.VerifiedRuns, seed.DailySeed))
                .ToArray();
            leaderboards = new LeaderboardService(store.Leaderboards, time, loggerFactory.CreateLogger<LeaderboardService>(), configuration.Limits.MaxScoreDataBytes, sharedRanking);
            await leaderboards.InitializeAsync().ConfigureAwait(false);
            queue = await verification.ConfigureAwait(false);
            var seeds = new DailySeeds(DailySeeds.LoadSecret(configuration.Verification.DailySecretVariable, configuration.ResolveDailySecretPath()), time);
            var verifiedRuns = new VerifiedRunService(leaderboards, queue, seeds, new DocumentRunStore(store.Documents), verifiedBoards, time, loggerFactory.CreateLogger<VerifiedRunService>());
            var achievements = new AchievementService(store.Achievements);
            var endpoint = new AdvertisedEndpoint(string.IsNullOrEmpty(configuration.Tcp.AdvertisedAddress)
                ? $"{configuration.Tcp.Host}:{configuration.Tcp.Port}"
                : configuration.Tcp.AdvertisedAddress);
            // Only nodes that share their rankings may send players to each other.
            var nodes = sharedRanking is null ? null : store.Nodes;
            var configured = configuration.Applications
                .SelectMany(application => application.Environments.Select(e => new ApplicationEnvironment(application.AppKey, e.Name, e.Address)))
                .ToList();
            var directory = new ApplicationDirectory(store.Applications, endpoint, nodes, TimeSpan.FromMilliseconds(configuration.Cluster.NodeTimeoutMs), loggerFactory.CreateLogger<ApplicationDirectory>(), configured);
            return new BackendServices(configuration, store, endpoint, directory, accounts, leaderboards, achievements, documents, loggerFactory)
            {
                SharedRanking = sharedRanking,
                Nodes = nodes,
                VerifiedRuns = verifiedRuns,
                Operators = operators,
                Time = time,
            };
        }
        catch
        {
            if (queue is null)
            {
                await DiscardAsync(verification).ConfigureAwait(false);
            }

            queue?.Dispose();
            if (leaderboards is not null)
            {
                await leaderboards.DisposeAsync().ConfigureAwait(false);
            }
            else if (sharedRanking is not null)
            {
                await sharedRanking.DisposeAsync().ConfigureAwait(false);
            }

            operators?.Dispose();
            store.Dispose();
            throw;
        }
    }

    // The start failed for another reason, which is the one to report; verifiers loaded meanwhile stop with it.
    private static async Task DiscardAsync(Task<RunVerificationQueue> verification)
    {
        try
        {
            (await verification.ConfigureAwait(false)).Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    }

    /// <summary>
    /// Expects RedisConfiguration to be set, which matters only when the provider is Redis. The
    /// ranking also takes the store, which holds the durable scores.
    /// </summary>
    private static async Task<RedisScoreRanking> OpenRedisRankingAsync(RankingOptions options, ILeaderboardStore store, ILoggerFactory loggerFactory)
    {
        var redisOptions = ConfigurationOptions.Parse(options.RedisConfiguration!);
        // Start even while Redis is briefly away; the connection keeps retrying and reads fail cleanly meanwhile.
        redisOptions.AbortOnConnectFail = false;
        // A named variable replaces any password in the configuration string. If the variable is
        // not set, opening stops here, before any connection is attempted.
        if (!string.IsNullOrWhiteSpace(options.RedisPasswordVariable))
        {
            redisOptions.Password = Environment.GetEnvironmentVariable(options.RedisPasswordVariable)
                ?? throw new ConfigurationException($"Environment variable '{options.RedisPasswordVariable}' named by 'ranking.redisPasswordVariable' is not set.");
        }

        var connection = await ConnectionMultiplexer.ConnectAsync(redisOptions).ConfigureAwait(false);
        // Ownership of the connection passes to the ranking; nothing else here keeps a reference
        // through which it could be closed.
        return new RedisScoreRanking(store, connection, options.KeyPrefix, loggerFactory.CreateLogger<RedisScoreRanking>(), ownsConnection: true);
    }

    /// <summary>Whether this node can serve: its store answers, and so does the shared ranking where there is one.</summary>
    public async Task<bool> IsReadyAsync()
    {
        try
        {
            await Store.Documents.FindAsync("core", "version").ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or TimeoutException)
        {
            return false;
        }

        return SharedRanking is null || await SharedRanking.IsReachableAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        // Runs being replayed get their verdicts, and pending score writes finish, before the file closes.
        VerifiedRuns.Queue.Dispose();
        await Leaderboards.DisposeAsync().ConfigureAwait(false);
        Operators.Dispose();
        Store.Dispose();
    }
}
