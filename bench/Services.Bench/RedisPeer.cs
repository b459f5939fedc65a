using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Services.Bench;

/// <summary>
/// The yardstick for the leaderboard: Debian's redis-server, started here on a free loopback port with an
/// append-only file, holding the same number of scores in one sorted set, driven by the same number of
/// concurrent callers, each on a connection of its own as each session has its own socket.
/// </summary>
public sealed class RedisPeer : IAsyncDisposable
{
    internal const string Key = "board";

    private readonly Process _server;
    private readonly string _folder;
    private readonly ConnectionMultiplexer _connection;
    /// <summary>
    /// Kept apart from _connection, which loads the stored scores, so that loading does not use a
    /// measured caller's connection.
    /// </summary>
    private readonly List<ConnectionMultiplexer> _callers = new();
    private readonly string _configuration;

    private RedisPeer(Process server, string folder, ConnectionMultiplexer connection, string configuration)
    {
        _server = server;
        _folder = folder;
        _connection = connection;
        _configuration = configuration;
    }

    public IDatabase Database => _connection.GetDatabase();

    /// <summary>What a caller in another process connects with.</summary>
    public string Configuration => _configuration;

    /// <summary>One connection per caller, opened before the measurement.</summary>
    public async Task OpenCallersAsync(int callers)
    {
        // Only adds what is missing: a second call with the same or a smaller number opens
        // nothing.
        while (_callers.Count < callers)
        {
            _callers.Add(await ConnectionMultiplexer.ConnectAsync(_configuration));
        }
    }

    /// <param name="appendFsync">"always" (every write on the disk before the reply) or "everysec".</param>
    public static async Task<RedisPeer> StartAsync(string appendFsync, int storedScores)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = FreePort();
        // The empty --save value turns snapshots off, leaving the append-only file as the only
        // persistence, governed by appendFsync.
        var server = Process.Start(new ProcessStartInfo("redis-server",
            ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder, "--save", "",
             "--appendonly", "yes", "--appendfsync", appendFsync, "--protected-mode", "yes"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("redis-server did not start (apt-get install redis-server)");
        // Output is redirected, so it must be drained; a full pipe would block the server.
        _ = server.StandardOutput.ReadToEndAsync();

        // With abortConnect=true a failed connect throws instead of returning an unconnected
        // multiplexer, and the retry loop below depends on that exception.
        var configuration = $"127.0.0.1:{port},abortConnect=true,connectTimeout=1000";
        ConnectionMultiplexer? connection = null;
        var deadline = Stopwatch.StartNew();
        while (connection is null)
        {
            try
            {
                // Failures are retried every 100 ms while under 10 s have passed; after that the
                // filter no longer matches and the exception leaves the method.
                connection = await ConnectionMultiplexer.ConnectAsync(configuration);
            }
            catch (RedisConnectionException) when (deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(100);
            }
        }

        var peer = new RedisPeer(server, folder, connection, configuration);
        var database = peer.Database;
        const int Batch = 10_000;
        var pending = new List<Task>();
        for (var start = 0; start < storedScores; start += Batch)
        {
            // The last batch is cut to what remains: 25,000 scores go out as 10,000, 10,000 and
            // 5,000. Member names are unique, while scores repeat after a million.
            var entries = Enumerable.Range(start, Math.Min(Batch, storedScores - start))
                .Select(i => new SortedSetEntry("stored" + i, i % 1_000_000)).ToArray();
            pending.Add(database.SortedSetAddAsync(Key, entries));
        }

        await Task.WhenAll(pending);
        return peer;
    }

    /// <summary>
    /// The modulo fails with a division by zero if no caller connection has been opened.
    /// </summary>
    private IDatabase Of(int caller) => _callers[caller % _callers.Count].GetDatabase();

    public async Task<bool> Submit(int caller, string member, double value)
    {
        // The reply is ignored because it is false when an existing member is merely updated,
        // which is still a successful submit.
        await Of(caller).SortedSetAddAsync(Key, member, value);
        return true;
    }

    /// <summary>
    /// Both ranks are inclusive, so 0 to 99 is 100 entries; a smaller set yields false.
    /// </summary>
    public async Task<bool> TopHundred(int caller) => (await Of(caller).SortedSetRangeByRankWithScoresAsync(Key, 0, 99, Order.Descending)).Length == 100;

    // The player's own entry is two answers, rank and score, asked for together.
    public async Task<bool> Mine(int caller, string member)
    {
        var database = Of(caller);
        // Both commands are issued before either is awaited, so they need not cost two round trips
        // in sequence.
        var rank = database.SortedSetRankAsync(Key, member, Order.Descending);
        var score = database.SortedSetScoreAsync(Key, member);
        return (await rank).HasValue && (await score).HasValue;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var caller in _callers)
        {
            await caller.DisposeAsync();
        }

        await _connection.DisposeAsync();
        if (!_server.HasExited)
        {
            // The process must have exited before its folder is deleted, since it keeps its
            // append-only file there.
            _server.Kill();
            await _server.WaitForExitAsync();
        }

        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; disposing the listener releases it for
        // redis-server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
