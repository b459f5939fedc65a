/*
 * Sends whole calls over a raw connection, shuts its sending side and counts the answers. A server
 * that took the end of the input for the end of the client would drop calls it had already
 * received.
 */
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.CloudStorage.Abstraction;

namespace Services.Tests;

/// <summary>A client that sends its last calls and half-closes its socket at once still reads: the calls already sent are answered.</summary>
public sealed class HalfCloseTests
{
    /// <summary>
    /// Crosses each engine with four kinds of call, so an engine added to the enum is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<Engine, string> Cases()
    {
        var data = new TheoryData<Engine, string>();
        foreach (var engine in Enum.GetValues<Engine>())
        {
            foreach (var kind in new[] { "a document read", "a call of an unknown method", "a registration", "three pipelined calls" })
            {
                data.Add(engine, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Calls_sent_just_before_a_half_close_are_answered(Engine engine, string kind)
    {
        await using var backend = await LoopbackBackend.StartAsync(engine);
        var (peer, accepted) = await RawPeer.HandshakeAsync(backend.Host.SessionServer.LocalEndpoint);
        // The peer comes out of a deconstruction, which cannot carry a using itself, so this
        // second variable disposes it.
        using var _ = peer;
        Assert.True(accepted);
        var document = RawPeer.Call(12, 4, new GetDocumentQuery { CollectionName = "core", DocumentReference = "version" });
        var calls = kind switch
        {
            "a document read" => [document],
            "a call of an unknown method" => [RawPeer.Call(99, 1)],
            "a registration" => [RawPeer.Call(10, 0, new AuthenticateWithUsernamePasswordLoginRequest { Username = "leaving", Password = "pw", DisplayName = "leaving", Operation = AuthenticateOperation.Register })],
            _ => new[] { document, document, document },
        };

        // All frames go out in one send, so the half-close follows while calls may still be
        // waiting.
        await peer.SendAsync([.. calls.SelectMany(c => c)]);
        peer.HalfClose();

        // One frame is due per call, the unknown method included; three pipelined calls need
        // three.
        for (var i = 0; i < calls.Length; i++)
        {
            Assert.NotNull(await peer.ReadFrameAsync());
        }
    }
}
