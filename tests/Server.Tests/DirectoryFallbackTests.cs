/*
 * Checks that directory lookups go on answering while the application store, the node list or both
 * fail. One theory builds an ApplicationDirectory over two in-memory fakes, hands it a remembered
 * node list through RememberLiveNodes, and asks the same question four times. A row's flags decide
 * which fake fails, and its expected value says where the address must come from: the live node
 * list, the remembered one, the configured pair or nowhere.
 */
using Npgsql;
using Quillmark.Server.Directory;

namespace Quillmark.Server.Tests;

/// <summary>The directory while its database cannot be read: degraded answers from what it knows, never an error.</summary>
public sealed class DirectoryFallbackTests
{
    /// <summary>
    /// A null address leaves the choice to the node list, while "fixed" names its own address and
    /// so needs no node.
    /// </summary>
    private static readonly ApplicationEnvironment[] Configured =
    [
        new("orbitrek", "development", null),
        new("orbitrek", "fixed", "10.9.9.9:7000"),
    ];

    private static readonly ServerNode[] LastRead =
    [
        new("a", "10.0.0.1:7000", 3, DateTimeOffset.UnixEpoch),
        new("b", "10.0.0.2:7000", 1, DateTimeOffset.UnixEpoch),
    ];

    public static TheoryData<string, bool, bool, string, string, string?, bool> Cases() => new()
    {
        // scenario, store down, node list down, key, environment, expected address (null: unknown), degraded
        { "store and node list up", false, false, "orbitrek", "development", "10.0.0.7:7000", false },
        { "node list down", false, true, "orbitrek", "development", "last read", true },
        { "store down, configured pair", true, true, "ORBITREK", "Development", "last read", true },
        { "store down, fixed address", true, true, "orbitrek", "fixed", "10.9.9.9:7000", true },
        { "store down, unknown pair", true, true, "orbitrek", "nowhere", null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Answers_while_the_database_is_away_come_from_the_configuration_and_the_last_node_list(
        string scenario, bool storeDown, bool nodesDown, string appKey, string environment, string? expected, bool degraded)
    {
        var directory = new ApplicationDirectory(new Store(storeDown), new AdvertisedEndpoint("127.0.0.1:7070"), new Nodes(nodesDown), TimeSpan.FromSeconds(3), configured: Configured);
        directory.RememberLiveNodes(LastRead);

        var answers = new List<DirectoryAnswer?>();
        for (var i = 0; i < 4; i++)
        {
            answers.Add(await directory.LookUpAsync(appKey, environment));
        }

        // An unknown pair yields null answers, which have no flag or address to compare, so the
        // check ends here.
        if (expected is null)
        {
            Assert.All(answers, Assert.Null);
            return;
        }

        Assert.All(answers, answer => Assert.Equal(degraded, answer!.Degraded));
        if (expected == "last read")
        {
            // Spread over the list in turn, since nobody can count the players meanwhile.
            Assert.Equal(LastRead.Select(n => n.Address).ToHashSet(), answers.Select(a => a!.Address).ToHashSet());
        }
        else
        {
            Assert.All(answers, answer => Assert.True(expected == answer!.Address, scenario));
        }
    }

    private sealed class Store(bool down) : IApplicationStore
    {
        public Task UpsertEnvironmentAsync(ApplicationEnvironment environment) => throw new NotSupportedException();

        /// <summary>
        /// The failure arrives as a faulted task, as from an awaited query. The working branch
        /// compares case-sensitively, so the "ORBITREK" row, which runs with the store down, relies
        /// on the directory's own matching against the configuration.
        /// </summary>
        public Task<ApplicationEnvironment?> FindEnvironmentAsync(string appKey, string environment) => down
            ? Task.FromException<ApplicationEnvironment?>(new NpgsqlException("Failed to connect"))
            : Task.FromResult(Configured.FirstOrDefault(c => c.AppKey == appKey && c.Environment == environment));
    }

    private sealed class Nodes(bool down) : INodeStore
    {
        public Task<string?> ChooseAsync(TimeSpan liveness) => down
            ? Task.FromException<string?>(new NpgsqlException("Failed to connect"))
            : Task.FromResult<string?>("10.0.0.7:7000");

        /// <summary>
        /// Lookups need only ChooseAsync; a call to one of the members below would surface as
        /// NotSupportedException.
        /// </summary>
        public Task HeartbeatAsync(string nodeId, string address, int load) => throw new NotSupportedException();

        public Task<IReadOnlyList<ServerNode>> ListLiveAsync(TimeSpan liveness) => throw new NotSupportedException();

        public Task<IReadOnlyList<ServerNode>> RemoveSilentAsync(TimeSpan liveness) => throw new NotSupportedException();

        public Task RemoveAsync(string nodeId) => throw new NotSupportedException();
    }
}
