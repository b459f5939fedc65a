using MessagePack;
using Microsoft.Extensions.Logging;
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.Server.Hosting;
using Quillmark.Server.Protocol;

namespace Quillmark.Server.Plugins;

/// <summary>Puts the four service plugins on a session server, over one shared table of logged-in sessions.</summary>
public static class ServicePlugins
{
    /// <summary>The record formatters the session server needs for the plugins' arguments and results.</summary>
    public static IReadOnlyList<IFormatterResolver> Resolvers { get; } =
    [
        AuthResolver.Instance,
        LeaderboardResolver.Instance,
        CloudStorageResolver.Instance,
        AchievementResolver.Instance,
    ];

    /// <summary>Registers the plugins before the server starts; a session's login ends with the session.</summary>
    public static SessionUsers Register(SessionServer server, BackendServices services)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(services);
        var users = new SessionUsers();
        if (services.Configuration.Storage.Provider == Configuration.StorageOptions.Postgres)
        {
            // Other nodes on the same database may log an account out or reset its password.
            users.RecheckWith(user => services.Accounts.IsLoginStillValidAsync(user.UserId, user.RememberMeToken), TimeSpan.FromMilliseconds(services.Configuration.Security.SessionRecheckMs));
        }

        CallerSession caller = server.CurrentCaller;
        var loggers = services.LoggerFactory;
        server.Plugins.Add<IAuthenticationPlugin>(new AuthenticationPlugin(services.Accounts, users, caller, loggers.CreateLogger<AuthenticationPlugin>(), id => server.FindSession(id)?.RemoteAddress.ToString(), services.Leaderboards));
        server.Plugins.Add<ILeaderboardPlugin>(new LeaderboardPlugin(services.Leaderboards, users, caller, loggers.CreateLogger<LeaderboardPlugin>(), new Search.SearchGate(services.Configuration.Limits.SearchesPerSession, services.Configuration.Limits.SearchesPerNode), services.VerifiedRuns));
        server.Plugins.Add<ICloudStoragePlugin>(new CloudStoragePlugin(services.Documents, loggers.CreateLogger<CloudStoragePlugin>()));
        server.Plugins.Add<IAchievementPlugin>(new AchievementPlugin(services.Achievements, users, caller, loggers.CreateLogger<AchievementPlugin>()));
        server.SessionClosed += session => users.SignOut(session);
        return users;
    }
}
