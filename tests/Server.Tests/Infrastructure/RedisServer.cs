namespace Quillmark.Server.Tests.Infrastructure;

/// <summary>A redis-server of the test run's own on a free loopback port, persisting nothing, stopped when disposed.</summary>
public sealed class RedisServer : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private readonly ChildProcess _process;
    private readonly string _folder;

    private RedisServer(ChildProcess process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }

    public int ProcessId => _process.Id;

    public string Configuration => $"127.0.0.1:{Port}";

    public static async Task<RedisServer> StartAsync()
    {
        // Folders on PATH win over the two fixed ones, in their own order; the first that holds
        // the program is used.
        var program = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/bin").Append("/usr/local/bin")
            .Select(folder => Path.Combine(folder, "redis-server"))
            .FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("redis-server not found; install it with 'apt-get install redis-server'.");
        var folder = Path.Combine(Path.GetTempPath(), "quillmark-redis-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        // The port is free when picked but not reserved, so losing it to another process is
        // retried with a new one, five attempts in all.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort.Next();
            var process = ChildProcess.Start(program,
            [
                "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                "--dir", folder, "--save", "", "--appendonly", "no", "--daemonize", "no", "--loglevel", "notice",
            ], leftover: folder);
            var server = new RedisServer(process, folder, port);
            try
            {
                await process.WaitForLineAsync("Ready to accept connections", StartTimeout);
                return server;
            }
            catch (InvalidOperationException) when (attempt < 5)
            {
                if (!await FreePort.WasTakenAsync(process))
                {
                    await server.DisposeAsync();
                    throw;
                }

                // Just the process goes here: DisposeAsync would also delete the folder, which the
                // next attempt passes as --dir again.
                process.Dispose();
            }
            catch
            {
                // A fifth InvalidOperationException lands here too, because the filter above no
                // longer matches it.
                await server.DisposeAsync();
                throw;
            }
        }
    }

    /// <summary>Ends the server at once; it keeps nothing worth a clean shutdown.</summary>
    public void Kill()
    {
        _process.KillHard();
        _process.Dispose();
        try
        {
            System.IO.Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Freezes the server (SIGSTOP): connections stay open and nothing is answered, as a hung or overloaded Redis.</summary>
    public void Pause() => _process.Signal(19);

    /// <summary>Lets a paused server go on (SIGCONT).</summary>
    public void Resume() => _process.Signal(18);

    /// <summary>Drops every key, as an operator's FLUSHALL or a Redis restart without persistence would.</summary>
    public async Task FlushAsync()
    {
        // StackExchange.Redis refuses to flush databases unless the connection was opened with
        // allowAdmin.
        await using var connection = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync($"{Configuration},allowAdmin=true");
        await connection.GetServers()[0].FlushAllDatabasesAsync();
    }

    public ValueTask DisposeAsync()
    {
        // A paused server would not act on the stop signal.
        Resume();
        _process.Signal(15);
        try
        {
            _process.WaitForExitAsync(StartTimeout).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            _process.KillHard();
        }

        _process.Dispose();
        try
        {
            System.IO.Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }

        return ValueTask.CompletedTask;
    }
}
