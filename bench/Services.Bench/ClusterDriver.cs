/*
 * Measures leaderboard calls against one or more server processes sharing a PostgreSQL database
 * and a Redis, and prints the figures to the console. For a given node count, RunAsync empties
 * Redis, makes a database, starts and seeds the first node, restarts it, adds the others and calls
 * MeasureAsync per session count. MeasureAsync opens the sessions, runs the phases through
 * PhaseAsync, which sets node CPU time beside client-side latencies, then measures Redis,
 * PostgreSQL and the service without clients. CPU time comes from /proc, so a run needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Npgsql;
using NpgsqlTypes;
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.Server.Tests.Infrastructure;

namespace Services.Bench;

/// <summary>
/// The services driver against server nodes in processes of their own over one PostgreSQL and one Redis, with
/// many stored scores, and in the same run redis-benchmark's ZADD and ZRANGE at the same concurrency as the floor.
/// Work per call is CPU time: each node's (user + system) over its calls, against Redis's own over its operations.
/// </summary>
public static class ClusterDriver
{
    /// <summary>
    /// Shared by the nodes, the in-process service and the key built in RedisFloorAsync. If they
    /// differed, ZRANGE would read a missing key and time an empty answer.
    /// </summary>
    private const string KeyPrefix = "quillmark:";
    /// <summary>
    /// The total over all sessions, not a rate per session; MeasureAsync turns it into an interval.
    /// </summary>
    private const int PacedCallsPerSecond = 5000;

    public static async Task RunAsync(IReadOnlyList<int> nodeCounts, int storedScores, IReadOnlyList<int> sessionCounts, TimeSpan phase)
    {
        await using var postgres = await PostgresServer.StartAsync();
        await using var redis = await RedisServer.StartAsync();
        Console.WriteLine($"PostgreSQL and Redis started; {storedScores:N0} stored scores; phases of {phase.TotalSeconds:F0} s; {Environment.ProcessorCount} cores");
        foreach (var nodes in nodeCounts)
        {
            // Clears the ranking left by the previous node count, which would not match the new,
            // empty database.
            await redis.FlushAsync();
            var connectionString = await postgres.CreateDatabaseAsync();
            var folder = Path.Combine(Path.GetTempPath(), "quillmark-cluster-bench-" + Guid.NewGuid().ToString("N"));
            System.IO.Directory.CreateDirectory(folder);
            var cluster = new List<Node>();
            try
            {
                var clock = Stopwatch.StartNew();
                // A node has to be up before seeding, because SeedAsync fills a scores table and a
                // sequence that it does not create.
                cluster.Add(await StartNodeAsync(folder, 1, connectionString, redis));
                await SeedAsync(connectionString, storedScores);
                Console.WriteLine($"\n=== {nodes} node(s): schema and {storedScores:N0} scores in PostgreSQL in {clock.Elapsed.TotalSeconds:F1} s");
                // Stopped and started again, as after a deployment: the first node finds the Redis set short and rebuilds it.
                cluster[0].Process.Dispose();
                // Leaves the list empty, so the cleanup below does not dispose the stopped node
                // again if the restart fails.
                cluster.Clear();
                clock.Restart();
                // StartNodeAsync returns once the node prints its ready line, so the clock covers
                // process start as well as the rebuild.
                cluster.Add(await StartNodeAsync(folder, 1, connectionString, redis));
                Console.WriteLine($"first node up with the ranking rebuilt in Redis in {clock.Elapsed.TotalSeconds:F1} s");
                // The other nodes start together, after the first has rebuilt the ranking. One
                // node gives an empty range; a count of 0 would make the length -1 and throw.
                cluster.AddRange(await Task.WhenAll(Enumerable.Range(2, nodes - 1).Select(i => StartNodeAsync(folder, i, connectionString, redis))));
                foreach (var sessions in sessionCounts)
                {
                    await MeasureAsync(cluster, sessions, phase, redis, connectionString);
                }
            }
            finally
            {
                // Processes go before the folder that holds their configuration files.
                cluster.ForEach(node => node.Process.Dispose());
                System.IO.Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static async Task MeasureAsync(List<Node> cluster, int sessions, TimeSpan phase, RedisServer redis, string connectionString)
    {
        Console.WriteLine($"\n--- {cluster.Count} node(s), {sessions} sessions");
        // Parallel workers fill separate slots by index, so no lock is needed. Random user names
        // keep Register from meeting a player made for an earlier session count in the same
        // database.
        var open = new BenchSession[sessions];
        // Through the directories in turn; each hands the new player to the least-loaded node.
        await Parallel.ForEachAsync(Enumerable.Range(0, sessions), new ParallelOptions { MaxDegreeOfParallelism = 50 }, async (i, _) =>
            open[i] = await BenchSession.OpenAsync(cluster[i % cluster.Count].Directory, $"bench{Guid.NewGuid():N}"));
        try
        {
            // One submission per session outside the timed phases, so the players already have a
            // score when measuring starts.
            await Task.WhenAll(open.Select((s, i) => s.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = i })));
            // The modulo keeps submitted values below 1,000,000, the range SeedAsync draws from,
            // so they land among the stored scores.
            await PhaseAsync(cluster, "SubmitScore", phase, () => LoadDriver.MeasureAsync(open, phase, (s, n) =>
                s.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = n % 1_000_000 }).ContinueWith(t => Succeeded(t.Result), TaskScheduler.Default)));
            // Success here means a full page of 100 entries, so the board needs at least 100
            // scores or the check is false.
            await PhaseAsync(cluster, "GetHighScores top 100", phase, () => LoadDriver.MeasureAsync(open, phase, (s, _) =>
                s.Leaderboards.GetHighScores(BenchBackend.Board, 0, 100).ContinueWith(t => t.Result.IsSuccessful && t.Result.Data!.Count == 100, TaskScheduler.Default)));
            // With 500 sessions, 500 / 5000 = 0.1 s: a call every 100 ms per session, 10 a second,
            // 5000 in all. The cast matters, as integer division would give 0.
            var interval = TimeSpan.FromSeconds((double)sessions / PacedCallsPerSecond);
            Console.WriteLine($"Paced: {PacedCallsPerSecond:N0} calls/s in all (every session every {interval.TotalMilliseconds:F0} ms)");
            await PhaseAsync(cluster, "GetHighScores top 100", phase, () => LoadDriver.MeasurePacedAsync(open, phase, interval, s => s.Leaderboards.GetHighScores(BenchBackend.Board, 0, 100)));
            await PhaseAsync(cluster, "GetMyScore", phase, () => LoadDriver.MeasurePacedAsync(open, phase, interval, s => s.Leaderboards.GetMyScore(BenchBackend.Board)));
        }
        finally
        {
            foreach (var session in open)
            {
                session?.Dispose();
            }
        }

        // The floors run after the sessions are closed, so client traffic does not compete with
        // them. They run one after another for the same reason.
        await RedisFloorAsync(redis, sessions);
        await PostgresFloorAsync(connectionString, sessions, phase);
        await ServiceAloneAsync(connectionString, redis, sessions, phase);
    }

    /// <summary>
    /// The leaderboard service of a node in this process, called directly at the same concurrency: what a call
    /// costs without the session, the socket and the client, over the same PostgreSQL and Redis.
    /// </summary>
    private static async Task ServiceAloneAsync(string connectionString, RedisServer redis, int concurrency, TimeSpan phase)
    {
        var configuration = new Quillmark.Server.Configuration.ServerConfiguration { BaseDirectory = Path.GetTempPath() };
        configuration.Storage.Provider = "postgres";
        configuration.Storage.ConnectionString = connectionString;
        // A random file name keeps this outbox apart from those of the nodes and of other runs.
        configuration.Storage.OutboxPath = Path.Combine(Path.GetTempPath(), $"quillmark-bench-{Guid.NewGuid():N}.log");
        configuration.Ranking.Provider = "redis";
        configuration.Ranking.RedisConfiguration = redis.Configuration;
        configuration.Ranking.KeyPrefix = KeyPrefix;
        configuration.Seeds.Leaderboards.Add(new Quillmark.Server.Configuration.LeaderboardSeed { ShortCode = BenchBackend.Board, Name = BenchBackend.Board, Mode = Quillmark.Server.Leaderboards.LeaderboardScoreMode.LatestScore });
        await using var services = await Quillmark.Server.Hosting.BackendServices.OpenAsync(configuration);
        var leaderboards = services.Leaderboards;
        // Order matters: the submissions come first, so the alone users have a score by the time
        // the last entry looks it up.
        foreach (var (name, call) in new (string, Func<int, int, Task>)[]
        {
            ("service SubmitScore", (worker, n) => leaderboards.SubmitScoreAsync($"alone{worker}", null, BenchBackend.Board, n % 1_000_000, null)),
            ("service top 100", (_, _) => leaderboards.GetHighScoresAsync(BenchBackend.Board, -1, 0, 100)),
            ("service my score", (worker, _) => leaderboards.GetUserScoreAsync(BenchBackend.Board, -1, $"alone{worker}")),
        })
        {
            // Made anew for each operation, so each gets a full phase. The token is checked
            // between calls and not passed to them, so a call under way at the end still finishes
            // and is counted.
            using var stop = new CancellationTokenSource(phase);
            var perWorker = await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async worker =>
            {
                var latencies = new List<double>();
                var n = 0;
                while (!stop.IsCancellationRequested)
                {
                    var started = Stopwatch.GetTimestamp();
                    await call(worker, n++);
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }

                return latencies;
            }));
            // The workers keep separate lists, merged here once all have ended, so recording a
            // latency takes no lock.
            LoadDriver.Report(name, perWorker.SelectMany(l => l).ToList(), phase);
        }
    }

    /// <summary>
    /// What a submission costs PostgreSQL alone: the store's apply (a read and a compare-and-set, or the write
    /// alone when this process wrote the entry last) from this process at the same concurrency, no node, no Redis.
    /// </summary>
    private static async Task PostgresFloorAsync(string connectionString, int concurrency, TimeSpan phase)
    {
        // Opens its own store on the database the nodes use, bypassing their code. The loop is the
        // same as in ServiceAloneAsync: a worker starts its next call when the last one returns.
        using var store = await Quillmark.Server.Storage.BackendStore.OpenPostgresAsync(connectionString);
        using var stop = new CancellationTokenSource(phase);
        var perWorker = await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async worker =>
        {
            var latencies = new List<double>();
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                var started = Stopwatch.GetTimestamp();
                var value = (double)(n++ % 1_000_000);
                // Each worker writes its own user's entry, so workers do not compete for one row.
                // The callback keeps the id of an existing score and makes a new one on the first
                // write.
                await store.Leaderboards.ApplyScoreAsync(BenchBackend.Board, 1, $"floor{worker}", existing =>
                    new Quillmark.Server.Leaderboards.StoredScore(existing?.ScoreId ?? Guid.NewGuid(), $"floor{worker}", null, value, 0, DateTimeOffset.UtcNow, BenchBackend.Board, 1, null, 0));
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }

            return latencies;
        }));
        LoadDriver.Report("PostgreSQL floor apply", perWorker.SelectMany(l => l).ToList(), phase);
    }

    /// <summary>
    /// Prints the reason for a failure, because the bool passed on to the load loop carries none.
    /// </summary>
    private static bool Succeeded(Quillmark.PluginSDK.OperationResult result)
    {
        if (!result.IsSuccessful)
        {
            Console.WriteLine("A call failed: " + result.Message);
        }

        return result.IsSuccessful;
    }

    private static async Task PhaseAsync(List<Node> cluster, string name, TimeSpan phase, Func<Task<List<double>>> measure)
    {
        // Snapshots are taken right around the measured work and paired by position, so the
        // cluster list must not change in between. They cover the whole process, background work
        // included.
        var before = cluster.Select(node => CpuOf(node.Process.Id)).ToArray();
        var latencies = await measure();
        var cpu = cluster.Select((node, i) => CpuOf(node.Process.Id) - before[i]).ToArray();
        LoadDriver.Report(name, latencies, phase);
        // For example, 2 s + 3 s of CPU over 100,000 calls is 5000 ms * 1000 / 100,000 = 50 µs.
        // Max avoids dividing by zero when no call completed.
        var perCall = cpu.Sum(c => c.TotalMilliseconds) * 1000 / Math.Max(1, latencies.Count);
        Console.WriteLine($"    nodes: cpu {string.Join(" + ", cpu.Select(c => $"{c.TotalSeconds:F1} s"))}, {perCall:F0} µs of node CPU per call");
    }

    /// <summary>redis-benchmark against the same Redis at the same concurrency: ZADD into a scratch set, ZRANGE of the real board's top 100.</summary>
    private static async Task RedisFloorAsync(RedisServer redis, int clients)
    {
        // Doubled braces give literal ones, so this is quillmark:lb:{load:1}:rank. It has to match
        // the key the server ranks the board under.
        var rankKey = $"{KeyPrefix}lb:{{{BenchBackend.Board}:1}}:rank";
        // redis-benchmark replaces __rand_int__ with a random number below the -r value, so ZADD
        // touches up to a million members.
        foreach (var (name, command) in new[]
        {
            ("ZADD", new[] { "ZADD", "floor:zadd", "__rand_int__", "member:__rand_int__" }),
            ("ZRANGE 0 99 (top 100)", new[] { "ZRANGE", rankKey, "0", "99" }),
        })
        {
            // The nodes are still running, so whatever they ask of Redis meanwhile is counted too.
            var cpuBefore = CpuOf(redis.ProcessId);
            const int Requests = 200_000;
            using var process = ChildProcess.Start("redis-benchmark", ["-h", "127.0.0.1", "-p", redis.Port.ToString(CultureInfo.InvariantCulture), "-c", clients.ToString(CultureInfo.InvariantCulture), "-n", Requests.ToString(CultureInfo.InvariantCulture), "-r", "1000000", "--csv", .. command]);
            await process.WaitForExitAsync(TimeSpan.FromMinutes(2));
            var cpu = CpuOf(redis.ProcessId) - cpuBefore;
            // Takes the last quoted line that is not the CSV header. With none, the empty string
            // splits into one field and the no-result branch prints the raw output.
            var line = process.Output.Split('\n').LastOrDefault(l => l.StartsWith("\"", StringComparison.Ordinal) && !l.StartsWith("\"test\"", StringComparison.Ordinal)) ?? "";
            var fields = line.Split(',').Select(f => f.Trim('"')).ToArray();
            // "test","rps","avg_latency_ms","min_latency_ms","p50_latency_ms","p95_latency_ms","p99_latency_ms","max_latency_ms"
            Console.WriteLine(fields.Length >= 7
                ? $"Redis floor {name,-21} {double.Parse(fields[1], CultureInfo.InvariantCulture),10:N0} ops/s    p50 {fields[4],7} ms   p99 {fields[6],7} ms   {cpu.TotalMilliseconds * 1000 / Requests:F1} µs of Redis CPU per op"
                : $"Redis floor {name}: no result ({process.Output})");
        }
    }

    /// <summary>
    /// The process must still be running: its stat file disappears with it and the read would
    /// throw.
    /// </summary>
    private static TimeSpan CpuOf(int processId)
    {
        // utime and stime, fields 14 and 15 of /proc/PID/stat, in clock ticks (100 per second on Linux).
        var stat = File.ReadAllText($"/proc/{processId}/stat");
        // The process name in field 2 may hold spaces or parentheses, so splitting starts after
        // the last one closes. Field 3 is then index 0, which puts fields 14 and 15 at 11 and 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // 250 ticks are 2.5 s; the resolution is 10 ms, too coarse for very short phases.
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    /// <summary>
    /// Writes a node's configuration, starts it and returns once it is ready. The index names the
    /// configuration file, the outbox and the node id, so it must be unique within the folder.
    /// </summary>
    private static async Task<Node> StartNodeAsync(string folder, int index, string connectionString, RedisServer redis)
    {
        var httpPort = FreePort.Next();
        var tcpPort = FreePort.Next();
        // Nodes of one cluster share the connection string, Redis and key prefix; ports, node id
        // and outbox are their own.
        var configuration = new JsonObject
        {
            ["http"] = new JsonObject { ["port"] = httpPort },
            ["tcp"] = new JsonObject { ["port"] = tcpPort },
            ["applications"] = new JsonArray(new JsonObject { ["appKey"] = BenchBackend.AppKey, ["environments"] = new JsonArray(new JsonObject { ["name"] = BenchBackend.Environment }) }),
            ["storage"] = new JsonObject { ["provider"] = "postgres", ["connectionString"] = connectionString, ["outboxPath"] = $"node{index}-outbox.log" },
            ["ranking"] = new JsonObject { ["provider"] = "redis", ["redisConfiguration"] = redis.Configuration, ["keyPrefix"] = KeyPrefix },
            ["cluster"] = new JsonObject { ["nodeId"] = $"node{index}" },
            // Every bench session comes from 127.0.0.1.
            ["security"] = new JsonObject
            {
                ["pbkdf2Iterations"] = 1000,
                ["registrationsPerAddressPerMinute"] = 1_000_000,
                ["registrationsPerNodePerMinute"] = 1_000_000,
                ["loginAttemptsPerAddressPerMinute"] = 1_000_000,
            },
            ["limits"] = new JsonObject { ["maxConnectionsPerAddress"] = 10_000 },
            ["seeds"] = new JsonObject
            {
                ["leaderboards"] = new JsonArray(new JsonObject { ["shortCode"] = BenchBackend.Board, ["name"] = BenchBackend.Board, ["mode"] = "LatestScore" }),
            },
        };
        var path = Path.Combine(folder, $"node{index}.json");
        await File.WriteAllTextAsync(path, configuration.ToJsonString());
        // The server assembly is expected beside the bench's own output.
        var server = Path.Combine(AppContext.BaseDirectory, "Quillmark.Server.dll");
        var process = ChildProcess.Start("dotnet", [server, "--config", path]);
        // The wait must outlast a ranking rebuild, which happens before this line appears when
        // many scores are stored.
        await process.WaitForLineAsync("Press Ctrl+C to stop.", TimeSpan.FromMinutes(5));
        return new Node(process, $"http://127.0.0.1:{httpPort}/apps");
    }

    /// <summary>Puts the stored scores straight into the table with COPY, as a restore would, and moves the submission numbering past them.</summary>
    private static async Task SeedAsync(string connectionString, int storedScores)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        // A fixed seed repeats the same values from run to run, so runs compare like with like.
        var random = new Random(7);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using (var copy = await connection.BeginBinaryImportAsync("COPY scores (score_id, short_code, version, user_id, user_name, value, data, inserted_at, sequence) FROM STDIN (FORMAT BINARY)"))
        {
            // Values must follow the column order of the COPY statement, with matching types,
            // because the binary format is not converted on arrival. Sequence numbers run from 1
            // to storedScores.
            for (var i = 0; i < storedScores; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(Guid.NewGuid(), NpgsqlDbType.Uuid);
                await copy.WriteAsync(BenchBackend.Board, NpgsqlDbType.Text);
                await copy.WriteAsync(1, NpgsqlDbType.Integer);
                await copy.WriteAsync("stored" + i, NpgsqlDbType.Text);
                await copy.WriteAsync("Stored " + i, NpgsqlDbType.Text);
                await copy.WriteAsync((double)random.Next(0, 1_000_000), NpgsqlDbType.Double);
                await copy.WriteNullAsync();
                await copy.WriteAsync(now, NpgsqlDbType.Bigint);
                await copy.WriteAsync((long)i + 1, NpgsqlDbType.Bigint);
            }

            // Without this call, disposing the importer cancels the COPY and no rows are kept.
            await copy.CompleteAsync();
        }

        // The importer is disposed by now, which frees the connection for another command. After
        // 1000 rows setval stores 1001, so the next number drawn is 1002, clear of the seeded
        // ones. ANALYZE gives the planner statistics for the newly filled table.
        await using var sequence = new NpgsqlCommand($"SELECT setval('score_sequence', {storedScores + 1}); ANALYZE scores;", connection);
        await sequence.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Directory is the HTTP address clients are pointed at, not a folder. RunAsync owns the
    /// process and disposes it.
    /// </summary>
    private sealed record Node(ChildProcess Process, string Directory);
}
