using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Options;

namespace Quillmark.Server.Configuration;

/// <summary>
/// Builds the server's configuration in layers with Microsoft.Extensions.Configuration: the JSON file, then
/// environment variables named QUILLMARK_SECTION__SETTING, then the command line; and checks the result
/// through options validation before anything starts. The seeds are content, not settings: they come from
/// the file alone, read as JSON, so a document's data keeps its JSON types.
/// </summary>
public static partial class ServerConfigurationLoader
{
    public const string DefaultFileName = "quillmark.json";

    /// <summary>Environment variables with this prefix override the file: QUILLMARK_TCP__PORT=7071 sets tcp.port.</summary>
    public const string EnvironmentPrefix = "QUILLMARK_";

    public static ServerConfiguration Load(CommandLine commandLine) => Load(commandLine, Environment.GetEnvironmentVariables());

    /// <summary>As <see cref="Load(CommandLine)"/>, with the environment given (tests pass their own).</summary>
    public static ServerConfiguration Load(CommandLine commandLine, System.Collections.IDictionary environment) =>
        Validated(LoadUnchecked(commandLine, environment));

    /// <summary>
    /// As <see cref="Load(CommandLine, System.Collections.IDictionary)"/> without the options validation, for
    /// --check-config, which reports every failure instead of the first. A file that cannot be read or bound still throws.
    /// </summary>
    public static ServerConfiguration LoadUnchecked(CommandLine commandLine, System.Collections.IDictionary environment)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        ArgumentNullException.ThrowIfNull(environment);
        var path = SourcePath(commandLine);
        var fromFile = File.Exists(path) || commandLine.ConfigPath is not null;
        var text = fromFile ? ReadFile(path) : "{}";
        var configuration = Build(text, fromFile ? path : "configuration", EnvironmentLayer(environment), Overrides(commandLine));
        configuration.BaseDirectory = fromFile ? Path.GetDirectoryName(Path.GetFullPath(path)) ?? Environment.CurrentDirectory : Environment.CurrentDirectory;
        return configuration;
    }

    /// <summary>The configuration file the command line names, or the one beside the server.</summary>
    public static string SourcePath(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        return Path.GetFullPath(commandLine.ConfigPath ?? Path.Combine(AppContext.BaseDirectory, DefaultFileName));
    }

    /// <summary>The file alone, unchecked: the embedded server lays its own settings over it, then validates.</summary>
    public static ServerConfiguration LoadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var configuration = Parse(ReadFile(path), path);
        configuration.BaseDirectory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? Environment.CurrentDirectory;
        return configuration;
    }

    public static ServerConfiguration Parse(string json, string sourceName = "configuration")
    {
        ArgumentNullException.ThrowIfNull(json);
        return Build(json, sourceName, [], []);
    }

    private static string ReadFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigurationException($"Cannot read configuration file '{path}': {e.Message}", e);
        }
    }

    private static ServerConfiguration Build(string json, string sourceName, IEnumerable<KeyValuePair<string, string?>> environment, IEnumerable<KeyValuePair<string, string?>> commandLine)
    {
        IConfigurationRoot root;
        SeedOptions seeds;
        try
        {
            using var stream = new MemoryStream(Encoding.UTF8.GetBytes(json));
            root = new ConfigurationBuilder()
                .AddJsonStream(stream)
                .AddInMemoryCollection(environment)
                .AddInMemoryCollection(commandLine)
                .Build();
            seeds = SeedsOf(json, sourceName);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException)
        {
            throw new ConfigurationException($"Configuration file '{sourceName}' is not valid: {(e.InnerException ?? e).Message}", e);
        }

        var configuration = new ServerConfiguration();
        try
        {
            root.Bind(configuration);
        }
        catch (InvalidOperationException e)
        {
            // The binder's own text names the setting and the value: "... value 'abc' at 'tcp:port' to type 'System.Int32'."
            throw new ConfigurationException($"Configuration is not valid: {e.Message}", e);
        }

        configuration.Seeds = seeds;
        return configuration;
    }

    private static SeedOptions SeedsOf(string json, string sourceName)
    {
        var file = JsonSerializer.Deserialize(json, SeedJson.Default.SeedsOnly)
            ?? throw new ConfigurationException($"Configuration file '{sourceName}' is empty.");
        return file.Seeds ?? new SeedOptions();
    }

    // The environment layer, already in configuration keys: QUILLMARK_TCP__PORT becomes "tcp:port".
    private static IEnumerable<KeyValuePair<string, string?>> EnvironmentLayer(System.Collections.IDictionary environment)
    {
        var layer = new List<KeyValuePair<string, string?>>();
        foreach (System.Collections.DictionaryEntry entry in environment)
        {
            if (entry.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && name.Length > EnvironmentPrefix.Length)
            {
                layer.Add(new(name[EnvironmentPrefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal), entry.Value as string));
            }
        }

        return layer;
    }

    // The command-line layer, from the options System.CommandLine parsed.
    private static IEnumerable<KeyValuePair<string, string?>> Overrides(CommandLine commandLine)
    {
        var layer = new List<KeyValuePair<string, string?>>();
        void Add(string key, string? value)
        {
            if (value is not null)
            {
                layer.Add(new(key, value));
            }
        }

        // A path given on the command line means the caller's folder, not the configuration file's.
        Add("storage:databasePath", commandLine.DatabasePath is null ? null : Path.GetFullPath(commandLine.DatabasePath));
        Add("http:host", commandLine.HttpHost);
        Add("http:port", commandLine.HttpPort?.ToString(CultureInfo.InvariantCulture));
        Add("tcp:host", commandLine.TcpHost);
        Add("tcp:port", commandLine.TcpPort?.ToString(CultureInfo.InvariantCulture));
        Add("tcp:advertisedAddress", commandLine.AdvertisedAddress);
        Add("http:certificatePath", commandLine.CertificatePath is null ? null : Path.GetFullPath(commandLine.CertificatePath));
        Add("http:certificatePasswordVariable", commandLine.CertificatePasswordVariable);
        Add("security:pbkdf2Iterations", commandLine.Pbkdf2Iterations?.ToString(CultureInfo.InvariantCulture));
        if (commandLine.PostgresConnectionString is not null)
        {
            Add("storage:provider", StorageOptions.Postgres);
            Add("storage:connectionString", commandLine.PostgresConnectionString);
        }

        if (commandLine.RedisConfiguration is not null)
        {
            Add("ranking:provider", RankingOptions.Redis);
            Add("ranking:redisConfiguration", commandLine.RedisConfiguration);
        }

        Add("cluster:nodeId", commandLine.NodeId);
        return layer;
    }

    /// <summary>Runs the options validation; the first failure is the one line the operator sees.</summary>
    private static ServerConfiguration Validated(ServerConfiguration configuration)
    {
        var result = ServerConfigurationValidation.Instance.Validate(Options.DefaultName, configuration);
        if (result.Failed)
        {
            throw new ConfigurationException(result.Failures.First());
        }

        return configuration;
    }

    internal sealed class SeedsOnly
    {
        public SeedOptions? Seeds { get; set; }
    }

    // Generated at build time: read by reflection, the seeds were the slowest step of a start (40 ms).
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UseStringEnumConverter = true)]
    [JsonSerializable(typeof(SeedsOnly))]
    [JsonSerializable(typeof(JsonElement))]
    internal sealed partial class SeedJson : JsonSerializerContext;

    /// <summary>Lays the command line's settings over a configuration already read.</summary>
    public static void ApplyOverrides(ServerConfiguration configuration, CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(commandLine);
        new ConfigurationBuilder().AddInMemoryCollection(Overrides(commandLine)).Build().Bind(configuration);
    }

    /// <summary>Throws a <see cref="ConfigurationException"/> naming the first setting that cannot be used.</summary>
    public static void Validate(ServerConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        Validated(configuration);
    }
}
