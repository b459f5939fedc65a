/*
 * Runs two nodes over one shared store, signs the same account in on both, and disables it through
 * the first node's operator service. All the open sessions must then end, and a new login at the
 * peer must be refused.
 */
using Quillmark.Server.Accounts;

namespace OperatorConsole.Tests;

/// <summary>A player disabled at one node's console loses their sessions on every node of the cluster, not only that one.</summary>
public sealed class ClusterHoldTests
{
    [Fact]
    public async Task Disabling_an_account_ends_its_sessions_on_the_other_nodes_too()
    {
        await using var backend = await OperatedBackend.StartAsync(BackendKind.PostgresRedis, configuration => configuration.Cluster.HeartbeatIntervalMs = 200);
        var peer = await backend.StartPeerAsync();
        var peerDirectory = peer.DirectoryServer.DirectoryBaseAddress.ToString().TrimEnd('/');

        // Directories send each new player to the least-loaded node, so of a few sessions some land on each node.
        var sessions = new List<GameClient>();
        try
        {
            // Registers the account once and closes that session, so the loop below only has to
            // log in.
            using (var first = await GameClient.ConnectAsync(backend))
            {
                Assert.True((await first.RegisterAsync("roamer")).IsSuccessful);
            }

            // Even counts connect through the peer's directory and odd ones through the first
            // node's, until both nodes hold a user. The cap of ten makes a lopsided spread fail
            // instead of looping forever.
            while (peer.Users.Count == 0 || backend.Host.Users.Count == 0)
            {
                Assert.True(sessions.Count < 10, "the directories never spread the sessions over both nodes");
                var session = await GameClient.ConnectAsync(sessions.Count % 2 == 0 ? peerDirectory : backend.DirectoryBaseAddress);
                sessions.Add(session);
                Assert.True((await session.LoginAsync("roamer")).IsSuccessful);
            }

            var id = (await backend.Host.Services.Operators.SearchAccountsAsync("roamer", 1)).Single().Id;
            await backend.Host.Services.Operators.SetDisabledAsync(id, disabled: true, OperatedBackend.OperatorName, DateTimeOffset.UtcNow);

            // The user counts are read only after each client has seen its disconnect, since word
            // of the hold needs time to reach the peer.
            await Task.WhenAll(sessions.Select(session => session.Disconnected)).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(0, peer.Users.Count);
            Assert.Equal(0, backend.Host.Users.Count);
            using var again = await GameClient.ConnectAsync(peerDirectory);
            Assert.Equal(AccountService.AccountDisabled, (await again.LoginAsync("roamer")).Message);
        }
        finally
        {
            foreach (var session in sessions)
            {
                session.Dispose();
            }
        }
    }
}
