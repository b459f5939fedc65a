/*
 * Checks that work posted to the host's synchronization context, directly or by an await, runs on
 * the main thread at a fixed place in the frame. During a tick the context is current, so an await
 * begun in a callback captures it and its continuation waits in the queue. The next tick runs that
 * queue before its fixed steps. Worker threads are joined before the next tick, which keeps the
 * order of events the same on each run.
 */
namespace Orbitrek.Engine.Tests;

public class MainThreadContextTests
{
    [Fact]
    public void An_await_started_in_a_frame_continues_on_the_main_thread_in_a_later_frame()
    {
        using var host = TestHost.Create();
        var awaiter = host.CreateObject("o").AddComponent<AwaitingComponent>();
        // RunContinuationsAsynchronously keeps SetResult from running the awaiting code inline on
        // the worker thread.
        var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        awaiter.Source = answer.Task;
        var mainThread = Environment.CurrentManagedThreadId;

        host.Step(1, 0.02f);
        var worker = new Thread(() => answer.SetResult(7));
        worker.Start();
        // After the join the result is set, yet the component must not have seen it: the
        // continuation is pending until the main thread ticks.
        worker.Join();
        Assert.Null(awaiter.Result);
        Assert.True(host.MainThread.Pending > 0);

        host.Step(1, 0.02f);
        Assert.Equal(7, awaiter.Result);
        Assert.Equal(mainThread, awaiter.ContinuedOn);
        // The await began in frame 1 and resumes in the second tick, where FrameCount is already
        // 2.
        Assert.Equal(2, awaiter.ContinuedInFrame);
    }

    [Fact]
    public void A_failing_continuation_is_logged_and_the_others_still_run()
    {
        using var host = TestHost.Create(out var log);
        var ran = new List<string>();
        // Posted first, so the second callback runs only if this failure is caught per callback
        // and not for the queue as a whole.
        host.MainThread.Post(_ => throw new InvalidOperationException("boom"), null);
        host.MainThread.Post(_ => ran.Add("second"), null);

        host.Step(1, 0.02f);
        Assert.Equal(new[] { "second" }, ran);
        Assert.Contains(log.Lines, l => l.IsError && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void An_await_in_update_resumes_in_the_next_tick_after_the_starts_and_before_the_fixed_steps()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var mainThread = Environment.CurrentManagedThreadId;
        // Starts at -1 so that a continuation that never ran can't pass for one on the main
        // thread.
        var resumedOn = -1;
        var c = host.CreateObject("a").AddComponent<CallRecorder>();
        c.Calls = calls;
        var asked = false;
        c.OnUpdate = recorder =>
        {
            // Update runs in each of the three ticks, but the answer should be awaited once.
            if (asked)
            {
                return;
            }

            asked = true;
            _ = AwaitAnswer();
        };

        // Called from Update, so the await captures the host's context and the rest of the method
        // returns to the main thread.
        async Task AwaitAnswer()
        {
            var value = await answer.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            calls.Add("resumed:" + value);
        }

        host.Tick(0.02f);
        var answering = new Thread(() => answer.SetResult(7));
        answering.Start();
        answering.Join();
        host.Step(2, 0.02f);
        // Drops the LateUpdate entries, leaving only the calls whose order around the continuation
        // matters here.
        calls.RemoveAll(call => call.EndsWith("Late" + "Update", StringComparison.Ordinal));

        // Each row is one tick. The continuation stands at the start of the second, ahead of its
        // FixedUpdate, and doesn't appear again in the third.
        Assert.Equal(new[]
        {
            "c:Start", "c:FixedUpdate", "c:Update",
            "resumed:7", "c:FixedUpdate", "c:Update",
            "c:FixedUpdate", "c:Update",
        }, calls);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Each_tick_runs_what_was_posted_before_it_in_order_and_leaves_later_posts_for_the_next()
    {
        using var host = TestHost.Create();
        var ran = new List<string>();
        host.MainThread.Post(_ => ran.Add("first"), null);
        host.MainThread.Post(_ =>
        {
            ran.Add("second");
            // A post made while the queue is being run waits for the next tick, so a callback that
            // posts itself again can't keep one frame from ending.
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
        using var host = TestHost.Create();
        // Remembers the test runner's own context, which may be null, to check that both the tick
        // and the scope put it back.
        var outside = SynchronizationContext.Current;
        SynchronizationContext? inUpdate = null;
        host.CreateObject("a").AddComponent<CallRecorder>().OnUpdate = _ => inUpdate = SynchronizationContext.Current;

        host.Tick(0.02f);
        Assert.Same(host.MainThread, inUpdate);
        Assert.Same(outside, SynchronizationContext.Current);

        using (host.EnterMainThread())
        {
            Assert.Same(host.MainThread, SynchronizationContext.Current);
            // Copies are the same instance, so code that copies the context still posts to this
            // host's queue.
            Assert.Same(host.MainThread, host.MainThread.CreateCopy());
        }
        Assert.Same(outside, SynchronizationContext.Current);
    }

    /// <summary>
    /// Starts waiting in its first frame and notes the thread and frame in which it resumed. Source
    /// must be set before that frame, because Start awaits it unchecked.
    /// </summary>
    private sealed class AwaitingComponent : Component
    {
        public Task<int>? Source;
        /// <summary>
        /// Stays null until the await completes, which tells "not resumed yet" apart from an answer
        /// of 0.
        /// </summary>
        public int? Result;
        public int ContinuedOn;
        public long ContinuedInFrame;

        protected internal override void Start() => _ = WaitAsync();

        private async Task WaitAsync()
        {
            Result = await Source!;
            ContinuedOn = Environment.CurrentManagedThreadId;
            ContinuedInFrame = Time.FrameCount;
        }
    }
}
