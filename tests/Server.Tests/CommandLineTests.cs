/*
 * Checks how the server's settings are put together and what happens when they are wrong.
 * CommandLine.Parse turns arguments into a command with its options,
 * ServerConfigurationLoader.Parse reads JSON, ApplyOverrides writes the options over it, and
 * Validate refuses values that cannot work; Load takes a command line and a set of environment
 * variables and layers them over the file. Errors in arguments surface as CommandLineException and
 * errors in settings as ConfigurationException, and several tests pin the exact message because
 * that is what the user sees.
 */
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
    [InlineData("operator")]
    [InlineData("operator", "add")]
    [InlineData("operator", "remove", "alice")]
    public async Task Unusable_command_lines_exit_with_code_2(params string[] args)
    {
        // Parse is checked on its own first, then Main with the same arguments, to show that the
        // exception becomes exit code 2 instead of escaping.
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Equal(2, await Program.Main(args));
    }

    [Fact]
    public void Options_override_the_file_and_doc_set_keeps_its_arguments()
    {
        // The options follow the positional arguments here, and the JSON argument must come
        // through unchanged as the third one. Port 0 is a real value: it has to replace 9000 from
        // the file and not be taken for an option left out.
        var commandLine = CommandLine.Parse(["doc", "set", "core", "version", "{\"number\":\"1.37\"}", "--db", "x.db", "--tcp-port", "0", "--pbkdf2-iterations", "5"]);
        var configuration = ServerConfigurationLoader.Parse("""{ "tcp": { "port": 9000 }, "security": { "pbkdf2Iterations": 300000 } }""");

        ServerConfigurationLoader.ApplyOverrides(configuration, commandLine);

        Assert.Equal(ServerCommand.DocumentSet, commandLine.Command);
        Assert.Equal(["core", "version", "{\"number\":\"1.37\"}"], commandLine.Arguments);
        Assert.Equal(0, configuration.Tcp.Port);
        Assert.Equal(5, configuration.Security.Pbkdf2Iterations);
        // A relative --db path is resolved against the current directory, not kept as typed.
        Assert.Equal(Path.GetFullPath("x.db"), configuration.Storage.DatabasePath);
    }

    /// <summary>
    /// With no outbox path, or with null, the name is derived from the database: x.db gives
    /// x-outbox.log in the same folder. A configured path wins over that.
    /// </summary>
    [Theory]
    [InlineData("""{ }""", "x-outbox.log")]
    [InlineData("""{ "storage": { "outboxPath": null } }""", "x-outbox.log")]
    [InlineData("""{ "storage": { "outboxPath": "/var/mail/quillmark.log" } }""", "/var/mail/quillmark.log")]
    public void The_outbox_lies_beside_the_database_given_on_the_command_line_unless_configured(string json, string expected)
    {
        var configuration = ServerConfigurationLoader.Parse(json);

        ServerConfigurationLoader.ApplyOverrides(configuration, CommandLine.Parse(["--db", "x.db"]));

        // Expected paths go through GetFullPath as well, since a rooted path such as /var/mail
        // gains a drive letter on Windows.
        Assert.Equal(Path.GetFullPath(expected), configuration.ResolveOutboxPath());
    }

    [Fact]
    public void Postgres_and_redis_options_switch_storage_and_ranking()
    {
        var configuration = ServerConfigurationLoader.Parse("{}");

        // Each of the first two options sets two things, the provider and its connection text.
        // They are given together because Redis ranking without PostgreSQL storage is refused by
        // Validate.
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
        // Parse and Validate share the lambda because the cut-off JSON already fails in Parse,
        // while other rows only fail once the settings are checked.
        var error = Assert.Throws<ConfigurationException>(() => ServerConfigurationLoader.Validate(ServerConfigurationLoader.Parse(json)));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void Shipped_configuration_is_valid_and_loopback_only()
    {
        // The file is read from the test output folder, so it has to be copied there by the build.
        var configuration = ServerConfigurationLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "quillmark.json"));

        ServerConfigurationLoader.Validate(configuration);
        Assert.Equal("127.0.0.1", configuration.Http.Host);
        Assert.Equal("127.0.0.1", configuration.Tcp.Host);
        Assert.Null(configuration.Http.CertificatePath);
        Assert.Contains(configuration.Applications, a => a.AppKey == "orbitrek" && a.Environments.Any(e => e.Name == "development"));
        // A lower bound and not an exact number, so the shipped count can be raised without
        // touching this test.
        Assert.True(configuration.Security.Pbkdf2Iterations >= 100_000);
    }

    [Theory]
    [InlineData("--db=x.db", "--tcp-port=0")]
    [InlineData("--db", "x.db", "--tcp-port", "0")]
    public void Both_spellings_of_an_option_are_read(params string[] args)
    {
        var commandLine = CommandLine.Parse(args);

        Assert.Equal(("x.db", 0), (commandLine.DatabasePath, commandLine.TcpPort));
    }

    /// <summary>
    /// The arguments are wrapped in an array because each row also carries a message. A bare doc
    /// and an unknown doc command share one message, while a wrong number of arguments gets the
    /// usage line of that command.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'. Use --help to list the options.")]
    [InlineData(new[] { "--config" }, "Option '--config' needs a value.")]
    [InlineData(new[] { "--tcp-port", "1", "--tcp-port", "2" }, "Option '--tcp-port' is given more than once.")]
    [InlineData(new[] { "--http-port", "70000" }, "Option '--http-port' needs a whole number from 0 to 65535, got '70000'.")]
    [InlineData(new[] { "serve" }, "Unknown command 'serve'. Use --help to list the commands.")]
    [InlineData(new[] { "doc" }, "Unknown doc command. Use 'doc set' or 'doc get'.")]
    [InlineData(new[] { "doc", "remove", "core", "version" }, "Unknown doc command. Use 'doc set' or 'doc get'.")]
    [InlineData(new[] { "doc", "set", "core", "version" }, "Usage: doc set COLLECTION REFERENCE JSON")]
    [InlineData(new[] { "doc", "get", "core", "version", "extra" }, "Usage: doc get COLLECTION REFERENCE")]
    public void A_refused_command_line_says_why_in_one_line(string[] args, string message)
    {
        Assert.Equal(message, Assert.Throws<CommandLineException>(() => CommandLine.Parse(args)).Message);
    }

    [Fact]
    public void Doc_get_and_the_help_of_a_subcommand_are_commands_of_their_own()
    {
        var get = CommandLine.Parse(["doc", "get", "core", "version", "--config", "q.json"]);
        // The collection, reference and JSON are missing on purpose: --help must win over the
        // usage error that doc set would otherwise give.
        var help = CommandLine.Parse(["doc", "set", "--help"]);

        Assert.Equal((ServerCommand.DocumentGet, "q.json"), (get.Command, get.ConfigPath));
        Assert.Equal(["core", "version"], get.Arguments);
        Assert.Equal(ServerCommand.Help, help.Command);
        Assert.Contains("doc set COLLECTION REFERENCE JSON", help.Help, StringComparison.Ordinal);
        Assert.Contains("--pbkdf2-iterations N", CommandLine.HelpText, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_come_from_the_file_then_the_environment_then_the_command_line()
    {
        var folder = System.IO.Directory.CreateTempSubdirectory("quillmark-config-").FullName;
        try
        {
            var file = Path.Combine(folder, "q.json");
            File.WriteAllText(file, """{ "http": { "port": 5100 }, "tcp": { "port": 9000, "host": "127.0.0.2" }, "sessions": { "pingTimeoutMs": 20000 } }""");
            // A double underscore separates the section from the key, and case does not matter.
            // The last two entries must have no effect: one has the prefix but no double
            // underscore, the other has a different prefix. Passing a dictionary keeps the test
            // away from the variables of the process.
            var environment = new Dictionary<string, string>
            {
                ["QUILLMARK_TCP__PORT"] = "9100",
                ["QUILLMARK_SESSIONS__PINGTIMEOUTMS"] = "25000",
                ["QUILLMARK_CERTIFICATE_PASSWORD"] = "not a setting",
                ["OTHER_TCP__PORT"] = "1",
            };

            var configuration = ServerConfigurationLoader.Load(CommandLine.Parse(["--config", file, "--tcp-port", "9200"]), environment);

            // Traced by layer: the HTTP port 5100 and the host come from the file alone, the ping
            // timeout goes from 20000 to 25000 through the environment, and the TCP port goes from
            // 9000 to 9100 and then to 9200 on the command line.
            Assert.Equal((5100, 9200, "127.0.0.2", 25000), (configuration.Http.Port, configuration.Tcp.Port, configuration.Tcp.Host, configuration.Sessions.PingTimeoutMs));
            // The base directory is the folder of the configuration file, not the current
            // directory.
            Assert.Equal(folder, configuration.BaseDirectory);
            Assert.Null(configuration.Http.CertificatePath);
        }
        finally
        {
            System.IO.Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The message names the setting as it is written in the JSON file, even though the bad value
    /// came from an environment variable.
    /// </summary>
    [Theory]
    [InlineData("QUILLMARK_SESSIONS__PINGINTERVALMS", "0", "Setting 'sessions.pingIntervalMs' must be greater than zero.")]
    [InlineData("QUILLMARK_TCP__ADVERTISEDADDRESS", "no-port", "Setting 'tcp.advertisedAddress' must have the form host:port, got 'no-port'.")]
    [InlineData("QUILLMARK_HTTP__PORT", "70000", "Setting 'http.port' must be a port from 0 to 65535.")]
    public void A_bad_setting_from_the_environment_is_refused_with_the_settings_text(string name, string value, string message)
    {
        var error = Assert.Throws<ConfigurationException>(() =>
            ServerConfigurationLoader.Load(CommandLine.Parse(["--config", Path.Combine(AppContext.BaseDirectory, "quillmark.json")]), new Dictionary<string, string> { [name] = value }));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_setting_that_is_not_a_number_is_refused()
    {
        // This fails in Parse, before any range check. The message gives the path with a colon,
        // tcp:port, unlike the dotted names used by Validate.
        var error = Assert.Throws<ConfigurationException>(() => ServerConfigurationLoader.Parse("""{ "tcp": { "port": "many" } }"""));

        Assert.Contains("'many' at 'tcp:port'", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The password stands last, in the middle and after a user name, so hiding it must not depend
    /// on its position.
    /// </summary>
    [Theory]
    [InlineData("cache:6379,password=hunter2", "hunter2", "cache:6379")]
    [InlineData("10.0.0.7:6379,10.0.0.8:6379,password=s3cr3t,ssl=true", "s3cr3t", "10.0.0.8:6379")]
    [InlineData("cache:6379,user=quillmark,password=pa55word", "pa55word", "user=quillmark")]
    public void A_redis_password_in_the_configuration_is_never_printed(string configuration, string password, string kept)
    {
        var shown = new RankingOptions { Provider = RankingOptions.Redis, RedisConfiguration = configuration }.DescribeRedis();

        Assert.DoesNotContain(password, shown, StringComparison.Ordinal);
        // The second check keeps the first honest: an empty description would also contain no
        // password.
        Assert.Contains(kept, shown, StringComparison.Ordinal);
    }
}
