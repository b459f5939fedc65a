/*
 * Checks that a call keeps its reply when the session ends immediately behind it. Each case plays
 * many short sessions against a scripted peer, which collects all calls and then sends every reply
 * and the ending back to back. Meanwhile spinning threads load the processor cores, to widen the
 * gap between a reply's arrival and its caller waking up. Lost calls are gathered across the
 * rounds and reported together at the end.
 */
using Quillmark.Client;
using Quillmark.Client.ExecutionScheduling;
using Quillmark.Connectivity.TCP.Core.Handshake;
using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using Xunit.Abstractions;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Transport.Tests;

/// <summary>A call whose reply arrived keeps it, whatever ends the session right behind the reply.</summary>
[Collection(AnsweredCallCollection.Name)]
public sealed class AnsweredCallTests(ITestOutputHelper output)
{
    /// <summary>
    /// Many repeats, because the outcome depends on thread timing: 80 rounds of 46 calls make 3680
    /// calls for each ending.
    /// </summary>
    private const int Rounds = 80;
    private const int CallsPerRound = 46;

    /// <summary>
    /// The word "goodbye" is compared literally in the test; any other value runs as an end of
    /// stream.
    /// </summary>
    public static TheoryData<string> Endings() => new() { "end of stream", "goodbye" };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task Every_call_answered_before_the_server_ends_the_session_succeeds(string ending)
    {
        var failed = new List<string>();
        // A busy machine: every core spins, so woken callers run late, after the loop has read the ending. The spinners
        // are threads of their own: taking the pool's workers instead left the test waiting on the pool's slow growth.
        using var busy = new CancellationTokenSource();
        // ToArray matters: a lazy sequence would create new threads on each pass, and the Join
        // loop would meet threads that were never started. Background threads do not keep the
        // process alive.
        var spinners = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() => Spin(busy.Token)) { IsBackground = true }).ToArray();
        foreach (var spinner in spinners)
        {
            spinner.Start();
        }

        for (var round = 0; round < Rounds; round++)
        {
            failed.AddRange(await RoundAsync(ending == "goodbye", round));
        }

        // Must precede the joins, since a spinner returns only once the token is cancelled.
        await busy.CancelAsync();
        foreach (var spinner in spinners)
        {
            spinner.Join();
        }

        output.WriteLine($"{ending}: {failed.Count} of {Rounds * CallsPerRound} answered calls failed over {Rounds} rounds");
        Assert.True(failed.Count == 0, $"{failed.Count} answered calls failed, first: {failed.FirstOrDefault()}");
    }

    private static void Spin(CancellationToken stop)
    {
        // SpinWait keeps the core occupied, where a sleep would give it up. The token is looked at
        // between bursts.
        while (!stop.IsCancellationRequested)
        {
            Thread.SpinWait(1000);
        }
    }

    /// <summary>One session: the peer reads every call, then writes all the replies and its ending in one go.</summary>
    private static async Task<IEnumerable<string>> RoundAsync(bool goodbye, int round)
    {
        using var peer = new ScriptedPeer();
        using var client = new EventClient(new Client(new ThreadPoolExecutionSchedulerFactory(), ServerFixture.NewHost()));
        client.Client.InitiateConnect(peer.Address);
        using var connection = await peer.AcceptAsync();
        (await connection.ReadAsync())!.Dispose();
        // The handshake is answered by hand, after the client's opening message has been read.
        // Session ids start at 1 for round 0.
        var timings = new HandshakeResult { Success = true, SessionId = new SessionId(round + 1), HealthCheckDelayMillis = 1000, PingTimeoutMillis = 60000, PingIntervalMillis = 60000 };
        await connection.SendAsync(new EnvelopeData { Args = [timings] }, WireAction.Connect);
        Assert.Equal("connected", await client.NextEvent());

        var proxy = client.Client.GetProxy<ITestPlugin>(Invocation.Wait);
        // ToArray starts all the calls now and keeps their tasks by index; left lazy, none would
        // be sent before the peer starts reading.
        var calls = Enumerable.Range(0, CallsPerRound).Select(i => proxy.Echo("call" + i)).ToArray();
        using var replies = new MemoryStream();
        for (var i = 0; i < CallsPerRound; i++)
        {
            using var call = await connection.ReadAsync();
            Assert.NotNull(call);
            var text = (string)call.GetArguments([typeof(string)])[0]!;
            // The reply copies the call's RequestId, so each answer finds its caller in whatever
            // order the calls arrived.
            replies.Write(RawConnection.Frame(new EnvelopeData { RequestId = call.RequestId, Args = ["echo:" + text] }, WireAction.SendMessage));
        }

        if (goodbye)
        {
            // Goes into the same buffer, directly behind the last reply.
            replies.Write(RawConnection.Frame(new EnvelopeData(), WireAction.Disconnect));
        }

        await connection.SendRawAsync(replies.ToArray());
        if (!goodbye)
        {
            // Closing right after the write puts the end of the stream behind the replies, without
            // a Disconnect message.
            connection.Dispose();
        }

        var failures = new List<string>();
        for (var i = 0; i < CallsPerRound; i++)
        {
            // Only the client's own exceptions count as lost calls. A wrong echo, or a wait that
            // outlasts Patience, fails the test at once.
            try
            {
                Assert.Equal("echo:call" + i, await calls[i].WaitAsync(EventClient.Patience));
            }
            catch (Quillmark.PluginSDK.Exceptions.QuillmarkException e)
            {
                failures.Add($"round {round}, call {i}: {e.Message}");
            }
        }

        // Only the prefix is compared, since both endings come through here.
        Assert.StartsWith("disconnected:", await client.NextEvent());
        return failures;
    }
}

/// <summary>Alone, since it keeps the process's workers busy on purpose.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnsweredCallCollection
{
    /// <summary>
    /// Ties the test class to this definition, which switches off parallel running for it.
    /// </summary>
    public const string Name = "Answered calls";
}
