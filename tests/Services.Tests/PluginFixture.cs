using Microsoft.Extensions.Logging.Abstractions;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Plugins;

namespace Services.Tests;

/// <summary>The four server plugins over a fresh database, called directly as one session or another.</summary>
public sealed class PluginFixture : IAsyncDisposable
{
    // One flow per fixture: a test plays its sessions one after another.
    private SessionId? _session;
    private int _nextSession;

    private PluginFixture(string folder, BackendServices services)
    {
        Folder = folder;
        Services = services;
        Users = new SessionUsers();
        // Captures the field and not its present value, so a later NewGuest or Become takes effect
        // in plugins that already exist. Until one of them runs, the session is null.
        CallerSession caller = () => _session;
        Authentication = new AuthenticationPlugin(services.Accounts, Users, caller, NullLogger<AuthenticationPlugin>.Instance);
        Leaderboards = new LeaderboardPlugin(services.Leaderboards, Users, caller, NullLogger<LeaderboardPlugin>.Instance);
        Achievements = new AchievementPlugin(services.Achievements, Users, caller, NullLogger<AchievementPlugin>.Instance);
        Documents = new CloudStoragePlugin(services.Documents, NullLogger<CloudStoragePlugin>.Instance);
    }

    public string Folder { get; }

    public BackendServices Services { get; }

    public SessionUsers Users { get; }

    public AuthenticationPlugin Authentication { get; }

    public LeaderboardPlugin Leaderboards { get; }

    public AchievementPlugin Achievements { get; }

    public CloudStoragePlugin Documents { get; }

    /// <param name="verified">
    /// Keep the shipped boards that rank verified runs only, with this build's verifier; without it every board
    /// takes plain scores, as the ranking rules these fixtures test were written for.
    /// </param>
    public static ServerConfiguration Configuration(string folder, bool verified = false)
    {
        var configuration = ServerConfigurationLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "quillmark.json"));
        configuration.Verification.Verifiers = verified ? [Path.Combine(AppContext.BaseDirectory, "Orbitrek.Verifier.dll")] : [];
        configuration.Verification.Workers = 2;
        foreach (var seed in configuration.Seeds.Leaderboards.Where(_ => !verified))
        {
            seed.VerifiedRuns = null;
        }

        configuration.BaseDirectory = folder;
        configuration.Storage.DatabasePath = "backend.db";
        configuration.Storage.OutboxPath = "outbox.log";
        configuration.Security.Pbkdf2Iterations = 1000;
        // Every test player comes from loopback: the per-address and per-node limits are tested where they are meant.
        configuration.Security.RegistrationsPerAddressPerMinute = 1_000_000;
        configuration.Security.RegistrationsPerNodePerMinute = 1_000_000;
        configuration.Security.LoginAttemptsPerAddressPerMinute = 1_000_000;
        configuration.Http.Port = 0;
        configuration.Tcp.Port = 0;
        foreach (var mode in Enum.GetValues<LeaderboardScoreMode>())
        {
            configuration.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = "mode" + mode, Name = mode.ToString(), Mode = mode });
        }

        configuration.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = "fastest", Name = "Fastest", Mode = LeaderboardScoreMode.LowerValue, RankingType = LeaderboardRanking.LowestToHighest });
        ServerConfigurationLoader.Validate(configuration);
        return configuration;
    }

    public static async Task<PluginFixture> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-services-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var services = await BackendServices.OpenAsync(Configuration(folder), new BackendServicesOptions
        {
            Outbox = new Quillmark.Server.Accounts.FileOperatorOutbox(Path.Combine(folder, "outbox.log"), NullLogger<Quillmark.Server.Accounts.FileOperatorOutbox>.Instance),
        });
        return new PluginFixture(folder, services);
    }

    /// <summary>Makes later calls of this flow come from a new session that has not logged in.</summary>
    public SessionId NewGuest()
    {
        // Increments before use, so the first session has id 1 and no id is handed out twice
        // within a fixture.
        var id = new SessionId(Interlocked.Increment(ref _nextSession));
        _session = id;
        return id;
    }

    /// <summary>
    /// Returns to an earlier session: after registering ann and then bob, calls come from bob until
    /// Become is given ann's id.
    /// </summary>
    public void Become(SessionId session) => _session = session;

    /// <summary>A new session logged in to a new account.</summary>
    public async Task<SessionId> NewPlayerAsync(string name)
    {
        // Must precede the registration, which logs in whichever session is current. That session
        // stays current after the method returns.
        var session = NewGuest();
        var result = await Authentication.AuthenticateUsernamePassword(new AuthenticateWithUsernamePasswordLoginRequest
        {
            Username = name,
            Password = "secret-" + name,
            DisplayName = name,
            Operation = AuthenticateOperation.Register,
        });
        Assert.True(result.IsSuccessful, result.Message);
        return session;
    }

    public async ValueTask DisposeAsync()
    {
        await Services.DisposeAsync();
        // Pooled connections keep the database file open even after the services are disposed,
        // which can make the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            System.IO.Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only costs disk space in the temp folder.
        }
    }
}
