/*
 * Checks how pings and silence keep or end a session, from both ends of the connection. Three
 * tests put a client against a scripted peer, where Establish plays the server's part of the
 * handshake and dictates the timings in milliseconds. They then read from the peer or send through
 * it, and check the client's events or state. The last test turns this round: a raw connection
 * shakes hands with a started server and then says nothing.
 */
using Quillmark.Client;
using Quillmark.Client.ExecutionScheduling;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Transport.Tests;

public sealed class TimingTests
{
    /// <summary>
    /// Returns only once the client has reported "connected", which also takes that event off the
    /// queue before a test waits for the next one. The caller disposes both results.
    /// </summary>
    private static async Task<(EventClient Client, RawConnection Peer)> Establish(ScriptedPeer peer, int healthCheck, int timeout, int interval)
    {
        var client = new EventClient(new Client(new ThreadPoolExecutionSchedulerFactory(), ServerFixture.NewHost()));
        client.Client.InitiateConnect(peer.Address);
        var connection = await peer.AcceptAsync();
        (await connection.ReadAsync())!.Dispose();
        var result = new HandshakeResult { Success = true, SessionId = new SessionId(7), HealthCheckDelayMillis = healthCheck, PingTimeoutMillis = timeout, PingIntervalMillis = interval };
        await connection.SendAsync(new EnvelopeData { Args = [result] }, WireAction.Connect);
        Assert.Equal("connected", await client.NextEvent());
        return (client, connection);
    }

    [Fact]
    public async Task A_silent_peer_gets_pings_and_the_client_own_pings_keep_the_session()
    {
        using var peer = new ScriptedPeer();
        var (client, connection) = await Establish(peer, healthCheck: 10, timeout: 400, interval: 30);
        using var _ = client;
        using var __ = connection;

        // Far more pings than the timeout would allow without them counting as traffic.
        for (var i = 0; i < 20; i++)
        {
            // Twenty pings 30 ms apart take about 600 ms, well past the 400 ms timeout, while the
            // peer sends nothing.
            using var envelope = await connection.ReadAsync();
            Assert.Equal(WireAction.Ping, envelope!.Action);
            Assert.Null(envelope.RequestId);
            Assert.Null(envelope.Args);
        }

        Assert.True(client.Client.IsConnected);
        Assert.Equal(7, client.Client.SessionId.Value);
    }

    [Fact]
    public async Task Silence_longer_than_the_timeout_ends_the_session_before_any_ping()
    {
        using var peer = new ScriptedPeer();
        // With an interval of 100 seconds no ping falls due before the 150 ms timeout.
        var (client, connection) = await Establish(peer, healthCheck: 10, timeout: 150, interval: 100000);
        using var _ = client;
        using var __ = connection;

        Assert.Equal("disconnected:Disconnected", await client.NextEvent());
        // A ping sent earlier would be read here as an envelope and fail the assertion.
        Assert.Null(await connection.ReadAsync());
    }

    [Fact]
    public async Task Server_pings_call_no_handler_and_a_disconnect_envelope_ends_the_session()
    {
        using var peer = new ScriptedPeer();
        var (client, connection) = await Establish(peer, healthCheck: 10, timeout: 300, interval: 100000);
        using var _ = client;
        using var __ = connection;

        for (var i = 0; i < 15; i++)
        {
            await connection.SendAsync(new EnvelopeData(), WireAction.Ping);
            await Task.Yield();
        }

        await connection.SendAsync(new EnvelopeData(), WireAction.Disconnect);
        // Had a ping raised an event, it would come out here ahead of the disconnection.
        Assert.Equal("disconnected:Disconnected", await client.NextEvent());
    }

    [Fact]
    public async Task The_server_closes_a_client_that_falls_silent_after_the_handshake()
    {
        await using var server = ServerFixture.Start(healthCheckDelay: 10, pingTimeout: 150, pingInterval: 50);
        using var raw = await RawConnection.ConnectAsync(server.Server.LocalEndpoint);
        await raw.SendAsync(new EnvelopeData { Args = [new HandshakeData(ServerFixture.AppKey, "development")] }, WireAction.Connect);
        using (var reply = await raw.ReadAsync())
        {
            var result = (HandshakeResult)reply!.GetArguments([typeof(HandshakeResult)])[0]!;
            Assert.True(result.Success);
            Assert.Equal((10, 150, 50), (result.HealthCheckDelayMillis, result.PingTimeoutMillis, result.PingIntervalMillis));
        }

        // The raw side sends no pings of its own, so the close has to come from the server.
        Assert.True(await raw.WaitForCloseAsync());
    }
}
