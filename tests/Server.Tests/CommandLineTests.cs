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

    [Theory]
    [InlineData("""{ }""", "x-outbox.log")]
    [InlineData("""{ "storage": { "outboxPath": null } }""", "x-outbox.log")]
    [InlineData("""{ "storage": { "outboxPath": "/var/mail/quillmark.log" } }""", "/var/mail/quillmark.log")]
    public void The_outbox_lies_beside_the_database_given_on_the_command_line_unless_configured(string json, string expected)
    {
        var configuration = ServerConfigurationLoader.Parse(json);

        ServerConfigurationLoader.ApplyOverrides(configuration, CommandLine.Parse(["--db", "x.db"]));

        Assert.Equal(Path.GetFullPath(expected), configuration.ResolveOutboxPath());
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
