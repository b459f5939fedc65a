using Npgsql;

namespace Quillmark.Server.Tests.Infrastructure;

/// <summary>
/// A PostgreSQL server of the test run's own: a fresh cluster in a temporary folder on a free loopback port,
/// removed when disposed. PostgreSQL refuses to run as root, so under root it runs as the 'postgres' system user.
/// </summary>
public sealed class PostgresServer : IAsyncDisposable
{
    public const string Superuser = "postgres";
    private const string Ready = "database system is ready to accept connections";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly string _bin;
    private readonly string? _runAs;
    private ChildProcess? _process;
    private int _databases;

    private PostgresServer(string bin, string folder, int port, string? runAs)
    {
        _bin = bin;
        Folder = folder;
        Port = port;
        _runAs = runAs;
    }

    public string Folder { get; }

    public string DataFolder => Path.Combine(Folder, "data");

    public int Port { get; private set; }

    public string AdminConnectionString => ConnectionString("postgres");

    public static async Task<PostgresServer> StartAsync()
    {
        var bin = FindBinaries();
        var runAs = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root" || IsRoot() ? "postgres" : null;
        var folder = Path.Combine(Path.GetTempPath(), "quillmark-pg-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var server = new PostgresServer(bin, folder, FreePort.Next(), runAs);
        if (runAs is not null)
        {
            await RunAsync("chown", ["-R", runAs, folder]);
        }

        await server.RunAsUserAsync(Path.Combine(bin, "initdb"), ["-D", server.DataFolder, "-U", Superuser, "--auth=trust", "--no-locale", "--encoding=UTF8", "--no-sync"]);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await server.StartProcessAsync();
                return server;
            }
            catch (InvalidOperationException) when (attempt < 5 && server._process is { } failed)
            {
                if (!await FreePort.WasTakenAsync(failed))
                {
                    throw;
                }

                failed.Dispose();
                server._process = null;
                server.Port = FreePort.Next();
            }
        }
    }

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = Superuser,
        Database = database,
        // Tests restart the server under live pools; short timeouts make a dead connection fail fast.
        Timeout = 5,
        CommandTimeout = 30,
    }.ToString();

    /// <summary>An empty database of its own for one test, so tests in parallel never see each other's rows.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = $"t{Interlocked.Increment(ref _databases)}_{Guid.NewGuid():N}"[..24];
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE DATABASE \"{name}\";", connection);
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    /// <summary>Stops the server (fast shutdown) and waits until it has gone.</summary>
    public async Task StopAsync()
    {
        if (_process is null)
        {
            return;
        }

        // SIGINT asks the postmaster for a fast shutdown: sessions are ended and the data is flushed.
        _process.Signal(2);
        try
        {
            await _process.WaitForExitAsync(StartTimeout);
        }
        catch (OperationCanceledException)
        {
            _process.KillHard();
        }

        _process.Dispose();
        _process = null;
    }


    /// <summary>Starts it again on the same port and data folder.</summary>
    public Task RestartAsync() => StartProcessAsync();

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync();
        }
        finally
        {
            _process?.Dispose();
            try
            {
                System.IO.Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private async Task StartProcessAsync()
    {
        string[] arguments =
        [
            "-D", DataFolder, "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c", "listen_addresses=127.0.0.1", "-c", $"unix_socket_directories={Folder}",
            "-c", "max_connections=1000", "-c", "shared_buffers=128MB",
            // Durability is not what these tests look at; a crash of the test machine loses a throwaway cluster.
            "-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off",
        ];
        // If the test host dies, SIGQUIT makes the postmaster and its backends end at once.
        _process = StartAsUser(Path.Combine(_bin, "postgres"), arguments, stopSignal: 3, leftover: Folder);
        await _process.WaitForLineAsync(Ready, StartTimeout);
    }

    private ChildProcess StartAsUser(string program, IReadOnlyList<string> arguments, int stopSignal = 9, string? leftover = null)
    {
        if (_runAs is null)
        {
            return ChildProcess.Start(program, arguments, stopSignal: stopSignal, leftover: leftover);
        }

        // setpriv execs the program itself, so the child's id is the postmaster's and signals reach it directly.
        return ChildProcess.Start("setpriv", ["--reuid", _runAs, "--regid", _runAs, "--init-groups", "--", program, .. arguments], new Dictionary<string, string> { ["HOME"] = Folder }, stopSignal, leftover);
    }

    private async Task RunAsUserAsync(string program, IReadOnlyList<string> arguments)
    {
        using var process = StartAsUser(program, arguments);
        await process.WaitForExitAsync(StartTimeout);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed:\n{process.Output}");
        }
    }

    private static async Task RunAsync(string program, IReadOnlyList<string> arguments)
    {
        using var process = ChildProcess.Start(program, arguments);
        await process.WaitForExitAsync(StartTimeout);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed:\n{process.Output}");
        }
    }

    private static string FindBinaries()
    {
        // Debian keeps the server programs out of PATH, one folder per major version.
        var candidates = System.IO.Directory.Exists("/usr/lib/postgresql")
            ? System.IO.Directory.GetDirectories("/usr/lib/postgresql").Select(version => Path.Combine(version, "bin"))
                .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var major) ? major : 0)
            : Enumerable.Empty<string>();
        var fromPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        return candidates.Concat(fromPath).FirstOrDefault(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "postgres")))
            ?? throw new InvalidOperationException("PostgreSQL server programs (initdb, postgres) not found; install them with 'apt-get install postgresql'.");
    }

    private static bool IsRoot() => OperatingSystem.IsLinux() && File.ReadAllText("/proc/self/status").Split('\n')
        .FirstOrDefault(line => line.StartsWith("Uid:", StringComparison.Ordinal))?.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == "0";
}
