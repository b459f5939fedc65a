/*
 * Tests how three nodes behave together when a node is killed, Redis is flushed or paused, or
 * PostgreSQL restarts. xUnit makes a new instance for each test, so InitializeAsync gives each one
 * a fresh cluster and damage done by one test does not reach the next. Players join through
 * JoinAsync, which records them for disposal, and submit scores; the tests then compare what the
 * nodes answer with rows read straight from the database. Where a test waits for a node's log
 * line, it notes the line count before causing the event, so that older output cannot satisfy the
 * wait.
 */
using Quillmark.Plugins.Leaderboard.Client;

namespace Services.Tests.Cluster;

/// <summary>Three server nodes on loopback over one PostgreSQL and one Redis, driven by real clients.</summary>
[Collection(nameof(ClusterTests))]
public sealed class ClusterTests : IAsyncLifetime
{
    private static readonly TimeSpan EventTimeout = TimeSpan.FromSeconds(30);
    private LocalCluster _cluster = null!;
    private readonly List<ClusterPlayer> _players = new();

    public async Task InitializeAsync() => _cluster = await LocalCluster.StartAsync(3);

    public async Task DisposeAsync()
    {
        // Clients go first, while the nodes they talk to are still there.
        _players.ForEach(player => player.Dispose());
        await _cluster.DisposeAsync();
    }

    [Fact]
    public async Task A_score_submitted_through_node_A_is_ranked_at_once_through_node_C()
    {
        var (a, c) = (_cluster.Nodes[0], _cluster.Nodes[2]);
        var onA = await JoinAsync("alice", a.DirectoryBaseAddress, a.TcpAddress);
        var onC = await JoinAsync("carol", c.DirectoryBaseAddress, c.TcpAddress);
        await onC.SubmitUntilAcknowledgedAsync(10);

        await onA.SubmitUntilAcknowledgedAsync(42.5);
        // Read once, with no polling: the acknowledgement on node A must already mean that node C
        // can see the rank. Alice's 42.5 comes first and Carol's 10 second.
        var seen = await onC.Leaderboards.GetScoresSurroundingUser((await onA.Leaderboards.GetMyScore(ClusterPlayer.Board)).Data!.UserId!, 1, ClusterPlayer.Board);

        Assert.True(seen.IsSuccessful, seen.Message);
        Assert.Equal([(42.5, 1), (10.0, 2)], seen.Data!.Select(s => (s.Value, s.Rank)));
    }

    [Fact]
    public async Task A_node_killed_while_players_submit_costs_them_a_reconnection_and_no_acknowledged_score()
    {
        var directory = _cluster.Nodes[0];
        var runners = new List<ClusterPlayer>();
        for (var i = 0; i < 12; i++)
        {
            // No node address is given, unlike in the other tests; the loads counted later tell
            // how many players each node got.
            runners.Add(await JoinAsync($"runner{i}", directory.DirectoryBaseAddress));
        }

        // Continuations run asynchronously so that SetResult does not run the players' loops
        // inside the test's own call.
        var kill = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var warmedUp = runners.Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var playing = runners.Select((player, i) => Task.Run(async () =>
        {
            for (var round = 1; round <= 40; round++)
            {
                // Each player stops here with 14 scores acknowledged and goes on with rounds 15 to
                // 40 only after the kill, so every player has work left that a lost connection
                // would disturb.
                if (round == 15)
                {
                    warmedUp[i].SetResult();
                    await kill.Task;
                }

                // Values rise within a player and never overlap between players: runner 3 submits
                // 3001 to 3040. The last score is thus the best one, and the final order has no
                // ties.
                await player.SubmitUntilAcknowledgedAsync(i * 1000 + round);
            }
        })).ToArray();

        // Once every player is past its first rounds, kill the busiest node other than the directory's; the other
        // players keep submitting meanwhile.
        await Task.WhenAll(warmedUp.Select(w => w.Task)).WaitAsync(EventTimeout);
        // The mark comes from the database's clock, not the test's, to be compared with the
        // heartbeat times stored there. All twelve players are connected by now.
        var loads = await LoadsCountedAfterAsync(await _cluster.QueryAsync("SELECT clock_timestamp();", reader =>
        {
            reader.Read();
            return reader.GetFieldValue<DateTimeOffset>(0);
        })).WaitAsync(EventTimeout);
        // Node 0 is skipped because it is the directory the players were given and has to outlive
        // the kill.
        var victim = _cluster.Nodes.Skip(1).OrderByDescending(node => loads.GetValueOrDefault(node.Name)).First();
        var survivor = _cluster.Nodes.Skip(1).First(node => node != victim);
        var survivors = _cluster.Nodes.Where(node => node != victim).ToArray();
        // Taken before the kill, so the wait further down only accepts lines the survivors print
        // after it.
        var marks = survivors.Select(node => node.Process.LineCount).ToArray();
        // The node must be dead before the players are released, or they could finish their rounds
        // without meeting the failure.
        victim.Process.KillHard();
        kill.SetResult();

        await Task.WhenAll(playing).WaitAsync(TimeSpan.FromSeconds(120));
        // Whichever survivor notices first drops the node and ranks what it may have stored but not ranked.
        await await Task.WhenAny(survivors.Select((node, i) => node.Process.WaitForLineAsync("a dropped node may have left unranked", EventTimeout, marks[i])));

        // Without this the test could pass having killed an idle node.
        Assert.True(loads.GetValueOrDefault(victim.Name) > 0, "the killed node served no player");
        // Exactly as many players may have reconnected as the dead node served; a higher count
        // would mean that players on the surviving nodes were disturbed too.
        Assert.True(loads.GetValueOrDefault(victim.Name) == runners.Count(p => p.Connections > 1),
            $"killed {victim.Name}; loads {string.Join(", ", loads)}; connections {string.Join(", ", runners.Select(p => p.Connections))}");
        var truth = await StoredValuesAsync();
        // Stored may exceed acknowledged, since a node can die after storing a score and before
        // answering. The reverse would be a lost score.
        Assert.All(runners, p => Assert.True(truth[p.Name] >= p.Acknowledged, $"{p.Name}: stored {truth[p.Name]}, acknowledged {p.Acknowledged}"));
        var throughDirectory = await TopAsync(runners[0], 100);
        // The observer submits nothing, so it adds no row to either ranking.
        var throughSurvivor = await TopAsync(await JoinAsync("observer", survivor.DirectoryBaseAddress, survivor.TcpAddress), 100);
        Assert.Equal(throughDirectory, throughSurvivor);
        // Both nodes could agree on a wrong ranking, so the list is also checked against the
        // stored values, highest first.
        Assert.Equal(truth.OrderByDescending(t => t.Value).Select(t => (t.Key, t.Value)), throughDirectory.Select(s => (s.UserName!, s.Value)));
    }

    /// <summary>
    /// The nodes' loads as counted after <paramref name="mark"/>: a node counts its sessions before it writes its
    /// heartbeat, so only the second heartbeat written after the mark surely counted every player connected by then.
    /// </summary>
    private async Task<Dictionary<string, int>> LoadsCountedAfterAsync(DateTimeOffset mark)
    {
        var names = _cluster.Nodes.Select(node => node.Name).ToHashSet();
        var firstAfterMark = new Dictionary<string, DateTimeOffset>();
        // Polls without a limit of its own; the caller bounds the wait with WaitAsync. It needs
        // heartbeats from all the nodes, so it has to run before one is killed.
        while (true)
        {
            var rows = await _cluster.QueryAsync("SELECT node_id, load, heartbeat_at FROM nodes;", reader =>
            {
                var result = new List<(string Node, int Load, DateTimeOffset Heartbeat)>();
                while (reader.Read())
                {
                    result.Add((reader.GetString(0), reader.GetInt32(1), reader.GetFieldValue<DateTimeOffset>(2)));
                }

                return result;
            });
            foreach (var row in rows.Where(row => names.Contains(row.Node) && row.Heartbeat > mark))
            {
                // TryAdd keeps the earliest heartbeat seen after the mark. With a mark at 0 ms and
                // heartbeats at 100 and 350 ms, 100 is kept and the row counts once it shows 350.
                firstAfterMark.TryAdd(row.Node, row.Heartbeat);
            }

            var counted = rows.Where(row => names.Contains(row.Node)
                && firstAfterMark.TryGetValue(row.Node, out var first) && row.Heartbeat > first).ToList();
            // Returns only when a single read has a counted row for every node, so no load is
            // missing from the result.
            if (counted.Count == names.Count)
            {
                return counted.ToDictionary(row => row.Node, row => row.Load);
            }
        }
    }

    [Fact]
    public async Task After_redis_is_flushed_every_node_ranks_from_the_store_again()
    {
        var players = new List<ClusterPlayer>();
        for (var i = 0; i < 6; i++)
        {
            var node = _cluster.Nodes[i % 3];
            players.Add(await JoinAsync($"flush{i}", node.DirectoryBaseAddress, node.TcpAddress));
            // Players 0 to 5 score 100, 99, 98, 100, 99, 98, two on each node, which makes three
            // ties across the board.
            await players[^1].SubmitUntilAcknowledgedAsync(100 - (i % 3));
        }

        var before = await TopAsync(players[0], 10);
        await _cluster.Redis.FlushAsync();

        // The first three players sit on three different nodes, so each node is asked once after
        // the flush.
        foreach (var player in players.Take(3))
        {
            Assert.Equal(before, await TopAsync(player, 10));
        }

        // Cutting "flush" off and adding one gives the player's turn. Equal scores rank by who
        // submitted first: 1 and 4 with 100, 2 and 5 with 99, 3 and 6 with 98.
        Assert.Equal([1, 4, 2, 5, 3, 6], before.Select(s => int.Parse(s.UserName![5..]) + 1));
    }

    [Fact]
    public async Task Nodes_recover_from_a_postgres_restart_without_restarting_themselves()
    {
        var players = new List<ClusterPlayer>();
        foreach (var node in _cluster.Nodes)
        {
            players.Add(await JoinAsync($"pg-{node.Name}", node.DirectoryBaseAddress, node.TcpAddress));
        }

        var marks = _cluster.Nodes.Select(node => node.Process.LineCount).ToArray();
        await _cluster.Postgres.StopAsync();
        // Waits until each node has logged its heartbeat trouble, so the directories are
        // questioned when the outage is already known to them.
        await Task.WhenAll(_cluster.Nodes.Select((node, i) => node.Process.WaitForLineAsync("Heartbeat of node", EventTimeout, marks[i])));

        // Meanwhile every directory still sends players to a node, from the list as last read, and says so.
        using (var http = new HttpClient { Timeout = EventTimeout })
        {
            var tcpAddresses = _cluster.Nodes.Select(node => node.TcpAddress).ToHashSet();
            foreach (var node in _cluster.Nodes)
            {
                var reply = await DirectoryReplyAsync(http, node);
                Assert.Contains(reply["address"]!.GetValue<string>(), tcpAddresses);
                Assert.True(reply["degraded"]?.GetValue<bool>(), $"{node}: {reply.ToJsonString()}");
            }
        }

        await _cluster.Postgres.RestartAsync();

        for (var i = 0; i < players.Count; i++)
        {
            // The players joined before the outage and submit on the same client objects, with
            // values 7, 8 and 9.
            await players[i].SubmitUntilAcknowledgedAsync(7 + i);
        }

        // Uses the marks from before the stop, because a node may have logged its recovery while
        // the scores were being submitted.
        await Task.WhenAll(_cluster.Nodes.Select((node, i) => node.Process.WaitForLineAsync("works again", EventTimeout, marks[i])));
        var top = await TopAsync(players[0], 10);
        Assert.Equal([9.0, 8, 7], top.Select(s => s.Value));
        Assert.All(_cluster.Nodes, node => Assert.False(node.Process.HasExited));
    }

    [Fact]
    public async Task While_redis_is_paused_every_live_node_stays_listed_and_a_score_is_stored_at_once()
    {
        var a = _cluster.Nodes[0];
        var player = await JoinAsync("paused", a.DirectoryBaseAddress, a.TcpAddress);
        await player.SubmitUntilAcknowledgedAsync(5);
        var tcpAddresses = _cluster.Nodes.Select(node => node.TcpAddress).ToHashSet();
        using var http = new HttpClient { Timeout = EventTimeout };

        var looks = 0;
        var missed = new List<string>();
        var handedOut = new List<string>();
        Quillmark.PluginSDK.OperationResult<Score>? stored = null;
        var storing = TimeSpan.Zero;
        // Results are gathered during the pause and asserted after Resume, so that one bad look
        // does not end the measurement and the failure message can give the whole count.
        _cluster.Redis.Pause();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var pace = new PeriodicTimer(TimeSpan.FromMilliseconds(600));
            // One look every 600 ms gives about 25 in the 15 seconds, and more than one within
            // each node timeout of 1500 ms.
            while (clock.Elapsed < RedisPause && await pace.WaitForNextTickAsync())
            {
                looks++;
                var listed = await LiveNodesAsync();
                if (listed.Count != _cluster.Nodes.Count)
                {
                    missed.Add($"{clock.Elapsed.TotalSeconds:0.0} s: [{string.Join(", ", listed)}]");
                }

                // The counter is already 1 at the first look, so the directories are asked in the
                // order 1, 2, 0 and round again.
                var node = _cluster.Nodes[looks % _cluster.Nodes.Count];
                handedOut.Add(await AddressFromDirectoryAsync(http, node));
                // The fifth look comes about 3 seconds in, twice the node timeout. The score is
                // submitted once and without retries, so the time measured is that of a single
                // answer.
                if (looks == 5)
                {
                    var submitted = System.Diagnostics.Stopwatch.StartNew();
                    stored = await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = ClusterPlayer.Board, Value = 6 });
                    storing = submitted.Elapsed;
                }
            }
        }
        finally
        {
            // In a finally block so that Redis runs again before the cluster is disposed, even if
            // a look throws.
            _cluster.Redis.Resume();
        }

        var liveHandedOut = handedOut.Count(tcpAddresses.Contains);
        Console.WriteLine($"Redis paused {RedisPause.TotalSeconds:0} s: {missed.Count} of {looks} looks at the node list missed a live node; "
            + $"the directory handed out a live node {liveHandedOut} of {handedOut.Count} times; a submit was answered in {storing.TotalSeconds:0.00} s");
        Assert.True(missed.Count == 0, $"{missed.Count} of {looks} looks missed a live node: {string.Join("; ", missed)}");
        Assert.Equal(handedOut.Count, liveHandedOut);
        Assert.True(stored is { IsSuccessful: true }, stored?.Message);
        Assert.Equal(6, stored!.Data!.Value);
        // Far below the 15-second pause, so the answer cannot have waited for Redis to resume.
        Assert.True(storing < TimeSpan.FromSeconds(3), $"the stored score was answered after {storing}");
        Assert.All(_cluster.Nodes, node => Assert.False(node.Process.HasExited));

        // Once Redis answers again the score is ranked without anyone submitting it again.
        using var patience = new CancellationTokenSource(EventTimeout);
        using var poll = new PeriodicTimer(TimeSpan.FromMilliseconds(200));
        var mine = await player.Leaderboards.GetMyScore(ClusterPlayer.Board);
        // Only reads are repeated here. If value 6 with rank 1 does not appear within
        // EventTimeout, the timer's wait is cancelled and the test fails.
        while (!(mine.IsSuccessful && mine.Data is { Value: 6, Rank: 1 }) && await poll.WaitForNextTickAsync(patience.Token))
        {
            mine = await player.Leaderboards.GetMyScore(ClusterPlayer.Board);
        }

        Assert.Equal((6.0, 1), (mine.Data!.Value, mine.Data.Rank));
    }

    /// <summary>
    /// Ten times NodeTimeoutMs, long enough for a node whose heartbeats depended on Redis to drop
    /// off the list.
    /// </summary>
    private static readonly TimeSpan RedisPause = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Applies the same timeout the nodes are configured with, and the database's clock, to decide
    /// which nodes count as live.
    /// </summary>
    private async Task<List<string>> LiveNodesAsync() =>
        await _cluster.QueryAsync(
            $"SELECT node_id FROM nodes WHERE heartbeat_at > clock_timestamp() - interval '{LocalCluster.NodeTimeoutMs} milliseconds' ORDER BY node_id;",
            reader =>
            {
                var names = new List<string>();
                while (reader.Read())
                {
                    names.Add(reader.GetString(0));
                }

                return names;
            });

    private static async Task<string> AddressFromDirectoryAsync(HttpClient http, LocalCluster.Node node) =>
        (await DirectoryReplyAsync(http, node))["address"]!.GetValue<string>();

    private static async Task<System.Text.Json.Nodes.JsonObject> DirectoryReplyAsync(HttpClient http, LocalCluster.Node node)
    {
        using var reply = await http.GetAsync($"{node.DirectoryBaseAddress}/api/apps/{LocalCluster.AppKey}/{LocalCluster.Environment}/ConnectionInfo");
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"{node}: {(int)reply.StatusCode} {text}");
        return System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
    }

    /// <summary>
    /// A null node leaves the address open. The list is not locked, so tests join their players one
    /// after another.
    /// </summary>
    private async Task<ClusterPlayer> JoinAsync(string name, string directory, string? node = null)
    {
        var player = await ClusterPlayer.JoinAsync(name, directory, node);
        _players.Add(player);
        return player;
    }

    private async Task<Dictionary<string, double>> StoredValuesAsync() =>
        await _cluster.QueryAsync("SELECT user_name, value FROM scores WHERE short_code = 'globalLeaderboard';", reader =>
        {
            var result = new Dictionary<string, double>();
            while (reader.Read())
            {
                result[reader.GetString(0)] = reader.GetDouble(1);
            }

            return result;
        });

    /// <summary>
    /// Returns tuples so that two pages compare by value. The score id is included, so equal pages
    /// must name the same scores, not just equal numbers.
    /// </summary>
    private static async Task<List<(string? UserName, double Value, int Rank, Guid ScoreId)>> TopAsync(ClusterPlayer player, int count)
    {
        var page = await player.Leaderboards.GetHighScores(ClusterPlayer.Board, 0, count);
        Assert.True(page.IsSuccessful, page.Message);
        return page.Data!.Select(s => (s.UserName, s.Value, s.Rank, s.ScoreId)).ToList();
    }
}
