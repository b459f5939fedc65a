/*
 * Collects the reasons a whole ServerConfiguration would be refused into one list of messages.
 * Validate makes the list and Check walks the sections, passing most values to small Require
 * methods; these add a message naming the setting and return, so one bad value does not hide the
 * next. RequireStorage holds rules that join sections, such as ranking against storage. The order
 * of the checks matters to the operator, because ServerConfigurationLoader throws with the first
 * message alone. The configuration is only read, never corrected.
 */
using System.Text.Json;
using Microsoft.Extensions.Options;

namespace Quillmark.Server.Configuration;

/// <summary>
/// The options validation of the server's configuration: every setting that cannot be used, in the order the
/// file lists them, each named in the text the operator sees.
/// </summary>
public sealed class ServerConfigurationValidation : IValidateOptions<ServerConfiguration>
{
    /// <summary>
    /// The failure list is made anew in each call and the class has no fields for state, so one
    /// instance can be shared.
    /// </summary>
    public static readonly ServerConfigurationValidation Instance = new();

    /// <summary>
    /// The options name plays no part in the result. Null options throw, while bad values come back
    /// as a failed result; turning that into a ConfigurationException is the loader's work, which
    /// lets another caller read the full list instead.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, ServerConfiguration options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var failures = new List<string>();
        Check(options, failures);
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    /// <summary>
    /// Expects the sections and lists to be present, as the initialisers of ServerConfiguration
    /// leave them: a null section would throw here rather than add a message.
    /// </summary>
    private static void Check(ServerConfiguration configuration, List<string> failures)
    {
        RequirePort(configuration.Http.Port, "http.port", failures);
        RequirePort(configuration.Tcp.Port, "tcp.port", failures);
        RequireText(configuration.Http.Host, "http.host", failures);
        RequireText(configuration.Tcp.Host, "tcp.host", failures);
        RequireStorage(configuration, failures);
        // Null and empty both count as unset and are skipped. A single space is not empty, so it
        // goes on to RequireAddress and is refused there.
        if (configuration.Tcp.AdvertisedAddress is { Length: > 0 } advertised)
        {
            RequireAddress(advertised, "tcp.advertisedAddress", failures);
        }

        RequirePositive(configuration.Sessions.HealthCheckDelayMs, "sessions.healthCheckDelayMs", failures);
        RequirePositive(configuration.Sessions.PingTimeoutMs, "sessions.pingTimeoutMs", failures);
        RequirePositive(configuration.Sessions.PingIntervalMs, "sessions.pingIntervalMs", failures);
        RequirePositive(configuration.Limits.MaxConnections, "limits.maxConnections", failures);
        RequirePositive(configuration.Limits.MaxConnectionsPerAddress, "limits.maxConnectionsPerAddress", failures);
        RequirePositive(configuration.Limits.HandshakeTimeoutMs, "limits.handshakeTimeoutMs", failures);
        RequirePositive(configuration.Limits.MaxCallsInFlightPerSession, "limits.maxCallsInFlightPerSession", failures);
        RequirePositive(configuration.Limits.WriteBudgetBytesPerSession, "limits.writeBudgetBytesPerSession", failures);
        RequirePositive(configuration.Limits.LogBudgetBytes, "limits.logBudgetBytes", failures);
        RequirePositive(configuration.Limits.SearchesPerSession, "limits.searchesPerSession", failures);
        RequirePositive(configuration.Limits.SearchesPerNode, "limits.searchesPerNode", failures);
        RequirePositive(configuration.Limits.SearchTimeoutMs, "limits.searchTimeoutMs", failures);
        // The reply budgets must widen from session to address to server: the defaults are 4, 32
        // and 256 MiB. Lowering the address budget to 2 MiB alone fails here, since one session
        // could then never use its own 4. Equal values pass.
        if (configuration.Limits.ReplyBudgetBytesPerAddress < configuration.Limits.WriteBudgetBytesPerSession)
        {
            failures.Add("Setting 'limits.replyBudgetBytesPerAddress' must be at least 'limits.writeBudgetBytesPerSession'.");
        }

        // Both reply budgets are long and get no check for being positive. They need none: the
        // session budget must be above zero, and the two comparisons carry that lower bound up to
        // the address and the total.
        if (configuration.Limits.ReplyBudgetBytesTotal < configuration.Limits.ReplyBudgetBytesPerAddress)
        {
            failures.Add("Setting 'limits.replyBudgetBytesTotal' must be at least 'limits.replyBudgetBytesPerAddress'.");
        }
        // Both ends are allowed. The upper bound comes from LeaderboardService, so the check and
        // the message follow that constant if it changes.
        if (configuration.Limits.MaxScoreDataBytes is < 1 or > Leaderboards.LeaderboardService.MaxScoreDataBytesLimit)
        {
            failures.Add($"Setting 'limits.maxScoreDataBytes' must be from 1 to {Leaderboards.LeaderboardService.MaxScoreDataBytesLimit}, so that a page of scores fits in a client's frame.");
        }

        RequirePositive(configuration.Verification.QueueCapacity, "verification.queueCapacity", failures);
        // Zero is accepted here, unlike the queue capacity above, which must be at least 1.
        if (configuration.Verification.Workers < 0)
        {
            failures.Add("Setting 'verification.workers' must not be negative.");
        }

        // An unset port means metrics share the directory's listener, so the separate host is then
        // left unchecked. Once a port is given, both are checked, even if metrics are switched
        // off.
        if (configuration.Metrics.Port is { } metricsPort)
        {
            RequirePort(metricsPort, "metrics.port", failures);
            RequireText(configuration.Metrics.Host, "metrics.host", failures);
        }

        // The console's settings are checked whether or not it is enabled, so a bad value shows up
        // before someone switches it on.
        RequirePort(configuration.OperatorConsole.Port, "operatorConsole.port", failures);
        RequireText(configuration.OperatorConsole.Host, "operatorConsole.host", failures);
        RequirePositive(configuration.OperatorConsole.SessionMinutes, "operatorConsole.sessionMinutes", failures);
        RequirePositive(configuration.Security.Pbkdf2Iterations, "security.pbkdf2Iterations", failures);
        // Zero is a usable value: no failure for a name then passes without delay. The allowance
        // per address below must be at least 1.
        if (configuration.Security.FailedLoginsBeforeDelay < 0)
        {
            failures.Add("Setting 'security.failedLoginsBeforeDelay' must not be negative.");
        }

        RequirePositive(configuration.Security.FailedLoginsPerAddressBeforeDelay, "security.failedLoginsPerAddressBeforeDelay", failures);
        RequirePositive(configuration.Security.ResetRequestIntervalSeconds, "security.resetRequestIntervalSeconds", failures);
        RequirePositive(configuration.Security.ResetRequestsPerSourcePerMinute, "security.resetRequestsPerSourcePerMinute", failures);
        RequirePositive(configuration.Security.FailedLoginBaseDelayMs, "security.failedLoginBaseDelayMs", failures);
        RequirePositive(configuration.Security.FailedLoginMaxDelayMs, "security.failedLoginMaxDelayMs", failures);
        RequirePositive(configuration.Security.FailedLoginPerAddressMaxDelayMs, "security.failedLoginPerAddressMaxDelayMs", failures);
        RequirePositive(configuration.Security.LoginAttemptsPerAddressPerMinute, "security.loginAttemptsPerAddressPerMinute", failures);
        RequirePositive(configuration.Security.RegistrationsPerAddressPerMinute, "security.registrationsPerAddressPerMinute", failures);
        RequirePositive(configuration.Security.RegistrationsPerSessionPerMinute, "security.registrationsPerSessionPerMinute", failures);
        RequirePositive(configuration.Security.RegistrationsPerNodePerMinute, "security.registrationsPerNodePerMinute", failures);
        RequirePositive(configuration.Security.PasswordResetTokenLifetimeMinutes, "security.passwordResetTokenLifetimeMinutes", failures);
        // Zero passes, so this is compared with zero directly instead of going through
        // RequirePositive, which would refuse it.
        if (configuration.Security.SessionRecheckMs < 0)
        {
            failures.Add("Setting 'security.sessionRecheckMs' must not be negative.");
        }

        // The directory and the handshake ignore case, so two entries differing only in case would be one.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // The set is shared by all applications, not made anew for each, so a repeated environment
        // is also found when the same appKey appears in two separate entries. "Game" with "Live"
        // and "game" with "live" collide.
        foreach (var application in configuration.Applications)
        {
            RequireText(application.AppKey, "applications[].appKey", failures);
            // Checking goes on after this message; with no environments the inner loop simply does
            // nothing.
            if (application.Environments.Count == 0)
            {
                failures.Add($"Application '{application.AppKey}' needs at least one environment.");
            }

            foreach (var environment in application.Environments)
            {
                RequireText(environment.Name, $"applications[{application.AppKey}].environments[].name", failures);
                // Add returns false when the pair is already in the set, so the first listing
                // passes and each repeat adds a message.
                if (!seen.Add(application.AppKey + "/" + environment.Name))
                {
                    failures.Add($"Environment '{environment.Name}' of application '{application.AppKey}' is listed twice.");
                }

                if (environment.Address is { Length: > 0 } address)
                {
                    RequireAddress(address, $"applications[{application.AppKey}].environments[{environment.Name}].address", failures);
                }
            }
        }

        // Seeds come from the JSON file alone, so a failure from here on is mended in that file
        // and not by an environment variable or a command-line option.
        foreach (var seed in configuration.Seeds.Leaderboards)
        {
            RequireText(seed.ShortCode, "seeds.leaderboards[].shortCode", failures);
        }

        foreach (var seed in configuration.Seeds.Achievements)
        {
            RequireText(seed.ShortCode, "seeds.achievements[].shortCode", failures);
            // An unlockValue of zero is accepted; only values below it are refused.
            if (seed.UnlockValue < 0)
            {
                failures.Add($"Achievement '{seed.ShortCode}' has a negative unlockValue.");
            }
        }

        foreach (var seed in configuration.Seeds.Documents)
        {
            RequireText(seed.Collection, "seeds.documents[].collection", failures);
            RequireText(seed.Reference, "seeds.documents[].reference", failures);
            // Undefined is the kind of a JsonElement that was never assigned, which is what a seed
            // without a data property leaves behind. An explicit JSON null has the kind Null and
            // passes.
            if (seed.Data.ValueKind == JsonValueKind.Undefined)
            {
                failures.Add($"Document '{seed.Collection}/{seed.Reference}' has no data.");
            }
        }
    }

    // A method of its own, so a node on SQLite never loads Npgsql (1.5 MB resident) to check its settings.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RequireConnectionString(string connectionString, List<string> failures)
    {
        // The constructor parses the text and throws an ArgumentException for an unknown keyword
        // or a bad value. The builder is discarded, as only that outcome counts, and no connection
        // is opened, so an unreachable database is not noticed here.
        try
        {
            _ = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            failures.Add($"Setting 'storage.connectionString' is not a valid connection string: {e.Message}");
        }
    }

    /// <summary>
    /// Checks storage, ranking and cluster together, because ranking in Redis depends on the
    /// storage provider and on the TCP address.
    /// </summary>
    private static void RequireStorage(ServerConfiguration configuration, List<string> failures)
    {
        var storage = configuration.Storage;
        // Provider names are matched exactly, including case: "Redis" in the ranking switch below
        // is not "redis" and ends in the default branch, whose message repeats the value given.
        switch (storage.Provider)
        {
            case StorageOptions.Sqlite:
                RequireText(storage.DatabasePath, "storage.databasePath", failures);
                break;
            // The guarded case has to stand before the plain one. It gives missing text a message
            // of its own, and it is what makes the null-forgiving argument in the next case hold.
            case StorageOptions.Postgres when string.IsNullOrWhiteSpace(storage.ConnectionString):
                failures.Add("Setting 'storage.connectionString' must not be empty.");
                break;
            case StorageOptions.Postgres:
                RequireConnectionString(storage.ConnectionString!, failures);
                break;
            default:
                failures.Add($"Setting 'storage.provider' must be '{StorageOptions.Sqlite}' or '{StorageOptions.Postgres}', got '{storage.Provider}'.");
                break;
        }

        switch (configuration.Ranking.Provider)
        {
            case RankingOptions.Memory:
                break;
            case RankingOptions.Redis:
                RequireText(configuration.Ranking.RedisConfiguration, "ranking.redisConfiguration", failures);
                if (storage.Provider != StorageOptions.Postgres)
                {
                    // Redis only pays off for nodes that share their scores, and only PostgreSQL can be shared.
                    failures.Add("Setting 'ranking.provider' 'redis' needs 'storage.provider' 'postgres'.");
                }

                // The "or" patterns all belong to the one "is", so the empty address is required
                // for each of the four hosts. Host "::" with an advertised "game1:7070" passes,
                // and so does an empty address when the host names one interface.
                if (string.IsNullOrEmpty(configuration.Tcp.AdvertisedAddress) && configuration.Tcp.Host is "0.0.0.0" or "::" or "*" or "any")
                {
                    // Other nodes' directories hand this address out; "every address" is no address for a player.
                    failures.Add("Setting 'tcp.advertisedAddress' must name this node's host:port when 'tcp.host' listens on every address.");
                }

                break;
            default:
                failures.Add($"Setting 'ranking.provider' must be '{RankingOptions.Memory}' or '{RankingOptions.Redis}', got '{configuration.Ranking.Provider}'.");
                break;
        }

        // Runs for every provider, so a single node with rankings in memory needs valid cluster
        // timings too.
        RequirePositive(configuration.Cluster.HeartbeatIntervalMs, "cluster.heartbeatIntervalMs", failures);
        // Equal values are refused as well: with a heartbeat of 5000, a timeout of 5000 fails and
        // 5001 passes. A timeout no longer than the interval would leave no room for the next
        // heartbeat to arrive.
        if (configuration.Cluster.NodeTimeoutMs <= configuration.Cluster.HeartbeatIntervalMs)
        {
            failures.Add("Setting 'cluster.nodeTimeoutMs' must be longer than 'cluster.heartbeatIntervalMs'.");
        }
    }

    /// <summary>
    /// Port 0 is accepted, since a listener may ask for any free port; RequireAddress refuses it,
    /// because others cannot connect to port 0.
    /// </summary>
    private static void RequirePort(int port, string name, List<string> failures)
    {
        if (port is < 0 or > 65535)
        {
            failures.Add($"Setting '{name}' must be a port from 0 to 65535.");
        }
    }

    private static void RequirePositive(int value, string name, List<string> failures)
    {
        if (value <= 0)
        {
            failures.Add($"Setting '{name}' must be greater than zero.");
        }
    }

    /// <summary>
    /// Text of white space alone counts as missing, just like null.
    /// </summary>
    private static void RequireText(string? value, string name, List<string> failures)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            failures.Add($"Setting '{name}' must not be empty.");
        }
    }

    /// <summary>
    /// Takes exactly one colon, so "game1:7070" passes while "game1" and an IPv6 literal with its
    /// many colons fail. The host is not looked up. Callers skip unset addresses beforehand, as
    /// empty text would fail here.
    /// </summary>
    private static void RequireAddress(string address, string name, List<string> failures)
    {
        var parts = address.Split(':');
        // The order of the tests matters: the count of parts comes first so that parts[1] exists,
        // and the port is compared only once TryParse has succeeded.
        if (parts.Length != 2 || parts[0].Length == 0 || !int.TryParse(parts[1], out var port) || port is < 1 or > 65535)
        {
            failures.Add($"Setting '{name}' must have the form host:port, got '{address}'.");
        }
    }
}
