using System.Globalization;
using System.Text.Json.Nodes;
using Npgsql;
using Quillmark.Server.Tests.Infrastructure;

namespace Services.Tests.Cluster;

/// <summary>
/// Server nodes as separate processes on loopback, sharing a PostgreSQL and a Redis of their own (so restarting
/// or flushing them touches no other test). Every node serves the directory and the session server.
/// </summary>
public sealed class LocalCluster : IAsyncDisposable
{
    public const string AppKey = "3f9d6c2e-7a41-4b8e-9c05-2d17e8a6b4f1";
    public const string Environment = "development";
    public const int HeartbeatMs = 250;
    public const int NodeTimeoutMs = 1500;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly List<Node> _nodes = new();
    private int _started;

    private LocalCluster(string folder, PostgresServer postgres, RedisServer redis, string connectionString)
    {
        Folder = folder;
        Postgres = postgres;
        Redis = redis;
        ConnectionString = connectionString;
    }

    public string Folder { get; }

    public PostgresServer Postgres { get; }

    public RedisServer Redis { get; }

    public string ConnectionString { get; }

    public IReadOnlyList<Node> Nodes => _nodes;

    public static async Task<LocalCluster> StartAsync(int nodes)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmark-cluster-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var postgres = await PostgresServer.StartAsync();
        var redis = await RedisServer.StartAsync();
        var cluster = new LocalCluster(folder, postgres, redis, await postgres.CreateDatabaseAsync());
        try
        {
            // The first node migrates the schema alone; the others then start side by side.
            await cluster.StartNodeAsync();
            await Task.WhenAll(Enumerable.Range(1, nodes - 1).Select(_ => cluster.StartNodeAsync()));
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }

        return cluster;
    }

    public async Task<Node> StartNodeAsync()
    {
        var name = $"node{Interlocked.Increment(ref _started)}";
        var configPath = Path.Combine(Folder, name + ".json");
        // The node binds free ports itself and prints them: a port picked here and released could be taken by
        // another test's listener before the node binds it.
        await File.WriteAllTextAsync(configPath, NodeConfiguration(name, httpPort: 0, tcpPort: 0).ToJsonString());
        var server = Path.Combine(AppContext.BaseDirectory, "Quillmark.Server.dll");
        var process = ChildProcess.Start("dotnet", [server, "--config", configPath]);
        try
        {
            await process.WaitForLineAsync("Press Ctrl+C to stop.", StartTimeout);
        }
        catch
        {
            process.Dispose();
            throw;
        }

        var node = new Node(name, process, Printed(process, "Application directory: "), Printed(process, "Session server (TCP): "));
        lock (_nodes)
        {
            _nodes.Add(node);
        }

        return node;
    }

    private static string Printed(ChildProcess process, string label)
    {
        var line = process.FindLine(label) ?? throw new InvalidOperationException($"The node did not print '{label}':\n{process.Output}");
        return line[(line.IndexOf(label, StringComparison.Ordinal) + label.Length)..].Trim();
    }

    /// <summary>Runs one query on the shared database, as an operator would.</summary>
    public async Task<T> QueryAsync<T>(string sql, Func<NpgsqlDataReader, T> read)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await using var reader = await command.ExecuteReaderAsync();
        return read(reader);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in _nodes)
        {
            node.Process.Dispose();
        }

        await Redis.DisposeAsync();
        await Postgres.DisposeAsync();
        try
        {
            System.IO.Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private JsonObject NodeConfiguration(string name, int httpPort, int tcpPort)
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "quillmark.json")))!.AsObject();
        shipped["http"]!["port"] = httpPort;
        shipped["tcp"]!["port"] = tcpPort;
        shipped["storage"] = new JsonObject
        {
            ["provider"] = "postgres",
            ["connectionString"] = ConnectionString,
            ["outboxPath"] = name + "-outbox.log",
        };
        shipped["ranking"] = new JsonObject { ["provider"] = "redis", ["redisConfiguration"] = Redis.Configuration };
        shipped["cluster"] = new JsonObject { ["nodeId"] = name, ["heartbeatIntervalMs"] = HeartbeatMs, ["nodeTimeoutMs"] = NodeTimeoutMs };
        // The nodes rank plain scores here; verified boards are tested with the game's verifier on one node.
        shipped["verification"] = new JsonObject { ["verifiers"] = new JsonArray() };
        foreach (var board in shipped["seeds"]!["leaderboards"]!.AsArray())
        {
            board!.AsObject().Remove("verifiedRuns");
        }

        shipped["security"]!["pbkdf2Iterations"] = 1000;
        shipped["security"]!["failedLoginsBeforeDelay"] = 1000;
        // Every test player comes from loopback.
        shipped["security"]!["registrationsPerAddressPerMinute"] = 1_000_000;
        shipped["security"]!["registrationsPerNodePerMinute"] = 1_000_000;
        shipped["security"]!["loginAttemptsPerAddressPerMinute"] = 1_000_000;
        return shipped;
    }

    /// <summary>One server process: its directory (the base clients put before "/api/apps/...") and its TCP address.</summary>
    public sealed record Node(string Name, ChildProcess Process, string DirectoryBaseAddress, string TcpAddress)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({TcpAddress})");
    }
}
