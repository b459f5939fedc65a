/*
 * Starts the server as a child process with one dependency made unreachable and checks how it
 * fails. Cases names the scenario and the text its error line must contain; the test spoils one
 * connection setting and takes the other from SharedServers. RunServerAsync then launches the
 * server and returns its exit code and both output streams. The process has to end by itself, so a
 * server that starts and keeps running fails by timeout.
 */
using System.Diagnostics;
using Npgsql;
using Quillmark.Server.Tests.Infrastructure;

namespace Quillmark.Server.Tests;

/// <summary>A node that cannot start says why in one line on standard error, with no trace anywhere, and exits non-zero.</summary>
public sealed class StartFailureTests
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(60);

    public static TheoryData<string, string> Cases() => new()
    {
        { "PostgreSQL not running", "PostgreSQL at 127.0.0.1" },
        { "database missing", "does not exist" },
        { "Redis not running", "Redis at 127.0.0.1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_node_that_cannot_start_prints_one_line_naming_the_problem(string scenario, string named)
    {
        var postgres = await SharedServers.PostgresAsync();
        // Only the named part is broken: a port from FreePort, or a database name with a random
        // suffix. The default arm serves the Redis case and creates a real database, so PostgreSQL
        // is not what stops that start.
        var connectionString = scenario switch
        {
            "PostgreSQL not running" => new NpgsqlConnectionStringBuilder(postgres.ConnectionString("postgres")) { Port = FreePort.Next() }.ToString(),
            "database missing" => postgres.ConnectionString("missing_" + Guid.NewGuid().ToString("N")[..8]),
            _ => await postgres.CreateDatabaseAsync(),
        };
        var redis = scenario == "Redis not running" ? $"127.0.0.1:{FreePort.Next()}" : (await SharedServers.RedisAsync()).Configuration;

        var (exitCode, stdout, stderr) = await RunServerAsync(
            "--config", Path.Combine(AppContext.BaseDirectory, "quillmark.json"), "--http-port", "0", "--tcp-port", "0",
            "--db", Path.Combine(Path.GetTempPath(), $"quillmark-start-{Guid.NewGuid():N}.db"),
            "--postgres", connectionString, "--redis", redis);

        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var context = $"{scenario}\nstdout:\n{stdout}\nstderr:\n{stderr}";
        Assert.True(exitCode != 0, context);
        Assert.True(lines.Length == 1, context);
        Assert.Contains(named, lines[0], StringComparison.Ordinal);
        Assert.Contains("check", lines[0], StringComparison.Ordinal);
        // Stack frames print as three spaces and "at". Both streams are searched, because a trace
        // on standard output would pass the one-line check on standard error.
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", stdout + stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Press Ctrl+C", stdout, StringComparison.Ordinal);
    }

    private static async Task<(int ExitCode, string Stdout, string Stderr)> RunServerAsync(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmark.Server.dll"));
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        using var timeout = new CancellationTokenSource(ExitTimeout);
        // Both reads start before the wait: a child that fills a redirected pipe nobody drains
        // blocks on its write and never exits.
        var stdout = process.StandardOutput.ReadToEndAsync(timeout.Token);
        var stderr = process.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not stop the child, so it is killed with its descendants
            // before the timeout reaches the test.
            process.Kill(entireProcessTree: true);
            throw;
        }

        return (process.ExitCode, await stdout, await stderr);
    }
}
