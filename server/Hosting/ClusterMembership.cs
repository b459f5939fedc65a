using Microsoft.Extensions.Logging;
using Quillmark.Server.Configuration;
using Quillmark.Server.Directory;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Hosting;

/// <summary>
/// Keeps this node on the shared node list: a heartbeat with its address and session count at every interval,
/// silent nodes dropped, and what a dropped node may have left half done (scores stored but not ranked) put
/// right. Leaves the list when stopped, so a clean stop sends no player to a closed port.
/// </summary>
/// <remarks>
/// The heartbeat touches the database only, on a loop of its own: ranking upkeep waits on Redis, and a Redis
/// outage must not make a live node look dead to the others. Upkeep (dropping silent nodes, ranking what they
/// left, retrying what Redis missed) runs on a second loop at the same interval.
/// </remarks>
public sealed class ClusterMembership : IAsyncDisposable
{
    // How far before its last heartbeat a dead node's unranked submissions may have been stored; generous, since
    // ranking a score twice changes nothing.
    private static readonly TimeSpan CatchUpMargin = TimeSpan.FromSeconds(30);

    private readonly INodeStore _nodes;
    private readonly LeaderboardService _leaderboards;
    private readonly RedisScoreRanking _ranking;
    private readonly AdvertisedEndpoint _endpoint;
    private readonly Func<int> _load;
    private readonly ClusterOptions _options;
    private readonly ILogger _logger;
    private readonly ApplicationDirectory? _directory;
    private readonly CancellationTokenSource _stop = new();
    private readonly PeriodicTimer _heartbeatTimer;
    private readonly PeriodicTimer _upkeepTimer;
    private Task _heartbeatLoop = Task.CompletedTask;
    private Task _upkeepLoop = Task.CompletedTask;
    private bool _registered;
    private bool _failing;
    private bool _upkeepFailing;
    private DateTimeOffset? _catchUpSince;

    public ClusterMembership(INodeStore nodes, LeaderboardService leaderboards, RedisScoreRanking ranking, AdvertisedEndpoint endpoint, Func<int> load, ClusterOptions options, ILogger logger, ApplicationDirectory? directory = null)
    {
        _nodes = nodes;
        _leaderboards = leaderboards;
        _ranking = ranking;
        _endpoint = endpoint;
        _load = load;
        _options = options;
        _logger = logger;
        _directory = directory;
        NodeId = string.IsNullOrWhiteSpace(options.NodeId) ? $"{Environment.MachineName}-{Guid.NewGuid().ToString("N")[..12]}" : options.NodeId;
        _heartbeatTimer = new PeriodicTimer(TimeSpan.FromMilliseconds(options.HeartbeatIntervalMs));
        _upkeepTimer = new PeriodicTimer(TimeSpan.FromMilliseconds(options.HeartbeatIntervalMs));
    }

    public string NodeId { get; }

    private TimeSpan Liveness => TimeSpan.FromMilliseconds(_options.NodeTimeoutMs);

    /// <summary>Registers at once (so the node is on the list before it answers its first directory call), then keeps beating.</summary>
    public async Task StartAsync()
    {
        await BeatAsync().ConfigureAwait(false);
        _heartbeatLoop = Task.Run(() => LoopAsync(_heartbeatTimer, BeatAsync));
        _upkeepLoop = Task.Run(() => LoopAsync(_upkeepTimer, UpkeepAsync));
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _heartbeatTimer.Dispose();
        _upkeepTimer.Dispose();
        await _heartbeatLoop.ConfigureAwait(false);
        await _upkeepLoop.ConfigureAwait(false);
        try
        {
            await _nodes.RemoveAsync(NodeId).ConfigureAwait(false);
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException)
        {
            // The others drop it after the timeout instead.
            _logger.LogWarning("Could not leave the node list: {Message}", e.Message);
        }

        _stop.Dispose();
    }

    private async Task LoopAsync(PeriodicTimer timer, Func<Task> work)
    {
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                await work().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task BeatAsync()
    {
        try
        {
            await _nodes.HeartbeatAsync(NodeId, _endpoint.Address, _load()).ConfigureAwait(false);
            if (!_registered)
            {
                _registered = true;
                _logger.LogInformation("Node {NodeId} registered with address {Address}", NodeId, _endpoint.Address);
            }
            else if (_failing)
            {
                _logger.LogInformation("Heartbeat of node {NodeId} works again", NodeId);
            }

            _failing = false;
            if (_directory is not null)
            {
                // What the directory falls back on should the database become unreachable.
                _directory.RememberLiveNodes(await _nodes.ListLiveAsync(Liveness).ConfigureAwait(false));
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The database may be restarting; the next beat tries again.
            _failing = true;
            _logger.LogWarning("Heartbeat of node {NodeId} failed: {Message}", NodeId, e.Message);
        }
    }

    private async Task UpkeepAsync()
    {
        try
        {
            foreach (var dead in await _nodes.RemoveSilentAsync(Liveness).ConfigureAwait(false))
            {
                _logger.LogWarning("Node {NodeId} at {Address} stopped answering; dropped it", dead.NodeId, dead.Address);
                var since = dead.HeartbeatAt - CatchUpMargin;
                _catchUpSince = _catchUpSince is { } pending && pending < since ? pending : since;
            }

            if (_catchUpSince is { } from)
            {
                // Kept until it succeeds: the node is off the list already, so no later round would find it again.
                await CatchUpAsync(from).ConfigureAwait(false);
                _catchUpSince = null;
                _logger.LogInformation("Ranked the scores stored since {Since:u} that a dropped node may have left unranked", from);
            }

            await _leaderboards.ReloadDefinitionsAsync().ConfigureAwait(false);
            var boards = _leaderboards.KnownBoards.ToDictionary(board => board.ShortCode, StringComparer.Ordinal);
            await _ranking.RetryUnrankedAsync(code => boards.GetValueOrDefault(code)).ConfigureAwait(false);
            if (_upkeepFailing)
            {
                _upkeepFailing = false;
                _logger.LogInformation("Ranking upkeep of node {NodeId} works again", NodeId);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The database or Redis may be restarting; the next round tries again.
            _upkeepFailing = true;
            _logger.LogWarning("Ranking upkeep of node {NodeId} failed: {Message}", NodeId, e.Message);
        }
    }

    private async Task CatchUpAsync(DateTimeOffset since)
    {
        foreach (var board in _leaderboards.KnownBoards)
        {
            await _ranking.CatchUpAsync(board, board.CurrentVersion, since).ConfigureAwait(false);
        }
    }
}
