/*
 * Checks that callbacks scheduled from any thread wait for the game host's next frame and then run
 * on the thread that steps it. MainThreadExecutionSchedulerFactory is added to a host object as a
 * component, creates one scheduler per callback, and host.Step runs what they have queued. The
 * last test covers the same path with a real client and server.
 */
using Orbitrek.Engine;
using Quillmark.Client;

namespace Transport.Tests;

public sealed class SchedulerTests
{
    /// <summary>
    /// Calls arrive as f1, d1, connected, d2, connected, yet run as connected twice, d1, d2, f1.
    /// That grouping matches the order in which the schedulers were created, and within one
    /// scheduler the arrival order holds.
    /// </summary>
    [Fact]
    public void Within_one_frame_connected_runs_before_disconnected_before_failed_whatever_the_arrival_order()
    {
        var log = new RecordingLog();
        using var host = new GameHost(new GameHostOptions { Log = log });
        var factory = host.CreateObject("Quillmark").AddComponent<MainThreadExecutionSchedulerFactory>();
        var ran = new List<string>();
        var connected = factory.Create(() => ran.Add("connected"));
        var disconnected = factory.Create<string>(text => ran.Add("disconnected:" + text));
        var failed = factory.Create<string>(text => ran.Add("failed:" + text));

        var arrivals = new Thread(() =>
        {
            failed.Schedule("f1");
            disconnected.Schedule("d1");
            connected.Schedule();
            disconnected.Schedule("d2");
            connected.Schedule();
        });
        arrivals.Start();
        // Joining ensures that all five calls are queued before the frame; the empty list then
        // shows that scheduling runs nothing itself.
        arrivals.Join();
        Assert.Empty(ran);

        host.Step(1, 0.016f);

        Assert.Equal(["connected", "connected", "disconnected:d1", "disconnected:d2", "failed:f1"], ran);
        // A second frame must find the queues drained and repeat nothing.
        host.Step(1, 0.016f);
        Assert.Equal(5, ran.Count);
    }

    [Fact]
    public void A_failing_handler_is_logged_as_two_error_lines_and_the_rest_still_run()
    {
        var log = new RecordingLog();
        using var host = new GameHost(new GameHostOptions { Log = log });
        var factory = host.CreateObject("Quillmark").AddComponent<MainThreadExecutionSchedulerFactory>();
        var ran = new List<string>();
        var disconnected = factory.Create<string>(text =>
        {
            if (text == "bad")
            {
                throw new InvalidOperationException("handler broke");
            }

            ran.Add(text);
        });
        var connected = factory.Create(() => throw new InvalidOperationException("connected handler broke"));

        disconnected.Schedule("a");
        disconnected.Schedule("bad");
        disconnected.Schedule("b");
        connected.Schedule();
        host.Step(1, 0.016f);

        Assert.Equal(["a", "b"], ran);
        // Two failures give two lines each: the message, then a line naming this class. The
        // disconnected scheduler was created first here, so its error comes first.
        Assert.Equal(4, log.Errors.Count);
        Assert.Equal("handler broke", log.Errors[0]);
        Assert.Contains(nameof(SchedulerTests), log.Errors[1]);
        Assert.Equal("connected handler broke", log.Errors[2]);
    }

    [Fact]
    public async Task Main_thread_client_delivers_its_events_in_the_frame_update()
    {
        await using var server = ServerFixture.Start();
        using var host = new GameHost(new GameHostOptions { Log = new RecordingLog() });
        using var client = MainThreadClientFactory.GetClient(host, ServerFixture.NewHost());
        using var connected = new ManualResetEventSlim();
        // Read after the await, so it names the thread that will call Step.
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has id -1, so an event that never came cannot match.
        var deliveredOn = -1;
        client.OnConnected += () =>
        {
            deliveredOn = Environment.CurrentManagedThreadId;
            connected.Set();
        };

        ((Client)client).InitiateConnect(server.Address);
        // A frame loop on this thread: each frame waits briefly on the event, as a game frame would pass.
        var deadline = DateTime.UtcNow + EventClient.Patience;
        // The handler runs inside Step, so this thread must keep stepping until the event is set
        // or patience runs out.
        while (!connected.Wait(5) && DateTime.UtcNow < deadline)
        {
            host.Step(1, 0.016f);
        }

        Assert.True(connected.IsSet);
        Assert.Equal(mainThread, deliveredOn);
        Assert.NotNull(host.Find(MainThreadClientFactory.SchedulerObjectName));
    }
}
