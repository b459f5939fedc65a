/*
 * Checks which address FindAddressAsync gives a player as heartbeats, silence and shutdown change
 * the node list. Each test gets its own PostgresRedis backend, started in InitializeAsync and
 * disposed in DisposeAsync. Nodes are mostly imitated by calling HeartbeatAsync with an id, an
 * address and a load; the last test starts two real hosts on the backend's configuration instead.
 */
using Quillmark.Server.Directory;
using Quillmark.Server.Hosting;

namespace Quillmark.Server.Tests;

/// <summary>The node list in the shared database and the directory that sends players through it.</summary>
public sealed class NodeDirectoryTests : IAsyncLifetime
{
    private static readonly TimeSpan Liveness = TimeSpan.FromSeconds(3);
    private TestBackend _backend = null!;

    private INodeStore Nodes => _backend.Services.Nodes!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(BackendKind.PostgresRedis);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task New_players_go_to_the_least_loaded_live_node_and_count_towards_it_at_once()
    {
        await Nodes.HeartbeatAsync("busy", "10.0.0.1:7000", 5);
        await Nodes.HeartbeatAsync("quiet", "10.0.0.2:7000", 1);

        var answers = new List<string?>();
        for (var i = 0; i < 10; i++)
        {
            answers.Add(await _backend.Services.Directory.FindAddressAsync("orbitrek", "development"));
        }

        // From loads 5 and 1, the first four lookups raise quiet to 5; the other six are shared
        // and leave 8 and 8. The sum of 16 is 5 + 1 + 10, so each lookup adds one to the stored
        // load without a new heartbeat.
        Assert.All(answers.Take(4), a => Assert.Equal("10.0.0.2:7000", a));
        var loads = (await Nodes.ListLiveAsync(Liveness)).ToDictionary(n => n.NodeId, n => n.Load);
        Assert.Equal(16, loads.Values.Sum());
        Assert.InRange(Math.Abs(loads["busy"] - loads["quiet"]), 0, 1);
    }

    [Fact]
    public async Task A_silent_node_gets_no_players_and_is_dropped()
    {
        // Load 0 would win on load alone, so the answer shows that silence rules a node out first.
        await Nodes.HeartbeatAsync("silent", "10.0.0.9:7000", 0);
        await Nodes.HeartbeatAsync("alive", "10.0.0.2:7000", 50);
        // As if its last heartbeat were four seconds old.
        await _backend.PostgresScalarAsync("UPDATE nodes SET heartbeat_at = clock_timestamp() - interval '4 seconds' WHERE node_id = 'silent';");

        var address = await _backend.Services.Directory.FindAddressAsync("orbitrek", "development");
        var dropped = await Nodes.RemoveSilentAsync(Liveness);

        Assert.Equal("10.0.0.2:7000", address);
        Assert.Equal(["silent"], dropped.Select(n => n.NodeId));
        Assert.Equal(["alive"], (await Nodes.ListLiveAsync(Liveness)).Select(n => n.NodeId));
    }

    [Fact]
    public async Task Without_any_live_node_the_directory_sends_players_to_itself()
    {
        Assert.Equal(_backend.Services.TcpEndpoint.Address, await _backend.Services.Directory.FindAddressAsync("orbitrek", "development"));
        Assert.Null(await _backend.Services.Directory.FindAddressAsync("orbitrek", "nowhere"));
    }

    [Fact]
    public async Task Running_nodes_register_share_players_and_leave_the_list_when_stopped()
    {
        // Port 0 lets the system pick a free port, so both hosts can listen on one machine; the
        // real addresses are read from TcpEndpoint.
        _backend.Configuration.Tcp.Port = 0;
        await using var first = await BackendHost.StartAsync(_backend.Configuration, _backend.Options);
        // Not held with await using, because the test disposes this host midway.
        var second = await BackendHost.StartAsync(_backend.Configuration, _backend.Options);
        var addresses = new[] { first.Services.TcpEndpoint.Address, second.Services.TcpEndpoint.Address };

        var live = await Nodes.ListLiveAsync(Liveness);
        var answers = new HashSet<string?>();
        for (var i = 0; i < 6; i++)
        {
            answers.Add(await first.Services.Directory.FindAddressAsync("orbitrek", "development"));
        }

        // The next lookup follows without a pause, so stopping must take the node off the list
        // itself rather than leave it to fall silent.
        await second.DisposeAsync();
        var afterStop = await first.Services.Directory.FindAddressAsync("orbitrek", "development");

        Assert.Equal(addresses.Order(), live.Select(n => n.Address).Order());
        Assert.Equal(addresses.ToHashSet<string?>(), answers);
        Assert.Equal(addresses[0], afterStop);
    }
}
