/*
 * Checks that ApplicationLifecycleConnectionHandler, attached to an object in a GameHost, ties the
 * client's connection to the application's pause state. The handler is given its client through
 * Initiate before the pause state changes. One test starts from a connected client, the other from
 * one that has not connected yet.
 */
using Orbitrek.Engine;
using Quillmark.Client;

namespace Transport.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public async Task Pause_disconnects_a_connected_client_and_resume_connects_it_again()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient(new RetryReconnectPolicy(3, TimeSpan.FromMilliseconds(30)));
        await client.ConnectTo(server.Address);
        using var host = new GameHost(new GameHostOptions { Log = new RecordingLog() });
        var handler = host.CreateObject("lifecycle").AddComponent<ApplicationLifecycleConnectionHandler>();
        handler.Initiate(client.Client);
        host.Step(1, 0.016f);

        host.Application.SetPaused(true);
        Assert.Equal("disconnected:Disconnect requested by user.", await client.NextEvent());

        // The disconnect caused by the pause was awaited above, so the resume meets a client that
        // is already down.
        host.Application.SetPaused(false);
        Assert.Equal("connected", await client.NextEvent());
    }

    [Fact]
    public async Task Pause_and_resume_while_not_connected_do_nothing()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient();
        using var host = new GameHost(new GameHostOptions { Log = new RecordingLog() });
        var handler = host.CreateObject("lifecycle").AddComponent<ApplicationLifecycleConnectionHandler>();
        handler.Initiate(client.Client);

        host.Application.SetPaused(true);
        host.Application.SetPaused(false);

        // The first event is the one this explicit connect causes; nothing came before it.
        await client.ConnectTo(server.Address);
        // ConnectTo has taken one event and checked that it is "connected"; a further event queued
        // by then would show up here.
        Assert.False(client.HasPendingEvent);
    }
}
