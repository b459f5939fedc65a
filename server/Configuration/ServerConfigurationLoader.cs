using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmark.Server.Configuration;

/// <summary>Reads the JSON configuration, lays the command-line overrides over it and checks the result before anything starts.</summary>
public static class ServerConfigurationLoader
{
    public const string DefaultFileName = "quillmark.json";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static ServerConfiguration Load(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        var path = commandLine.ConfigPath ?? Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        var configuration = File.Exists(path) || commandLine.ConfigPath is not null
            ? LoadFile(path)
            : new ServerConfiguration();
        ApplyOverrides(configuration, commandLine);
        Validate(configuration);
        return configuration;
    }

    public static ServerConfiguration LoadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigurationException($"Cannot read configuration file '{path}': {e.Message}", e);
        }

        var configuration = Parse(text, path);
        configuration.BaseDirectory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? Environment.CurrentDirectory;
        return configuration;
    }

    public static ServerConfiguration Parse(string json, string sourceName = "configuration")
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<ServerConfiguration>(json, JsonOptions)
                ?? throw new ConfigurationException($"Configuration file '{sourceName}' is empty.");
        }
        catch (JsonException e)
        {
            throw new ConfigurationException($"Configuration file '{sourceName}' is not valid: {e.Message}", e);
        }
    }

    public static void ApplyOverrides(ServerConfiguration configuration, CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(commandLine);
        if (commandLine.DatabasePath is not null)
        {
            // A path given on the command line means the caller's folder, not the configuration file's.
            configuration.Storage.DatabasePath = Path.GetFullPath(commandLine.DatabasePath);
        }

        configuration.Http.Host = commandLine.HttpHost ?? configuration.Http.Host;
        configuration.Http.Port = commandLine.HttpPort ?? configuration.Http.Port;
        configuration.Tcp.Host = commandLine.TcpHost ?? configuration.Tcp.Host;
        configuration.Tcp.Port = commandLine.TcpPort ?? configuration.Tcp.Port;
        configuration.Tcp.AdvertisedAddress = commandLine.AdvertisedAddress ?? configuration.Tcp.AdvertisedAddress;
        if (commandLine.CertificatePath is not null)
        {
            configuration.Http.CertificatePath = Path.GetFullPath(commandLine.CertificatePath);
        }

        configuration.Http.CertificatePasswordVariable = commandLine.CertificatePasswordVariable ?? configuration.Http.CertificatePasswordVariable;
        configuration.Security.Pbkdf2Iterations = commandLine.Pbkdf2Iterations ?? configuration.Security.Pbkdf2Iterations;
        if (commandLine.PostgresConnectionString is not null)
        {
            configuration.Storage.Provider = StorageOptions.Postgres;
            configuration.Storage.ConnectionString = commandLine.PostgresConnectionString;
        }

        if (commandLine.RedisConfiguration is not null)
        {
            configuration.Ranking.Provider = RankingOptions.Redis;
            configuration.Ranking.RedisConfiguration = commandLine.RedisConfiguration;
        }

        configuration.Cluster.NodeId = commandLine.NodeId ?? configuration.Cluster.NodeId;
    }

    public static void Validate(ServerConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        RequirePort(configuration.Http.Port, "http.port");
        RequirePort(configuration.Tcp.Port, "tcp.port");
        RequireText(configuration.Http.Host, "http.host");
        RequireText(configuration.Tcp.Host, "tcp.host");
        RequireStorage(configuration);
        RequireText(configuration.Storage.OutboxPath, "storage.outboxPath");
        if (configuration.Tcp.AdvertisedAddress is { Length: > 0 } advertised)
        {
            RequireAddress(advertised, "tcp.advertisedAddress");
        }

        RequirePositive(configuration.Sessions.HealthCheckDelayMs, "sessions.healthCheckDelayMs");
        RequirePositive(configuration.Sessions.PingTimeoutMs, "sessions.pingTimeoutMs");
        RequirePositive(configuration.Sessions.PingIntervalMs, "sessions.pingIntervalMs");
        RequirePositive(configuration.Limits.MaxConnections, "limits.maxConnections");
        RequirePositive(configuration.Limits.MaxConnectionsPerAddress, "limits.maxConnectionsPerAddress");
        RequirePositive(configuration.Limits.HandshakeTimeoutMs, "limits.handshakeTimeoutMs");
        RequirePositive(configuration.Limits.MaxCallsInFlightPerSession, "limits.maxCallsInFlightPerSession");
        RequirePositive(configuration.Limits.WriteBudgetBytesPerSession, "limits.writeBudgetBytesPerSession");
        RequirePositive(configuration.Security.Pbkdf2Iterations, "security.pbkdf2Iterations");
        if (configuration.Security.FailedLoginsBeforeDelay < 0)
        {
            throw new ConfigurationException("Setting 'security.failedLoginsBeforeDelay' must not be negative.");
        }

        RequirePositive(configuration.Security.FailedLoginBaseDelayMs, "security.failedLoginBaseDelayMs");
        RequirePositive(configuration.Security.FailedLoginMaxDelayMs, "security.failedLoginMaxDelayMs");
        RequirePositive(configuration.Security.PasswordResetTokenLifetimeMinutes, "security.passwordResetTokenLifetimeMinutes");

        // The directory and the handshake ignore case, so two entries differing only in case would be one.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var application in configuration.Applications)
        {
            RequireText(application.AppKey, "applications[].appKey");
            if (application.Environments.Count == 0)
            {
                throw new ConfigurationException($"Application '{application.AppKey}' needs at least one environment.");
            }

            foreach (var environment in application.Environments)
            {
                RequireText(environment.Name, $"applications[{application.AppKey}].environments[].name");
                if (!seen.Add(application.AppKey + "/" + environment.Name))
                {
                    throw new ConfigurationException($"Environment '{environment.Name}' of application '{application.AppKey}' is listed twice.");
                }

                if (environment.Address is { Length: > 0 } address)
                {
                    RequireAddress(address, $"applications[{application.AppKey}].environments[{environment.Name}].address");
                }
            }
        }

        foreach (var seed in configuration.Seeds.Leaderboards)
        {
            RequireText(seed.ShortCode, "seeds.leaderboards[].shortCode");
        }

        foreach (var seed in configuration.Seeds.Achievements)
        {
            RequireText(seed.ShortCode, "seeds.achievements[].shortCode");
            if (seed.UnlockValue < 0)
            {
                throw new ConfigurationException($"Achievement '{seed.ShortCode}' has a negative unlockValue.");
            }
        }

        foreach (var seed in configuration.Seeds.Documents)
        {
            RequireText(seed.Collection, "seeds.documents[].collection");
            RequireText(seed.Reference, "seeds.documents[].reference");
            if (seed.Data.ValueKind == JsonValueKind.Undefined)
            {
                throw new ConfigurationException($"Document '{seed.Collection}/{seed.Reference}' has no data.");
            }
        }
    }

    private static void RequireStorage(ServerConfiguration configuration)
    {
        var storage = configuration.Storage;
        switch (storage.Provider)
        {
            case StorageOptions.Sqlite:
                RequireText(storage.DatabasePath, "storage.databasePath");
                break;
            case StorageOptions.Postgres:
                RequireText(storage.ConnectionString, "storage.connectionString");
                try
                {
                    _ = new Npgsql.NpgsqlConnectionStringBuilder(storage.ConnectionString);
                }
                catch (ArgumentException e)
                {
                    throw new ConfigurationException($"Setting 'storage.connectionString' is not a valid connection string: {e.Message}", e);
                }

                break;
            default:
                throw new ConfigurationException($"Setting 'storage.provider' must be '{StorageOptions.Sqlite}' or '{StorageOptions.Postgres}', got '{storage.Provider}'.");
        }

        switch (configuration.Ranking.Provider)
        {
            case RankingOptions.Memory:
                break;
            case RankingOptions.Redis:
                RequireText(configuration.Ranking.RedisConfiguration, "ranking.redisConfiguration");
                if (storage.Provider != StorageOptions.Postgres)
                {
                    // Redis only pays off for nodes that share their scores, and only PostgreSQL can be shared.
                    throw new ConfigurationException("Setting 'ranking.provider' 'redis' needs 'storage.provider' 'postgres'.");
                }

                if (string.IsNullOrEmpty(configuration.Tcp.AdvertisedAddress) && configuration.Tcp.Host is "0.0.0.0" or "::" or "*" or "any")
                {
                    // Other nodes' directories hand this address out; "every address" is no address for a player.
                    throw new ConfigurationException("Setting 'tcp.advertisedAddress' must name this node's host:port when 'tcp.host' listens on every address.");
                }

                break;
            default:
                throw new ConfigurationException($"Setting 'ranking.provider' must be '{RankingOptions.Memory}' or '{RankingOptions.Redis}', got '{configuration.Ranking.Provider}'.");
        }

        RequirePositive(configuration.Cluster.HeartbeatIntervalMs, "cluster.heartbeatIntervalMs");
        if (configuration.Cluster.NodeTimeoutMs <= configuration.Cluster.HeartbeatIntervalMs)
        {
            throw new ConfigurationException("Setting 'cluster.nodeTimeoutMs' must be longer than 'cluster.heartbeatIntervalMs'.");
        }
    }

    private static void RequirePort(int port, string name)
    {
        if (port is < 0 or > 65535)
        {
            throw new ConfigurationException($"Setting '{name}' must be a port from 0 to 65535.");
        }
    }

    private static void RequirePositive(int value, string name)
    {
        if (value <= 0)
        {
            throw new ConfigurationException($"Setting '{name}' must be greater than zero.");
        }
    }

    private static void RequireText(string? value, string name)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new ConfigurationException($"Setting '{name}' must not be empty.");
        }
    }

    private static void RequireAddress(string address, string name)
    {
        var parts = address.Split(':');
        if (parts.Length != 2 || parts[0].Length == 0 || !int.TryParse(parts[1], out var port) || port is < 1 or > 65535)
        {
            throw new ConfigurationException($"Setting '{name}' must have the form host:port, got '{address}'.");
        }
    }
}
