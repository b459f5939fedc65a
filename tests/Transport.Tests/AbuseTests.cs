/*
 * Starts a session server for each test and talks to it through RawConnection, which can send
 * calls in bulk, leave replies unread or omit the handshake. The tests cover the limits in
 * SessionServerOptions (calls in flight, waiting reply bytes, handshake time, connection counts),
 * the amount of logging, and the text returned for arguments that do not decode. They wait for a
 * signal, such as a semaphore, a reply or a closed socket, before they look at server state, since
 * the server works concurrently with them.
 */
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using Quillmark.Server.Protocol;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Transport.Tests;

/// <summary>Peers that behave as an attacker would, against the real server on loopback, beside a healthy client.</summary>
public sealed class AbuseTests
{
    /// <summary>
    /// A test overrides the limits it is about and leaves the rest at these defaults, which are
    /// roomy enough not to trigger first. Port 0 lets the system pick a free port, so connections
    /// must take the address from the running server.
    /// </summary>
    private static SessionServerOptions Options(
        int maxCallsInFlight = 32,
        int writeBudget = 4 * 1024 * 1024,
        int handshakeTimeout = 5000,
        int maxConnections = 10_000,
        int maxPerAddress = 256) => new()
        {
            Port = 0,
            Applications = [(ServerFixture.AppKey, "development")],
            MaxCallsInFlight = maxCallsInFlight,
            WriteBudgetBytes = writeBudget,
            HandshakeTimeoutMillis = handshakeTimeout,
            MaxConnections = maxConnections,
            MaxConnectionsPerAddress = maxPerAddress,
        };

    [Fact]
    public async Task A_peer_that_pipelines_calls_gets_only_its_share_in_flight_while_a_healthy_session_is_served()
    {
        await using var server = ServerFixture.Start(Options(maxCallsInFlight: 4));
        using var abuser = await RawConnection.HandshakenAsync(server.Server.LocalEndpoint);

        // 2,000 calls that never finish: without a bound each holds a task and, once answered, a reply buffer.
        await abuser.SendRawAsync(RawConnection.Calls(2000, 50, 3, []));
        // HangStarted is released once for each call that enters the hanging method. Taking four
        // permits proves that the abuser's four slots are filled; a timeout returns false and
        // fails the test.
        for (var i = 0; i < 4; i++)
        {
            Assert.True(await server.Plugin.HangStarted.WaitAsync(EventClient.Patience));
        }

        using var healthy = server.NewClient();
        await healthy.ConnectTo(server.Address);
        var proxy = healthy.Client.GetProxy<ITestPlugin>(Invocation.Wait);
        // The limit counts per session. If the slots were shared, this call would wait behind the
        // four that never finish.
        Assert.Equal("echo:still here", await proxy.Echo("still here"));

        // The loop above used up four permits, so any left here would mean that a fifth call had
        // started.
        Assert.Equal(0, server.Plugin.HangStarted.CurrentCount);
        // The healthy session may still hold its slot for a moment after its reply went out.
        Assert.Equal(4, server.Server.Sessions.Max(s => s.CallsInFlight));
    }

    /// <summary>
    /// The budget of 256 KiB equals about four replies of 64 KiB. With 64 calls allowed in flight,
    /// the call limit leaves room for far more waiting replies than that, so the budget is what
    /// ends the session.
    /// </summary>
    [Fact]
    public async Task A_peer_that_never_reads_its_replies_is_closed_with_one_line_once_over_its_write_budget()
    {
        var log = new LineCollector();
        await using var server = ServerFixture.Start(Options(maxCallsInFlight: 64, writeBudget: 256 * 1024), log.Factory);
        using var abuser = await RawConnection.HandshakenAsync(server.Server.LocalEndpoint);
        var text = new string('x', 64 * 1024);

        // 64 KiB per reply: the socket's buffers fill within a few hundred replies, then replies wait on the server.
        var flood = Task.Run(async () =>
        {
            try
            {
                for (var i = 0; i < 2000; i++)
                {
                    await abuser.SendRawAsync(RawConnection.Calls(1, 50, 1, [text]));
                }
            }
            catch (IOException)
            {
                // The server closed the session under the flood.
            }
        });

        // A server that stopped reading without closing would leave the flood stuck in a send; the
        // time limit turns that into a failure.
        await flood.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(await abuser.WaitForCloseAsync());
        // Exactly one line may report the closing, however many replies were waiting. All
        // collected lines serve as the failure message.
        Assert.True(log.Lines.Count(l => l.Contains("bytes of replies waiting to be written", StringComparison.Ordinal)) == 1, string.Join(Environment.NewLine, log.Lines));

        // Closing the abuser must leave the server able to accept and serve others.
        using var healthy = server.NewClient();
        await healthy.ConnectTo(server.Address);
        Assert.Equal("echo:ok", await healthy.Client.GetProxy<ITestPlugin>(Invocation.Wait).Echo("ok"));
    }

    [Fact]
    public async Task A_flood_of_failing_calls_writes_a_bounded_number_of_log_lines()
    {
        var log = new LineCollector();
        await using var server = ServerFixture.Start(Options(), log.Factory);
        using var abuser = await RawConnection.HandshakenAsync(server.Server.LocalEndpoint);
        const int Calls = 3000;

        // Half to a plugin nobody hosts, half to a method that throws: two causes.
        await abuser.SendRawAsync(RawConnection.Calls(Calls / 2, 99, 1, []));
        await abuser.SendRawAsync(RawConnection.Calls(Calls / 2, 50, 2, [-1, "refused"]));
        // Each of the 3,000 calls still gets its own error reply; only the logging is limited.
        // Reading them all first means that the server has handled every failure before the log is
        // counted.
        for (var i = 0; i < Calls; i++)
        {
            using var reply = await abuser.ReadAsync();
            Assert.NotNull(reply);
            Assert.NotNull(reply.ErrorMessage);
        }

        // Each cause: the session's first few lines, and nothing more from it within the interval.
        var lines = log.Lines.Where(l => !l.StartsWith("Session server listening", StringComparison.Ordinal)).ToList();
        // Two causes with up to three lines each allow at most six. The lower bound of two catches
        // failures that are not logged at all.
        Assert.InRange(lines.Count, 2, 2 * 3);
    }

    [Fact]
    public async Task A_connection_that_only_pings_and_never_handshakes_is_closed_by_the_deadline()
    {
        // With a ping every 50 ms, about six fit into the 300 ms, so the test fails if traffic
        // extends the deadline.
        await using var server = ServerFixture.Start(Options(handshakeTimeout: 300));
        using var silent = await RawConnection.ConnectAsync(server.Server.LocalEndpoint);
        using var stop = new CancellationTokenSource();
        // Pings run beside the wait for the close. The loop ends normally either when the server
        // closes the socket under a send or when the token is cancelled, hence the ignored
        // exceptions.
        var pinging = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await silent.SendAsync(new EnvelopeData(), WireAction.Ping);
                    await Task.Delay(50, stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
        });

        Assert.True(await silent.WaitForCloseAsync());
        // Cancelling before awaiting ends the loop even if no send has failed yet.
        await stop.CancelAsync();
        await pinging;
        // The server forgets the session just after the socket closes, so give that a moment.
        Assert.True(SpinWait.SpinUntil(() => server.Server.SessionCount == 0, TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Each row lowers one cap to 3 and keeps the other well above it, so the fourth connection can
    /// be over the named cap only.
    /// </summary>
    public static TheoryData<string, int, int> Caps() => new()
    {
        { "per node", 3, 256 },
        { "per address", 10_000, 3 },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task Connections_over_the_cap_are_closed_at_once_and_a_freed_place_is_taken_again(string cap, int maxConnections, int maxPerAddress)
    {
        await using var server = ServerFixture.Start(Options(maxConnections: maxConnections, maxPerAddress: maxPerAddress));
        var admitted = new List<RawConnection>();
        for (var i = 0; i < 3; i++)
        {
            admitted.Add(await RawConnection.HandshakenAsync(server.Server.LocalEndpoint));
        }

        Assert.True(await IsClosedAtOnceAsync(server), cap);

        // The handler is attached before the connection is dropped, or the event could pass
        // unseen. It fires again for later closings, which TrySetResult tolerates where SetResult
        // would throw.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Server.SessionClosed += _ => closed.TrySetResult();
        admitted[0].Dispose();
        await closed.Task.WaitAsync(EventClient.Patience);
        // Connecting again before the server has released the place would run into the cap, hence
        // the wait above.
        using var again = await RawConnection.HandshakenAsync(server.Server.LocalEndpoint);
        // The first connection is disposed a second time here, so Dispose has to allow repeated
        // calls.
        foreach (var connection in admitted)
        {
            connection.Dispose();
        }
    }

    /// <summary>
    /// True means refused, whether the connection opened and was then closed or the connect itself
    /// failed.
    /// </summary>
    private static async Task<bool> IsClosedAtOnceAsync(ServerFixture server)
    {
        try
        {
            using var refused = await RawConnection.ConnectAsync(server.Server.LocalEndpoint);
            return await refused.WaitForCloseAsync();
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The reset can arrive before the connect completes on this side.
            return true;
        }
    }
}

/// <summary>
/// Sends arguments of the wrong type and checks both sides of the split: the peer learns just the
/// position, while the decoder's detail goes to the server's log.
/// </summary>
public sealed class ErrorTextTests
{
    /// <summary>
    /// Positions count from one. In the last row the number 1 decodes and the map after it does
    /// not, so the reply names argument 2.
    /// </summary>
    public static TheoryData<string, ushort, object?[], string> BadArguments() => new()
    {
        { "a number for a text", 1, [42], "Invalid argument 1" },
        { "a map for a text", 1, [new Dictionary<string, int> { ["a"] = 1 }], "Invalid argument 1" },
        { "a text for a number", 2, ["one", "message"], "Invalid argument 1" },
        { "a map for the second", 2, [1, new Dictionary<string, int> { ["a"] = 1 }], "Invalid argument 2" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public async Task An_argument_that_does_not_decode_gets_a_fixed_text_naming_only_its_position(string scenario, ushort method, object?[] args, string expected)
    {
        var log = new LineCollector();
        await using var server = ServerFixture.Start(new SessionServerOptions { Port = 0, Applications = [(ServerFixture.AppKey, "development")] }, log.Factory);
        using var peer = await RawConnection.HandshakenAsync(server.Server.LocalEndpoint);

        await peer.SendRawAsync(RawConnection.Calls(1, 50, method, args));
        using var reply = await peer.ReadAsync();

        Assert.NotNull(reply);
        Assert.True(expected == reply.ErrorMessage, $"{scenario}: {reply.ErrorMessage}");
        // The details the client no longer sees are in the server's log.
        Assert.Contains(log.Lines, l => l.Contains("deserialize", StringComparison.OrdinalIgnoreCase));
    }
}
