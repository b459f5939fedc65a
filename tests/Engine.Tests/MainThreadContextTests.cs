namespace Orbitrek.Engine.Tests;

public class MainThreadContextTests
{
    [Fact]
    public void An_await_started_in_a_frame_continues_on_the_main_thread_in_a_later_frame()
    {
        using GameHost host = TestHost.Create();
        var awaiter = host.CreateObject("o").AddComponent<AwaitingComponent>();
        var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        awaiter.Source = answer.Task;
        int mainThread = Environment.CurrentManagedThreadId;

        host.Step(1, 0.02f);
        var worker = new Thread(() => answer.SetResult(7));
        worker.Start();
        worker.Join();
        Assert.Null(awaiter.Result);
        Assert.True(host.MainThread.Pending > 0);

        host.Step(1, 0.02f);
        Assert.Equal(7, awaiter.Result);
        Assert.Equal(mainThread, awaiter.ContinuedOn);
        Assert.Equal(2, awaiter.ContinuedInFrame);
    }

    [Fact]
    public void A_failing_continuation_is_logged_and_the_others_still_run()
    {
        using GameHost host = TestHost.Create(out RecordingLog log);
        var ran = new List<string>();
        host.MainThread.Post(_ => throw new InvalidOperationException("boom"), null);
        host.MainThread.Post(_ => ran.Add("second"), null);

        host.Step(1, 0.02f);
        Assert.Equal(new[] { "second" }, ran);
        Assert.Contains(log.Lines, l => l.IsError && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    private sealed class AwaitingComponent : Component
    {
        public Task<int>? Source;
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
