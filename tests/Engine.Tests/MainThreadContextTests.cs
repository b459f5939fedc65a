namespace Orbitrek.Engine.Tests;

public class MainThreadContextTests
{
    [Fact]
    public void An_await_in_update_resumes_on_the_host_thread_in_a_later_tick_between_fixed_steps_and_update()
    {
        using GameHost host = TestHost.Create();
        var calls = new List<string>();
        var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        CallRecorder c = host.CreateObject("a").AddComponent<CallRecorder>();
        c.Calls = calls;
        bool asked = false;
        c.OnUpdate = recorder =>
        {
            if (asked) return;
            asked = true;
            _ = AwaitAnswer();
        };

        async Task AwaitAnswer()
        {
            int value = await answer.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            calls.Add("resumed:" + value);
        }

        host.Tick(0.02f);
        var answering = new Thread(() => answer.SetResult(7));
        answering.Start();
        answering.Join();
        host.Step(2, 0.02f);
        calls.RemoveAll(call => call.EndsWith("Late" + "Update", StringComparison.Ordinal));

        Assert.Equal(new[]
        {
            "c:Start", "c:FixedUpdate", "c:Update",
            "c:FixedUpdate", "resumed:7", "c:Update",
            "c:FixedUpdate", "c:Update",
        }, calls);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Each_tick_runs_what_was_posted_before_it_in_order_and_leaves_later_posts_for_the_next()
    {
        using GameHost host = TestHost.Create();
        var ran = new List<string>();
        host.MainThread.Post(_ => ran.Add("first"), null);
        host.MainThread.Post(_ =>
        {
            ran.Add("second");
            host.MainThread.Post(_ => ran.Add("posted by second"), null);
        }, null);
        Assert.Empty(ran);

        host.Tick(0.02f);
        Assert.Equal(new[] { "first", "second" }, ran);
        host.Tick(0.02f);
        Assert.Equal(new[] { "first", "second", "posted by second" }, ran);
    }

    [Fact]
    public void The_context_is_current_only_inside_a_tick_or_an_entered_scope()
    {
        using GameHost host = TestHost.Create();
        SynchronizationContext? outside = SynchronizationContext.Current;
        SynchronizationContext? inUpdate = null;
        host.CreateObject("a").AddComponent<CallRecorder>().OnUpdate = _ => inUpdate = SynchronizationContext.Current;

        host.Tick(0.02f);
        Assert.Same(host.MainThread, inUpdate);
        Assert.Same(outside, SynchronizationContext.Current);

        using (host.EnterMainThread())
        {
            Assert.Same(host.MainThread, SynchronizationContext.Current);
            Assert.Same(host.MainThread, host.MainThread.CreateCopy());
        }
        Assert.Same(outside, SynchronizationContext.Current);
    }

    [Fact]
    public void A_failing_continuation_is_an_error_line_and_the_others_still_run()
    {
        using GameHost host = TestHost.Create(out RecordingLog log, rethrow: false);
        var ran = new List<string>();
        host.MainThread.Post(_ => throw new InvalidOperationException("continuation broke"), null);
        host.MainThread.Post(_ => ran.Add("after"), null);

        host.Tick(0.02f);

        Assert.Equal(new[] { "after" }, ran);
        Assert.Single(log.Errors);
        Assert.Contains("continuation broke", log.Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_host_told_to_rethrow_fails_the_tick_with_the_continuation_error()
    {
        using GameHost host = TestHost.Create(out RecordingLog log, rethrow: true);
        host.MainThread.Post(_ => throw new InvalidOperationException("continuation broke"), null);

        Assert.Throws<InvalidOperationException>(() => host.Tick(0.02f));
        Assert.Contains("continuation broke", log.Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Send_from_another_thread_waits_for_the_tick_that_runs_it()
    {
        using GameHost host = TestHost.Create();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var sender = new Thread(() => host.MainThread.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        sender.Start();
        // The sender is parked until a tick runs its callback; tick until it is through.
        while (!sender.Join(1)) host.Tick(0.02f);

        Assert.Equal(mainThread, ranOn);
    }
}
