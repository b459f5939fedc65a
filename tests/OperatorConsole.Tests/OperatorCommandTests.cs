/*
 * Checks how operator accounts are created and changed from the command line. The first test
 * covers parsing only; the second runs the subcommand several times against one temporary SQLite
 * database and then opens the store directly to see what was kept. Its runs depend on each other:
 * later ones need the account and password that earlier ones left behind.
 */
using Quillmark.Server.Accounts;
using Quillmark.Server.Configuration;
using Quillmark.Server.Operator;

namespace OperatorConsole.Tests;

/// <summary>Operator accounts made by the server's subcommand: the password comes from standard input and is kept only as a hash.</summary>
public sealed class OperatorCommandTests
{
    [Theory]
    [InlineData("add", ServerCommand.OperatorAdd)]
    [InlineData("password", ServerCommand.OperatorPassword)]
    public void The_subcommands_take_the_name_and_nothing_else(string verb, ServerCommand expected)
    {
        var commandLine = CommandLine.Parse(["operator", verb, "alice", "--db", "x.db"]);
        Assert.Equal(expected, commandLine.Command);
        Assert.Equal(["alice"], commandLine.Arguments);
        // A second positional argument is an error, so a password typed after the name is rejected
        // by the parser.
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["operator", verb, "alice", "hunter2-on-the-command-line"]));
    }

    [Fact]
    public async Task Add_refuses_short_passwords_and_taken_names_and_password_replaces_the_hash()
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-operator-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        try
        {
            var configuration = ServerConfigurationLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "quillmark.json"));
            configuration.BaseDirectory = folder;
            configuration.Storage.DatabasePath = "backend.db";
            configuration.Security.Pbkdf2Iterations = 1000;

            // Nine characters are refused with exit code 1, and no account is left behind, since
            // the next run can still create "alice".
            Assert.Equal(1, await Run(configuration, "alice", create: true, "too short"));
            Assert.Equal(0, await Run(configuration, "alice", create: true, "first long passphrase"));
            // "ALICE" collides with "alice", so names are compared without regard to case.
            Assert.Equal(1, await Run(configuration, "ALICE", create: true, "another long passphrase"));
            // Without create, an unknown name is an error and is not quietly added; the lookup of
            // "bob" below confirms it.
            Assert.Equal(1, await Run(configuration, "bob", create: false, "nobody has this name"));
            Assert.Equal(0, await Run(configuration, "alice", create: false, "second long passphrase"));

            using var store = await OperatorStore.OpenAsync(configuration);
            var alice = await store.FindOperatorAsync("Alice");
            Assert.NotNull(alice);
            // The hasher gets the same iteration count the subcommand was configured with.
            var hasher = new PasswordHasher(configuration.Security.Pbkdf2Iterations);
            Assert.True(hasher.Verify("second long passphrase", alice.Value.Password));
            Assert.False(hasher.Verify("first long passphrase", alice.Value.Password));
            Assert.Null(await store.FindOperatorAsync("bob"));
            var bytes = await File.ReadAllBytesAsync(Path.Combine(folder, "backend.db"));
            Assert.DoesNotContain("second long passphrase", System.Text.Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
            // Newest entry first. Of five runs only the two that succeeded appear, so refused
            // attempts leave no audit entry.
            Assert.Equal(["operator password set", "operator created"], (await store.ListAuditAsync(10)).Select(entry => entry.Action));
        }
        finally
        {
            // Releases the pooled handles on backend.db before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            System.IO.Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<int> Run(ServerConfiguration configuration, string name, bool create, string password)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The password is passed as one line of input, and the exit code is the result the test
        // compares.
        return await OperatorCommands.SetOperatorAsync(configuration, name, create, new StringReader(password + "\n"), output, error);
    }
}
