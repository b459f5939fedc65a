/*
 * Turns client events into strings in a channel, which NextEvent reads one at a time, so a test
 * can await callbacks raised on other threads.
 */
using System.Threading.Channels;
using Quillmark.Client;

namespace Transport.Tests;

/// <summary>A client whose events are recorded in arrival order and awaited with a timeout.</summary>
public sealed class EventClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly Channel<string> _events = Channel.CreateUnbounded<string>();

    public EventClient(Client client)
    {
        Client = client;
        // The channel is unbounded and is not completed here, so TryWrite neither blocks the
        // client's callback nor drops an event.
        client.OnConnected += () => _events.Writer.TryWrite("connected");
        client.OnDisconnected += text => _events.Writer.TryWrite("disconnected:" + text);
        client.OnFailedToConnect += text => _events.Writer.TryWrite("failed:" + text);
    }

    public Client Client { get; }

    public async Task<string> NextEvent()
    {
        using var timeout = new CancellationTokenSource(Patience);
        return await _events.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>
    /// Peeking leaves the event in place for NextEvent.
    /// </summary>
    public bool HasPendingEvent => _events.Reader.TryPeek(out _);

    public async Task ConnectTo(string address)
    {
        Client.InitiateConnect(address);
        // The next event read must be this one, so earlier events have to be consumed before the
        // call.
        Assert.Equal("connected", await NextEvent());
    }

    public void Dispose() => Client.Dispose();
}
