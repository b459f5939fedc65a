/*
 * Checks the client's and the server's reply handling from both ends. The first two tests run a
 * real client and look at which thread a caller resumes on, using the ReplyThread flag and a
 * thread-local marker. The third drives a Request and its RequestTracker directly, without a
 * server, through the possible orders of reply, wait and cancellation. The last bypasses the
 * client and writes raw frames in one send, so that the server reads many calls together.
 */
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using Quillmark.Server.Protocol;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Transport.Tests;

/// <summary>How replies travel: callers woken on the thread that read their reply, and replies of calls read together.</summary>
public sealed class ReplyPathTests
{
    /// <summary>
    /// Each round awaits one call and then blocks on a second from the resumed code. If the only
    /// reader were the blocked thread, the inner reply could never arrive and the bounded Wait
    /// would fail the test rather than hang it.
    /// </summary>
    [Fact]
    public async Task A_caller_that_blocks_on_another_call_where_its_reply_woke_it_does_not_stop_replies_being_read()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient();
        await client.ConnectTo(server.Address);
        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);

        // No synchronization context, so each caller goes on wherever its reply released it.
        var (answers, wokenWhereRead) = await Task.Run(async () =>
        {
            var answers = new List<string>();
            var wokenWhereRead = 0;
            for (var i = 0; i < 20; i++)
            {
                answers.Add(await proxy.Echo("outer" + i));
                // The flag is read straight after the await, while still on the thread that
                // resumed the caller. It is counted, not asserted each round, because a reply that
                // arrives before the await lets the caller simply carry on where it was.
                wokenWhereRead += ReplyThread.LoopHandedOn ? 1 : 0;

                // Blocks the thread this caller was woken on until a later reply is read.
                var inner = proxy.Echo("inner" + i);
                Assert.True(inner.Wait(EventClient.Patience), "the reply to a call made by a blocked caller was never read");
                answers.Add(inner.Result);
            }

            return (answers, wokenWhereRead);
        });

        // The loop is sequential, so the order is fixed: outer0, inner0, outer1, inner1 and so on.
        Assert.Equal(Enumerable.Range(0, 20).SelectMany(i => new[] { "echo:outer" + i, "echo:inner" + i }), answers);
        Assert.True(wokenWhereRead > 0, "no caller went on on the thread that read its reply");
    }

    /// <summary>
    /// A pending Hang is ended by a Disconnect issued from a caller that was itself resumed in
    /// place. The test then asks whether the hanging call's continuation ran on that caller's
    /// stack.
    /// </summary>
    [Fact]
    public async Task Waits_that_a_caller_woken_in_place_ends_go_on_elsewhere_not_nested_in_its_code()
    {
        await using var server = ServerFixture.Start();
        using var client = server.NewClient();
        await client.ConnectTo(server.Address);
        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);
        var hanging = proxy.Hang();
        Assert.True(await server.Plugin.HangStarted.WaitAsync(EventClient.Patience));
        using var insideCaller = new ThreadLocal<bool>();
        var endedInside = new TaskCompletionSource<bool>();
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // task, so the thread-local value it reads shows whether that thread was inside the marked
        // stretch of the caller. Without the option it would normally be queued to the pool and
        // prove nothing.
        _ = hanging.ContinueWith(_ => endedInside.TrySetResult(insideCaller.Value), TaskContinuationOptions.ExecuteSynchronously);

        await Task.Run(async () =>
        {
            // Until a reply wakes this caller on the thread that read it, as it does unless the reply came first.
            for (var i = 0; i < 50 && !ReplyThread.LoopHandedOn; i++)
            {
                await proxy.Echo("woken in place?");
            }

            Assert.True(ReplyThread.LoopHandedOn);
            // Closing the connection here ends the hanging call's wait from inside this caller's code.
            insideCaller.Value = true;
            client.Client.Disconnect();
            // The marker is cleared at once, so a continuation that later reuses this pool thread
            // reads false.
            insideCaller.Value = false;
        });

        Assert.False(await endedInside.Task.WaitAsync(EventClient.Patience), "a caller's continuation ran nested in another caller's code");
        await Assert.ThrowsAsync<Quillmark.PluginSDK.Exceptions.UserDisconnectedException>(() => hanging);
    }

    /// <summary>
    /// The columns after the scenario name are before, during, cancel, cancelAfterReply and the
    /// expected outcome, which is either the response text or the exception message.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, string> Outcomes() => new()
    {
        { "reply before the wait", true, false, false, false, "answer" },
        { "reply during the wait", false, true, false, false, "answer" },
        { "cancelled during the wait", false, true, true, false, "User disconnected" },
        { "no reply at all", false, false, false, false, "Timeout occurred" },
        // The session closing right behind a reply whose waiter has not run yet.
        { "reply, then cancelled, before the wait", true, false, false, true, "answer" },
        { "reply, then cancelled, during the wait", false, true, false, true, "answer" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task A_blocking_wait_and_an_asynchronous_one_end_with_the_outcome_whenever_it_comes(string scenario, bool before, bool during, bool cancel, bool cancelAfterReply, string outcome)
    {
        // Both kinds of wait must end alike, so each row runs twice, with a new request and
        // tracker each time.
        foreach (var blocking in new[] { true, false })
        {
            // The 300 ms limit lets the row without a reply time out quickly, well inside
            // Patience.
            var request = new Quillmark.PluginExecutor.Impl.Request(300);
            request.SetReturnTypeAndResetFlag(typeof(string));
            var tracker = new Quillmark.PluginExecutor.Impl.RequestTracker();
            tracker.AssignIdAndTrack(request);
            // Plays the row's ending: either cancellation alone, or a reply that may be followed
            // by cancellation. The response is stored before Signal, so a waiter that wakes finds
            // it there.
            void End()
            {
                if (cancel)
                {
                    tracker.CancelAllRequests();
                    return;
                }

                request.SetResponse("answer");
                request.Signal();
                if (cancelAfterReply)
                {
                    tracker.CancelAllRequests();
                }
            }

            if (before)
            {
                End();
            }

            // Request.Wait blocks, so it gets a LongRunning task instead of tying up a pool
            // thread.
            var wait = blocking ? Task.Factory.StartNew(request.Wait, TaskCreationOptions.LongRunning) : request.WaitAsync();
            if (during)
            {
                End();
            }

            var failure = await Record.ExceptionAsync(() => wait.WaitAsync(EventClient.Patience));
            Assert.True(outcome == (failure?.Message ?? request.Response as string), $"{scenario}, blocking {blocking}: {failure?.Message ?? request.Response}");
        }
    }

    /// <summary>
    /// The columns are the scenario name, the server's MaxCallsInFlight, the number of calls that
    /// expect a reply, and whether a Disconnect frame ends the batch.
    /// </summary>
    public static TheoryData<string, int, int, bool> Batches() => new()
    {
        // One slot: every call's slot must come back before the next call of the same read can run.
        { "one slot, many small calls", 1, 300, false },
        { "a few slots, calls and failures", 4, 200, false },
        { "calls then the peer's goodbye", 32, 100, true },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public async Task Calls_read_together_are_each_answered_once_with_their_own_reply(string scenario, int slots, int calls, bool disconnectAfter)
    {
        await using var server = ServerFixture.Start(new SessionServerOptions
        {
            Port = 0,
            Applications = [(ServerFixture.AppKey, "development")],
            MaxCallsInFlight = slots,
        });
        using var peer = await RawConnection.HandshakenAsync(server.Server.LocalEndpoint);
        // Replies are matched by request id, so the test doesn't depend on the order in which they
        // come back.
        var expected = new Dictionary<Guid, string>();
        using var batch = new MemoryStream();
        var large = new string('x', 70 * 1024);
        for (var i = 0; i < calls; i++)
        {
            // The failing arm is tested first: i = 3 expects "error:no 3", i = 5 the large echo,
            // and i = 38, which fits both patterns, expects "error:no 38".
            var id = Guid.NewGuid();
            // Mostly small echoes; every seventh fails, every eleventh is too large to travel with the others.
            var (method, args, reply) = (i % 7, i % 11) switch
            {
                (3, _) => ((ushort)2, new object?[] { 0, "no " + i }, "error:no " + i),
                (_, 5) => ((ushort)1, new object?[] { large }, "echo:" + large),
                _ => ((ushort)1, new object?[] { "n" + i }, "echo:n" + i),
            };
            expected[id] = reply;
            batch.Write(RawConnection.Frame(new EnvelopeData { RequestId = id, PluginId = 50, MethodId = method, Args = args }, WireAction.SendMessage));
        }

        // A call without a request id runs but is not answered.
        batch.Write(RawConnection.Frame(new EnvelopeData { PluginId = 50, MethodId = 4, Args = ["quiet"] }, WireAction.SendMessage));
        // The goodbye comes last in the batch, so the calls ahead of it must still be answered
        // before the connection closes.
        if (disconnectAfter)
        {
            batch.Write(RawConnection.Frame(new EnvelopeData(), WireAction.Disconnect));
        }

        await peer.SendRawAsync(batch.ToArray());
        var received = new Dictionary<Guid, string>();
        for (var i = 0; i < calls; i++)
        {
            using var envelope = await peer.ReadAsync();
            Assert.True(envelope is not null, $"{scenario}: only {i} of {calls} replies came");
            var text = envelope.ErrorMessage is { } error ? "error:" + error : (string)envelope.GetArguments([typeof(string)])[0]!;
            // TryAdd returns false for an id already seen, which catches a duplicate reply; an
            // unknown id would surface in the dictionary comparison below.
            Assert.True(received.TryAdd(envelope.RequestId!.Value, text), $"{scenario}: a second reply to one call");
        }

        Assert.Equal(expected, received);
        Assert.True(await server.Plugin.Notified.WaitAsync(EventClient.Patience));
        if (disconnectAfter)
        {
            Assert.True(await peer.WaitForCloseAsync());
        }
        else
        {
            // A slot may be given back slightly after its reply is sent, so the count is polled
            // rather than checked once.
            Assert.True(SpinWait.SpinUntil(() => server.Server.Sessions.All(s => s.CallsInFlight == 0), EventClient.Patience), $"{scenario}: slots not given back");
        }
    }
}
