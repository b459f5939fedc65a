/*
 * Checks what a node reports about itself, through its metrics and its health endpoints. The load
 * test produces known numbers of calls and waits until a real Prometheus has scraped exactly
 * those. The others read the endpoints directly: the format and labels of the exposition,
 * readiness when Redis dies, and metrics on a port of their own. Each test starts its own backend,
 * so counters begin afresh and exact totals can be expected.
 */
using System.Net;
using Quillmark.Plugins.Leaderboard.Client;

namespace OperatorConsole.Tests;

/// <summary>A real Prometheus scrapes a node under a short load; its query API must hold the series the README promises.</summary>
public sealed class MetricsScrapeTests
{
    private const string Board = "globalLeaderboard";

    /// <summary>
    /// The exact totals follow from the load: 3 players times 20 rounds gives 60 submissions and 60
    /// reads.
    /// </summary>
    [Fact]
    public async Task Prometheus_scrapes_sessions_calls_and_latency_buckets_from_a_node_under_load()
    {
        await using var backend = await OperatedBackend.StartAsync(BackendKind.Sqlite);
        var metrics = backend.Host.DirectoryServer.MetricsAddress!;
        await using var prometheus = PrometheusServer.Start("quillmark", metrics);

        var players = new List<GameClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var player = await GameClient.ConnectAsync(backend);
                players.Add(player);
                Assert.True((await player.RegisterAsync($"player{i}")).IsSuccessful);
            }

            // One wrong password gives the failure counter its expected 1. The connection stays
            // open, so the session count is still 3.
            Assert.False((await players[0].LoginAsync("player1", "wrong password")).IsSuccessful);
            await Task.WhenAll(players.Select(async (player, i) =>
            {
                for (var round = 0; round < 20; round++)
                {
                    // Each player's value rises every round, for example 200 to 219 for the third
                    // player, so every submission beats that player's last one.
                    Assert.True((await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = Board, Value = (i * 100) + round })).IsSuccessful);
                    Assert.True((await player.Leaderboards.GetHighScores(Board, 0, 10)).IsSuccessful);
                }
            }));

            var timeout = TimeSpan.FromSeconds(60);
            // Scrapes lag behind the load, so each query is repeated until its condition holds or
            // the timeout passes; the value that met it is then asserted. Starting with "up" shows
            // that the scrape itself works before any series is judged.
            Assert.Equal(1, await prometheus.WaitForAsync("up{job=\"quillmark\"}", up => up == 1, timeout));
            Assert.Equal(3, await prometheus.WaitForAsync("quillmark_sessions{state=\"established\"}", count => count == 3, timeout));
            Assert.Equal(60, await prometheus.WaitForAsync("quillmark_calls_total{plugin=\"leaderboard\",method=\"SubmitScore\",outcome=\"ok\"}", count => count == 60, timeout));
            // The label reads GetHighScore, although the client method is called GetHighScores.
            Assert.Equal(60, await prometheus.WaitForAsync("quillmark_calls_total{plugin=\"leaderboard\",method=\"GetHighScore\"}", count => count == 60, timeout));
            // The +Inf bucket of a histogram counts every observation, so it must equal the number
            // of calls.
            Assert.Equal(60, await prometheus.WaitForAsync("quillmark_call_duration_seconds_bucket{method=\"SubmitScore\",le=\"+Inf\"}", count => count == 60, timeout));
            // Sixteen bounds from 0.1 ms to 10 s and +Inf; the buckets are cumulative, so none holds more than all the calls.
            Assert.Equal(17, await prometheus.WaitForAsync("count(quillmark_call_duration_seconds_bucket{method=\"SubmitScore\"})", count => count == 17, timeout));
            Assert.Equal(60, await prometheus.WaitForAsync("max(quillmark_call_duration_seconds_bucket{method=\"SubmitScore\"})", count => count == 60, timeout));
            Assert.Equal(1, await prometheus.WaitForAsync("quillmark_logins_total{method=\"username\",outcome=\"failure\"}", count => count == 1, timeout));
            Assert.Equal(60, await prometheus.WaitForAsync("quillmark_score_submissions_total{outcome=\"stored\"}", count => count == 60, timeout));
            // The sum adds up the observed batch sizes, so it comes to 60 however the scores were
            // grouped into commits.
            Assert.Equal(60, await prometheus.WaitForAsync("quillmark_score_commit_batch_sum", count => count == 60, timeout));
            // Traffic, database and runtime figures vary from run to run, so from here on only a
            // value above zero is asked for.
            Assert.True(await prometheus.WaitForAsync("quillmark_received_bytes_total", bytes => bytes > 0, timeout) > 0);
            Assert.True(await prometheus.WaitForAsync("quillmark_sent_bytes_total", bytes => bytes > 0, timeout) > 0);
            Assert.True(await prometheus.WaitForAsync("sum(quillmark_db_operation_duration_seconds_count{db_system=\"sqlite\",kind=\"write\"})", count => count > 0, timeout) > 0);
            Assert.True(await prometheus.WaitForAsync("sum(dotnet_gc_heap_total_allocated_bytes_total)", bytes => bytes > 0, timeout) > 0);
            Assert.True(await prometheus.WaitForAsync("sum(dotnet_thread_pool_thread_count_total)", threads => threads > 0, timeout) > 0);
        }
        finally
        {
            foreach (var player in players)
            {
                player.Dispose();
            }
        }
    }

    /// <summary>
    /// The player leaves one good and one failed submission behind. The failed one gives the
    /// "error" outcome looked for below, and its odd board name serves as the text that must not
    /// turn up in a label.
    /// </summary>
    [Fact]
    public async Task Exposition_passes_promtool_and_labels_stay_bounded()
    {
        await using var backend = await OperatedBackend.StartAsync(BackendKind.Sqlite);
        using (var player = await GameClient.ConnectAsync(backend))
        {
            Assert.True((await player.RegisterAsync("linted")).IsSuccessful);
            Assert.True((await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = Board, Value = 5 })).IsSuccessful);
            Assert.False((await player.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = "no such board", Value = 5 })).IsSuccessful);
        }

        using var http = new HttpClient();
        var exposition = await http.GetStringAsync(backend.Host.DirectoryServer.MetricsAddress);
        Assert.Contains("quillmark_calls_total{", exposition, StringComparison.Ordinal);
        Assert.Contains("outcome=\"error\"", exposition, StringComparison.Ordinal);
        // The only complaints may be about the "*_count" gauges that the runtime's and Npgsql's own instrumentation
        // name so by OpenTelemetry's conventions; none about ours, and none about the format.
        var problems = await PrometheusServer.LintAsync(exposition);
        // Passes on an empty list too, so the named gauges are tolerated rather than required.
        Assert.All(problems, line => Assert.Matches("^(dotnet_(assembly|process_cpu|timer)|db_client_connection)_count non-histogram", line));
        // Neither the user nor anything the client typed ends up in a label.
        Assert.DoesNotContain("linted", exposition, StringComparison.Ordinal);
        Assert.DoesNotContain("no such board", exposition, StringComparison.Ordinal);

        using var healthy = await http.GetAsync(new Uri(backend.Host.DirectoryServer.BaseAddress, "/healthz"));
        using var ready = await http.GetAsync(new Uri(backend.Host.DirectoryServer.BaseAddress, "/readyz"));
        Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
    }

    /// <summary>
    /// The test owns the Redis until it is killed. The flag tells the cleanup whether there is
    /// still a server to dispose of, so one that fails before the kill leaves nothing running.
    /// </summary>
    [Fact]
    public async Task Readyz_turns_away_traffic_while_the_shared_ranking_is_gone_and_healthz_does_not()
    {
        // A Redis of this test's own, since it is killed halfway.
        var redis = await Quillmark.Server.Tests.Infrastructure.RedisServer.StartAsync();
        var killed = false;
        try
        {
            await ReadyzAsync(redis, () => killed = true);
        }
        finally
        {
            if (!killed)
            {
                await redis.DisposeAsync();
            }
        }
    }

    private static async Task ReadyzAsync(Quillmark.Server.Tests.Infrastructure.RedisServer redis, System.Action killed)
    {
        // The timeouts are in milliseconds: with Redis gone, a readiness check should give up
        // after about a second instead of holding up the request.
        await using var backend = await OperatedBackend.StartAsync(BackendKind.PostgresRedis, configuration => configuration.Ranking.RedisConfiguration = redis.Configuration + ",connectTimeout=1000,syncTimeout=1000,asyncTimeout=1000");
        using var http = new HttpClient();
        var ready = new Uri(backend.Host.DirectoryServer.BaseAddress, "/readyz");
        var healthy = new Uri(backend.Host.DirectoryServer.BaseAddress, "/healthz");
        // Readiness is confirmed first, so the 503 later can be put down to the kill and not to a
        // backend that never became ready.
        using (var before = await http.GetAsync(ready))
        {
            Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        }

        redis.Kill();
        // Reported only once Kill has returned; if it throws, the caller still disposes of the
        // server.
        killed();
        using (var during = await http.GetAsync(ready))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, during.StatusCode);
        }

        // The process itself is still fine, so the health check must stay at 200 while readiness
        // is at 503.
        using var alive = await http.GetAsync(healthy);
        Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
    }

    /// <summary>
    /// Sets only the metrics port. The series must then be served at the separate address, and the
    /// same path on the directory's port must answer 404.
    /// </summary>
    [Fact]
    public async Task A_metrics_port_of_its_own_keeps_metrics_off_the_directory_port()
    {
        await using var backend = await OperatedBackend.StartAsync(BackendKind.Sqlite, configuration => configuration.Metrics.Port = 0);
        var directory = backend.Host.DirectoryServer.BaseAddress;
        var metrics = backend.Host.DirectoryServer.MetricsAddress!;
        Assert.NotEqual(directory.Port, metrics.Port);
        using var http = new HttpClient();
        Assert.Contains("quillmark_sessions", await http.GetStringAsync(metrics), StringComparison.Ordinal);
        using var refused = await http.GetAsync(new Uri(directory, "/metrics"));
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
    }
}
