/*
 * Covers the first exchange on a connection: the client sends its key and environment and waits
 * for a verdict. Two tests use the real server for acceptance and refusal. The others put a
 * ScriptedPeer in the server's place, which lets them send replies that are incomplete, unreadable
 * or missing. In these the order matters: start the connect, accept the socket, read the client's
 * hello, and only then answer or close.
 */
using Quillmark.Client;
using Quillmark.Client.ExecutionScheduling;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Transport.Tests;

public sealed class HandshakeTests
{
    [Fact]
    public async Task Accepted_handshake_gives_the_session_id_the_server_sees_for_calls()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient();
        await client.ConnectTo(server.Address);

        Assert.True(client.Client.IsConnected);
        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);
        // WhoAmI is answered by the server, so equality shows that both ends use the same id for
        // the session.
        Assert.Equal(client.Client.SessionId.Value, await proxy.WhoAmI());
    }

    [Fact]
    public async Task Server_refuses_an_unknown_application_with_its_reason()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient(appKey: "0e9f3b2a-1111-4c7b-9d51-7f0a6f2c1e11");
        client.Client.InitiateConnect(server.Address);

        Assert.Equal("failed:" + Quillmark.Server.Protocol.SessionServer.UnknownApplicationReason, await client.NextEvent());
        Assert.False(client.Client.IsConnected);
    }

    /// <summary>
    /// The rows go down the fallback chain: with both texts present the reason wins, with a null
    /// reason the error text is used, and with neither the client supplies its own.
    /// </summary>
    [Theory]
    [InlineData("Banned application", "an error text", "Banned application")]
    [InlineData(null, "an error text", "an error text")]
    [InlineData(null, null, "Failed to connect")]
    public async Task Refusal_reports_reason_else_error_message_else_fixed_text(string? reason, string? errorMessage, string expected)
    {
        using var peer = new ScriptedPeer();
        using var client = new EventClient(new Client(new ThreadPoolExecutionSchedulerFactory(), ServerFixture.NewHost()));
        client.Client.InitiateConnect(peer.Address);
        using var connection = await peer.AcceptAsync();

        using (var hello = await connection.ReadAsync())
        {
            Assert.Equal(WireAction.Connect, hello!.Action);
            var data = (HandshakeData)hello.GetArguments([typeof(HandshakeData)])[0]!;
            Assert.Equal(new HandshakeData(ServerFixture.AppKey, ServerFixture.Environment), data);
        }

        await connection.SendAsync(new EnvelopeData { ErrorMessage = errorMessage, Args = [new HandshakeResult { Success = false, Reason = reason }] }, WireAction.Connect);

        Assert.Equal("failed:" + expected, await client.NextEvent());
    }

    /// <summary>
    /// In none of these cases does the client get a usable verdict, so it must end the attempt
    /// itself; a hang would show as NextEvent timing out.
    /// </summary>
    [Theory]
    [InlineData("unreadable reply")]
    [InlineData("peer closes")]
    [InlineData("no argument")]
    public async Task A_handshake_that_cannot_complete_fails_the_attempt_instead_of_hanging(string scenario)
    {
        using var peer = new ScriptedPeer();
        using var client = new EventClient(new Client(new ThreadPoolExecutionSchedulerFactory(), ServerFixture.NewHost()));
        client.Client.InitiateConnect(peer.Address);
        using var connection = await peer.AcceptAsync();
        (await connection.ReadAsync())!.Dispose();

        switch (scenario)
        {
            case "unreadable reply":
                await connection.SendAsync(new EnvelopeData { Args = ["not a handshake result"] }, WireAction.Connect);
                break;
            case "no argument":
                // This reply differs in two ways: it has no argument, and its action is
                // SendMessage, not Connect.
                await connection.SendAsync(new EnvelopeData { Args = [] }, WireAction.SendMessage);
                break;
            default:
                connection.Dispose();
                break;
        }

        Assert.Equal("failed:Failed to connect", await client.NextEvent());

        // The connection is free again: a new attempt is not refused as "in the current state".
        client.Client.InitiateConnect(peer.Address);
        using var second = await peer.AcceptAsync();
        // A hello on the second socket shows that the new attempt got as far as the handshake.
        Assert.NotNull(await second.ReadAsync());
    }
}
