/*
 * Checks that a client opening with an invalid frame loses its own session while the server goes
 * on serving others. Each case sends raw bytes over a RawConnection, bypassing the client library,
 * which would not send them.
 */
using Quillmark.ConnectivitySDK;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Transport.Tests;

public sealed class ServerRobustnessTests
{
    /// <summary>
    /// The first row is a call that a session could make after its handshake, so only its timing is
    /// wrong.
    /// </summary>
    public static TheoryData<string, byte[]> BadOpenings() => new()
    {
        { "call before handshake", RawConnection.Frame(new EnvelopeData { RequestId = Guid.NewGuid(), PluginId = 50, MethodId = 1, Args = ["x"] }, WireAction.SendMessage) },
        { "garbage frame", [0x00, 0x03, 0x00, 0x00, 0x00, 0xC1, 0xC1, 0xC1] },
        { "implausible length", [0x00, 0xFF, 0xFF, 0xFF, 0x7F, 0x01] },
        { "negative length", [0x00, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "handshake without data", RawConnection.Frame(new EnvelopeData { Args = [] }, WireAction.Connect) },
    };

    [Theory]
    [MemberData(nameof(BadOpenings))]
    public async Task A_bad_first_frame_ends_that_session_only(string scenario, byte[] opening)
    {
        await using var server = ServerFixture.Start();
        using var bad = await RawConnection.ConnectAsync(server.Server.LocalEndpoint);

        await bad.SendRawAsync(opening);

        Assert.True(await bad.WaitForCloseAsync(), scenario);
        // A normal client must still be able to connect afterwards.
        using var client = server.NewClient();
        await client.ConnectTo(server.Address);
        Assert.True(client.Client.IsConnected);
    }
}
