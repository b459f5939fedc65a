/*
 * Tests the client's sending while nobody reads the other end. A ScriptedPeer plays the server by
 * hand: it accepts, answers the handshake, then leaves the socket alone until the client has
 * queued all its messages. Each message carries its index, which proves the order, and a known
 * text, which proves that it arrived whole.
 */
using Quillmark.Client;
using Quillmark.Client.ExecutionScheduling;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Transport.Tests;

public sealed class BusySocketTests
{
    [Fact]
    public async Task Messages_sent_while_the_peer_reads_nothing_all_arrive_whole_and_in_order()
    {
        using var peer = new ScriptedPeer();
        using var client = new EventClient(new Client(new ThreadPoolExecutionSchedulerFactory(), ServerFixture.NewHost()));
        client.Client.InitiateConnect(peer.Address);
        using var connection = await peer.AcceptAsync();
        (await connection.ReadAsync())!.Dispose();
        // Pings are a minute apart, which keeps them out of the stream; the loop below expects
        // nothing but SendMessage.
        var timings = new HandshakeResult { Success = true, SessionId = new SessionId(7), HealthCheckDelayMillis = 1000, PingTimeoutMillis = 60000, PingIntervalMillis = 60000 };
        await connection.SendAsync(new EnvelopeData { Args = [timings] }, WireAction.Connect);
        Assert.Equal("connected", await client.NextEvent());

        // Far more than the socket buffers hold while the peer reads nothing, so that most sends find a write under
        // way: runs of small messages that gather, broken by large ones that do not fit with them.
        const int count = 8000;
        // Every eighth message is large: 1,000 times 16 KiB, about 16 MB in all.
        var large = new string('L', 16 * 1024);
        for (var i = 0; i < count; i++)
        {
            // Send must return without waiting for the peer, because reading starts only after
            // this loop.
            client.Client.Send(new EnvelopeData { PluginId = 50, MethodId = 1, Args = [i, i % 8 == 0 ? large : "small"] });
        }

        for (var i = 0; i < count; i++)
        {
            using var envelope = await connection.ReadAsync();
            Assert.NotNull(envelope);
            Assert.Equal(WireAction.SendMessage, envelope.Action);
            var args = envelope.GetArguments([typeof(int), typeof(string)]);
            Assert.Equal(i, args[0]);
            Assert.Equal(i % 8 == 0 ? large : "small", args[1]);
        }

        // The backlog must not have cost the connection or raised any event after "connected".
        Assert.True(client.Client.IsConnected);
        Assert.False(client.HasPendingEvent);
    }
}
