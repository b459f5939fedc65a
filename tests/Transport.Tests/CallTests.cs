/*
 * Tests plugin calls between client and server over a real connection. Most tests go through an
 * ITestPlugin proxy and check results, exceptions and the request tracker, which must hold nothing
 * once calls are settled. The last ones send hand-built envelopes over a RawConnection to see
 * exactly what the server writes back; they must complete the handshake and read its answer before
 * the first call. Where timing matters, a test waits for a signal from the server's plugin before
 * it goes on.
 */
using Quillmark.Client;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginExecutor.Impl;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Exceptions;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Transport.Tests;

public sealed class CallTests
{
    [Fact]
    public async Task Calls_come_back_as_values_including_calls_without_arguments()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient();
        await client.ConnectTo(server.Address);
        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);

        // All 50 calls are started before any is awaited. WhenAll returns results in the order of
        // the tasks, so the comparison below shows that each reply reached its own caller.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => proxy.Echo("n" + i)));

        Assert.Equal(Enumerable.Range(0, 50).Select(i => "echo:n" + i), answers);
        Assert.Equal("none", await proxy.NoArguments());
        // An answered call has to leave the tracker, otherwise entries would pile up over a long
        // session.
        Assert.Equal(0, ((RequestTracker)client.Client.RequestTracker).Count);
    }

    [Fact]
    public async Task Calls_kept_64_deep_by_several_clients_are_all_answered()
    {
        // The server finishes its reads on the socket layer's event thread: a read there that waited for the socket
        // would wait for that very thread, and every session on it would stop being read.
        await using var server = ServerFixture.Start();
        // ToList fixes the four clients, so the same ones are connected, used and disposed.
        var clients = Enumerable.Range(0, 4).Select(_ => server.NewClient()).ToList();
        try
        {
            foreach (var client in clients)
            {
                await client.ConnectTo(server.Address);
            }

            var answered = 0;
            // The limit of one minute at the end turns a stalled session into a failure instead of
            // an endless wait.
            await Task.WhenAll(clients.SelectMany(client =>
            {
                var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);
                // Each of the 64 loops sends its next call only after the last reply, so a client
                // has up to 64 calls open and the server up to 256.
                return Enumerable.Range(0, 64).Select(async _ =>
                {
                    for (var i = 0; i < 1500; i++)
                    {
                        Assert.Equal("echo:x", await proxy.Echo("x"));
                        // The loops of all clients share this counter and may resume on different
                        // threads, so a plain increment could lose counts.
                        Interlocked.Increment(ref answered);
                    }
                });
            })).WaitAsync(TimeSpan.FromMinutes(1));

            // 4 clients times 64 loops times 1500 calls is 384,000 answers.
            Assert.Equal(4 * 64 * 1500, answered);
        }
        finally
        {
            // Runs before the server is disposed, since that happens when the method's scope ends.
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task A_call_that_blocks_its_thread_holds_up_no_other_session()
    {
        // The server reads on the socket layer's event thread; a call run there would stop every socket's reads.
        await using var server = ServerFixture.Start();
        using var blocked = server.NewClient();
        using var other = server.NewClient();
        await blocked.ConnectTo(server.Address);
        await other.ConnectTo(server.Address);
        try
        {
            var blocking = blocked.Client.GetProxy<ITestPlugin>(Invocation.Wait).Block();
            // Waits until the call is really blocking on the server. Without this the echo could
            // be answered beforehand and prove nothing.
            Assert.True(await server.Plugin.BlockStarted.WaitAsync(EventClient.Patience));

            var answer = await other.Client.GetProxy<ITestPlugin>(Invocation.Wait).Echo("through").WaitAsync(EventClient.Patience);

            Assert.Equal("echo:through", answer);
            // Released only after the other session got its answer; the blocked call must then
            // still complete normally.
            server.Plugin.Unblock.Set();
            Assert.Equal("unblocked", await blocking);
        }
        finally
        {
            // Covers a failure before the release above, so the blocked call is not left holding
            // its thread while the server shuts down.
            server.Plugin.Unblock.Set();
        }
    }

    /// <summary>
    /// The code picks the exception type, and -1, which has no type of its own here, ends up as
    /// UnhandledException like 0. Codes 2 and 3 give a fixed text in place of the plugin's "plugin
    /// said no". A null message means the text is not checked.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(UnhandledException), "plugin said no")]
    [InlineData(1, typeof(UnauthorizedException), null)]
    [InlineData(2, typeof(Quillmark.PluginSDK.Exceptions.TimeoutException), "Timeout occurred")]
    [InlineData(3, typeof(UserDisconnectedException), "User disconnected")]
    [InlineData(-1, typeof(UnhandledException), "plugin said no")]
    public async Task Failed_calls_raise_the_exception_of_the_reply_code(int code, Type expected, string? message)
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient();
        await client.ConnectTo(server.Address);
        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);

        // ThrowsAnyAsync accepts subclasses of QuillmarkException; the IsType below then demands
        // the exact type.
        var error = await Assert.ThrowsAnyAsync<QuillmarkException>(() => proxy.Fail(code, "plugin said no"));

        Assert.IsType(expected, error);
        if (message is not null)
        {
            Assert.Equal(message, error.Message);
        }
    }

    [Fact]
    public async Task A_call_without_reply_times_out_and_leaves_the_tracker()
    {
        await using var server = ServerFixture.Start();
        // A short limit of 200 ms, so the call that gets no reply fails quickly.
        using var client = server.NewClient(requestTimeoutMillis: 200);
        await client.ConnectTo(server.Address);
        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);

        var error = await Assert.ThrowsAsync<Quillmark.PluginSDK.Exceptions.TimeoutException>(() => proxy.Hang());

        Assert.Equal("Timeout occurred", error.Message);
        Assert.Equal(QuillmarkExceptionCode.Timeout, error.Code);
        // No reply will come to remove the entry, so the timeout itself has to do it.
        Assert.Equal(0, ((RequestTracker)client.Client.RequestTracker).Count);
    }

    [Fact]
    public async Task A_reported_loss_cancels_the_calls_in_flight()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient();
        await client.ConnectTo(server.Address);
        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);
        var call = proxy.Hang();
        // Makes sure the call has reached the plugin, so the close below hits a call in flight and
        // not one still being sent.
        Assert.True(await server.Plugin.HangStarted.WaitAsync(EventClient.Patience));

        // The client's session id finds the matching session on the server, which then ends it
        // from its side.
        await server.Server.FindSession(client.Client.SessionId)!.CloseAsync();

        Assert.Equal("disconnected:Disconnected", await client.NextEvent());
        // The task was started before the close, so this awaits the outcome of that earlier call.
        var error = await Assert.ThrowsAsync<UserDisconnectedException>(() => call);
        Assert.Equal("User disconnected", error.Message);
        Assert.Equal(0, ((RequestTracker)client.Client.RequestTracker).Count);
    }

    [Fact]
    public async Task Fire_and_forget_sends_without_request_id_and_returns_no_task()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient();
        await client.ConnectTo(server.Address);
        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.FireAndForget);

        var result = proxy.Notify("hello");

        // There is no task to await, so the plugin's own signal below is the only sign that the
        // call arrived.
        Assert.Null(result);
        Assert.Equal(0, ((RequestTracker)client.Client.RequestTracker).Count);
        // Must come before the list is read, because the call may still be on its way when Notify
        // returns.
        Assert.True(await server.Plugin.Notified.WaitAsync(EventClient.Patience));
        Assert.Equal(["hello"], server.Plugin.Notifications);
    }

    [Fact]
    public async Task A_hosted_call_without_request_id_runs_but_sends_no_reply_even_when_it_fails()
    {
        await using var server = ServerFixture.Start();
        using var raw = await RawConnection.ConnectAsync(server.Server.LocalEndpoint);
        // Raw connections do the handshake themselves. Its answer is read and dropped, so the next
        // envelope read belongs to a call.
        await raw.SendAsync(new EnvelopeData { Args = [new Quillmark.Connectivity.TCP.Core.Handshake.HandshakeData(ServerFixture.AppKey, "development")] }, WireAction.Connect);
        (await raw.ReadAsync())!.Dispose();

        // On plugin 50, method 4 records its text, 1 echoes and 6 returns "none". These two calls
        // carry no RequestId.
        await raw.SendAsync(new EnvelopeData { PluginId = 50, MethodId = 4, Args = ["fail"] }, WireAction.SendMessage);
        await raw.SendAsync(new EnvelopeData { PluginId = 50, MethodId = 4, Args = ["quiet"] }, WireAction.SendMessage);
        var id = Guid.NewGuid();
        // This call has an id and serves as a marker: the first envelope read next must be its
        // reply, so an answer to either earlier call would show up here instead.
        await raw.SendAsync(new EnvelopeData { RequestId = id, PluginId = 50, MethodId = 1, Args = ["x"] }, WireAction.SendMessage);

        using var reply = await raw.ReadAsync();
        Assert.Equal(id, reply!.RequestId);
        Assert.True(reply.IsResponse());
        Assert.Equal("echo:x", reply.GetArguments([typeof(string)])[0]);
        // Both calls ran, in the order they were sent.
        Assert.Equal(["fail", "quiet"], server.Plugin.Notifications);
    }

    [Fact]
    public async Task A_call_to_an_unknown_plugin_is_answered_with_an_error_and_the_session_goes_on()
    {
        await using var server = ServerFixture.Start();
        using var raw = await RawConnection.ConnectAsync(server.Server.LocalEndpoint);
        await raw.SendAsync(new EnvelopeData { Args = [new Quillmark.Connectivity.TCP.Core.Handshake.HandshakeData(ServerFixture.AppKey, "development")] }, WireAction.Connect);
        (await raw.ReadAsync())!.Dispose();

        var id = Guid.NewGuid();
        await raw.SendAsync(new EnvelopeData { RequestId = id, PluginId = 99, MethodId = 1, Args = [] }, WireAction.SendMessage);
        using (var reply = await raw.ReadAsync())
        {
            // The error comes back under the call's own RequestId, so a waiting caller can be
            // matched to it.
            Assert.Equal(id, reply!.RequestId);
            Assert.Equal((int)QuillmarkExceptionCode.Unhandled, reply.ErrorCode);
            Assert.Equal("Failed to get plugin with key 99", reply.ErrorMessage);
        }

        // A valid call on the same connection shows that the error did not end the session. The id
        // can be used again because its first call has been answered.
        await raw.SendAsync(new EnvelopeData { RequestId = id, PluginId = 50, MethodId = 6, Args = [] }, WireAction.SendMessage);
        using var next = await raw.ReadAsync();
        Assert.Equal("none", next!.GetArguments([typeof(string)])[0]);
    }

    [Fact]
    public async Task A_call_to_an_unknown_method_of_a_hosted_plugin_is_answered_with_its_error_and_the_session_goes_on()
    {
        await using var server = ServerFixture.Start();
        using var raw = await RawConnection.ConnectAsync(server.Server.LocalEndpoint);
        await raw.SendAsync(new EnvelopeData { Args = [new Quillmark.Connectivity.TCP.Core.Handshake.HandshakeData(ServerFixture.AppKey, "development")] }, WireAction.Connect);
        (await raw.ReadAsync())!.Dispose();

        var id = Guid.NewGuid();
        // Plugin 50 exists but has no method 999, so the lookup fails one step later than for an
        // unknown plugin and gives a different message.
        await raw.SendAsync(new EnvelopeData { RequestId = id, PluginId = 50, MethodId = 999, Args = [] }, WireAction.SendMessage);
        using (var reply = await raw.ReadAsync())
        {
            Assert.Equal(id, reply!.RequestId);
            Assert.Equal((int)QuillmarkExceptionCode.Unhandled, reply.ErrorCode);
            Assert.Equal("Plugin method not found", reply.ErrorMessage);
        }

        // As with the unknown plugin, a normal call must still be answered on this connection.
        await raw.SendAsync(new EnvelopeData { RequestId = id, PluginId = 50, MethodId = 6, Args = [] }, WireAction.SendMessage);
        using var next = await raw.ReadAsync();
        Assert.Equal("none", next!.GetArguments([typeof(string)])[0]);
    }
}
