using System.Diagnostics;
using Quillmark.PluginExecutor.Impl;

namespace Transport.Tests;

public class RequestDeadlineTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static Request Awaitable(int timeoutMillis)
    {
        var request = new Request(timeoutMillis);
        request.SetReturnTypeAndResetFlag(typeof(string));
        return request;
    }

    [Fact]
    public async Task Waits_of_one_length_share_a_timer_yet_each_ends_at_its_own_deadline()
    {
        // A length no other test uses, so these three are the whole list.
        const int Length = 337;
        var started = Stopwatch.StartNew();
        var first = Awaitable(Length);
        var answered = Awaitable(Length);
        var firstWait = first.WaitAsync();
        var answeredWait = answered.WaitAsync();

        answered.SetResponse("done");
        answered.Signal();
        await answeredWait.WaitAsync(Patience);
        Assert.Equal("done", answered.Response);

        var timedOut = await Assert.ThrowsAsync<Quillmark.PluginSDK.Exceptions.TimeoutException>(() => firstWait.WaitAsync(Patience));
        Assert.Equal("Timeout occurred", timedOut.Message);
        Assert.True(started.ElapsedMilliseconds >= Length - 20, $"timed out after {started.ElapsedMilliseconds} ms");

        // The list emptied and its timer stopped; a later wait still gets a deadline of its own.
        var restarted = Stopwatch.StartNew();
        var later = Awaitable(Length);
        await Assert.ThrowsAsync<Quillmark.PluginSDK.Exceptions.TimeoutException>(() => later.WaitAsync().WaitAsync(Patience));
        Assert.True(restarted.ElapsedMilliseconds >= Length - 20, $"timed out after {restarted.ElapsedMilliseconds} ms");
        Assert.Null(answered.ErrorCode);
    }

    [Fact]
    public async Task A_wait_ended_by_its_reply_keeps_the_reply_when_its_deadline_comes()
    {
        const int Length = 211;
        var early = Awaitable(Length);
        var wait = early.WaitAsync();
        early.SetResponse("kept");
        early.Signal();
        await wait.WaitAsync(Patience);

        // A wait started after it expires past the first one's deadline, so the timer has fired by then.
        var marker = Awaitable(Length);
        await Assert.ThrowsAsync<Quillmark.PluginSDK.Exceptions.TimeoutException>(() => marker.WaitAsync().WaitAsync(Patience));
        Assert.Null(early.ErrorCode);
        Assert.Equal("kept", early.Response);
    }
}
