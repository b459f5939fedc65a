/*
 * Checks which events a client raises when its connection is lost, refused, closed by its owner or
 * never made. The connection tests wrap a client in an EventClient and read its events one at a
 * time as text such as "connected" or "failed:" plus a reason. ConnectTo has already consumed the
 * first "connected", so NextEvent afterwards yields whatever the test provoked. SpyPolicy counts
 * how often a retry was asked for, and the last test drives RetryReconnectPolicy without a
 * network.
 */
using Quillmark.Client;
using Quillmark.PluginSDK;

namespace Transport.Tests;

public sealed class ReconnectionTests
{
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(30);

    [Fact]
    public async Task A_session_closed_by_the_server_is_restored_and_reported_only_as_a_second_connect()
    {
        await using var server = ServerFixture.Start();
        var policy = new SpyPolicy(3, Short);
        using var client = server.NewClient(policy);
        await client.ConnectTo(server.Address);
        // Taken before the close, because a restored connection gets a new session id.
        var first = client.Client.SessionId;

        await server.Server.FindSession(first)!.CloseAsync();

        Assert.Equal("connected", await client.NextEvent());
        Assert.NotEqual(first, client.Client.SessionId);
        // A pending event here would mean that the loss itself had been reported.
        Assert.False(client.HasPendingEvent);
        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);
        Assert.Equal("echo:again", await proxy.Echo("again"));
    }

    [Fact]
    public async Task Giving_up_reports_failed_to_connect_with_the_last_reason_after_every_retry()
    {
        await using var server = ServerFixture.Start();
        var policy = new SpyPolicy(3, Short);
        // The fixture's server admits only ServerFixture.AppKey, so this other key is refused on
        // each attempt.
        using var client = server.NewClient(policy, appKey: "0e9f3b2a-1111-4c7b-9d51-7f0a6f2c1e11");
        client.Client.InitiateConnect(server.Address);

        Assert.Equal("failed:" + Quillmark.Server.Protocol.SessionServer.UnknownApplicationReason, await client.NextEvent());
        Assert.Equal(3, policy.TryReconnectCalls);
        // Refusals of single attempts stay silent; one event covers them all.
        Assert.False(client.HasPendingEvent);
    }

    [Fact]
    public async Task Disconnect_by_the_owner_is_reported_with_its_text_and_never_reconnects()
    {
        await using var server = ServerFixture.Start();
        var policy = new SpyPolicy(5, Short);
        using var client = server.NewClient(policy);
        await client.ConnectTo(server.Address);

        client.Client.Disconnect();

        Assert.Equal("disconnected:Disconnect requested by user.", await client.NextEvent());
        // Five retries were still available, so zero calls shows that the policy was not
        // consulted, rather than used up.
        Assert.Equal(0, policy.TryReconnectCalls);
        Assert.False(client.Client.IsConnected);

        // A new connect after an owner's disconnect starts afresh.
        client.Client.Connect();
        Assert.Equal("connected", await client.NextEvent());
    }

    [Fact]
    public async Task Without_a_retry_policy_a_loss_is_reported_at_once_as_disconnected()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient(new NoReconnectPolicy());
        await client.ConnectTo(server.Address);

        await server.Server.FindSession(client.Client.SessionId)!.CloseAsync();

        Assert.Equal("disconnected:Disconnected", await client.NextEvent());
    }

    [Fact]
    public async Task Connecting_while_connected_is_reported_with_the_refusal()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient();
        await client.ConnectTo(server.Address);

        client.Client.Connect();

        // The refusal arrives as a "disconnected" event although the session stays up, so a
        // handler cannot take that event as proof of a lost connection.
        Assert.Equal("disconnected:Unable to start connection in the current state", await client.NextEvent());
        Assert.True(client.Client.IsConnected);
    }

    [Fact]
    public async Task Nothing_listening_fails_with_the_connect_text()
    {
        using var peer = new ScriptedPeer();
        // Read while the listener still runs; disposing it then frees the port, so the connect
        // finds nobody there.
        var address = peer.Address;
        peer.Dispose();
        using var client = new EventClient(new Client(new Quillmark.Client.ExecutionScheduling.ThreadPoolExecutionSchedulerFactory(), ServerFixture.NewHost()));

        client.Client.InitiateConnect(address);

        Assert.Equal("failed:Failed to connect to the server", await client.NextEvent());
    }

    /// <summary>
    /// An interval of 0 becomes 5000 ms, while 2000 is kept. With 0 retries the first TryReconnect
    /// after a failure already says no.
    /// </summary>
    [Theory]
    [InlineData(5u, 0, 5000, true)]
    [InlineData(0u, 2000, 2000, false)]
    public void Retry_policy_interval_and_first_decision(uint retries, int intervalMillis, int expectedMillis, bool retriesAfterFirstFailure)
    {
        var policy = new RetryReconnectPolicy(retries, TimeSpan.FromMilliseconds(intervalMillis));
        policy.OnFailedToConnect();

        Assert.Equal(TimeSpan.FromMilliseconds(expectedMillis), policy.ReconnectInterval);
        Assert.Equal(retriesAfterFirstFailure, policy.TryReconnect());
    }
}
