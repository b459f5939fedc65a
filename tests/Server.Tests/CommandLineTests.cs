using Quillmark.Server.Configuration;

namespace Quillmark.Server.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--http-port", "70000")]
    [InlineData("--http-port", "abc")]
    [InlineData("--config")]
    [InlineData("serve")]
    [InlineData("doc", "set", "core", "version")]
    [InlineData("doc", "remove", "core", "version")]
    public async Task Unusable_command_lines_exit_with_code_2(params string[] args)
    {
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Equal(2, await Program.Main(args));
    }

    [Fact]
    public void Options_override_the_file_and_doc_set_keeps_its_arguments()
    {
        var commandLine = CommandLine.Parse(["doc", "set", "core", "version", "{\"number\":\"1.37\"}", "--db", "x.db", "--tcp-port", "0", "--pbkdf2-iterations", "5"]);
        var configuration = ServerConfigurationLoader.Parse("""{ "tcp": { "port": 9000 }, "security": { "pbkdf2Iterations": 300000 } }""");

        ServerConfigurationLoader.ApplyOverrides(configuration, commandLine);

        Assert.Equal(ServerCommand.DocumentSet, commandLine.Command);
        Assert.Equal(["core", "version", "{\"number\":\"1.37\"}"], commandLine.Arguments);
        Assert.Equal(0, configuration.Tcp.Port);
        Assert.Equal(5, configuration.Security.Pbkdf2Iterations);
        Assert.Equal(Path.GetFullPath("x.db"), configuration.Storage.DatabasePath);
    }

    [Fact]
    public void Postgres_and_redis_options_switch_storage_and_ranking()
    {
        var configuration = ServerConfigurationLoader.Parse("{}");

        ServerConfigurationLoader.ApplyOverrides(configuration, CommandLine.Parse(["--postgres", "Host=db;Database=q", "--redis", "cache:6379", "--node-id", "n7"]));
        ServerConfigurationLoader.Validate(configuration);

        Assert.Equal((StorageOptions.Postgres, "Host=db;Database=q"), (configuration.Storage.Provider, configuration.Storage.ConnectionString));
        Assert.Equal((RankingOptions.Redis, "cache:6379"), (configuration.Ranking.Provider, configuration.Ranking.RedisConfiguration));
        Assert.Equal("n7", configuration.Cluster.NodeId);
    }

    [Fact]
    public async Task Help_exits_cleanly()
    {
        Assert.Equal(ServerCommand.Help, CommandLine.Parse(["--help"]).Command);
        Assert.Equal(0, await Program.Main(["-h"]));
    }

    [Theory]
    [InlineData("""{ "applications": [ { "appKey": "a", "environments": [] } ] }""")]
    [InlineData("""{ "applications": [ { "appKey": "a", "environments": [ { "name": "d" }, { "name": "d" } ] } ] }""")]
    [InlineData("""{ "tcp": { "advertisedAddress": "no-port" } }""")]
    [InlineData("""{ "sessions": { "pingIntervalMs": 0 } }""")]
    [InlineData("""{ "seeds": { "leaderboards": [ { "mode": "Sideways" } ] } }""")]
    [InlineData("""{ "http": """)]
    [InlineData("""{ "storage": { "provider": "mysql" } }""")]
    [InlineData("""{ "storage": { "provider": "postgres" } }""")]
    [InlineData("""{ "storage": { "provider": "postgres", "connectionString": "Host=db;Bogus Key=1" } }""")]
    [InlineData("""{ "ranking": { "provider": "redis", "redisConfiguration": "cache:6379" } }""")]
    [InlineData("""{ "storage": { "provider": "postgres", "connectionString": "Host=db" }, "ranking": { "provider": "redis" } }""")]
    [InlineData("""{ "cluster": { "heartbeatIntervalMs": 5000, "nodeTimeoutMs": 1000 } }""")]
    [InlineData("""{ "tcp": { "host": "0.0.0.0" }, "storage": { "provider": "postgres", "connectionString": "Host=db" }, "ranking": { "provider": "redis", "redisConfiguration": "cache:6379" } }""")]
    public void Broken_configuration_is_refused_with_a_message(string json)
    {
        var error = Assert.Throws<ConfigurationException>(() => ServerConfigurationLoader.Validate(ServerConfigurationLoader.Parse(json)));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void Shipped_configuration_is_valid_and_loopback_only()
    {
        var configuration = ServerConfigurationLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "quillmark.json"));

        ServerConfigurationLoader.Validate(configuration);
        Assert.Equal("127.0.0.1", configuration.Http.Host);
        Assert.Equal("127.0.0.1", configuration.Tcp.Host);
        Assert.Null(configuration.Http.CertificatePath);
        Assert.Contains(configuration.Applications, a => a.AppKey == "orbitrek" && a.Environments.Any(e => e.Name == "development"));
        Assert.True(configuration.Security.Pbkdf2Iterations >= 100_000);
    }
}
