/*
 * Answers the test contract with fixed, predictable results and lets tests watch and steer it.
 * Semaphores are released as calls arrive, so a test can wait until a call is really running
 * before it acts. Hang holds only a task, while Block holds its thread.
 */
using System.Collections.Concurrent;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Exceptions;
using Quillmark.Server.Protocol;

namespace Transport.Tests;

/// <summary>The server side of the test contract, hosted by the real session server.</summary>
public sealed class TestPlugin(SessionServer server) : ITestPlugin
{
    /// <summary>
    /// All Hang calls share this one pending task.
    /// </summary>
    private readonly TaskCompletionSource<string> _hanging = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ConcurrentQueue<string> Notifications { get; } = new();

    public SemaphoreSlim Notified { get; } = new(0);

    public SemaphoreSlim HangStarted { get; } = new(0);

    public SemaphoreSlim BlockStarted { get; } = new(0);

    public ManualResetEventSlim Unblock { get; } = new();

    public Task<string> Echo(string text) => Task.FromResult("echo:" + text);

    /// <summary>
    /// A negative code gives a plain InvalidOperationException; zero and above become a
    /// QuillmarkException with that status code.
    /// </summary>
    public Task<string> Fail(int code, string message) =>
        Task.FromException<string>(code < 0 ? new InvalidOperationException(message) : QuillmarkException.FromStatusCode((QuillmarkExceptionCode)code, message));

    public Task<string> Hang()
    {
        HangStarted.Release();
        return _hanging.Task;
    }

    public Task Notify(string text)
    {
        Notifications.Enqueue(text);
        Notified.Release();
        // The throw comes after the text is queued and signalled, so a refused notification is
        // still observable.
        if (text == "fail")
        {
            throw new InvalidOperationException("notification refused");
        }

        return Task.CompletedTask;
    }

    public Task<int> WhoAmI() => Task.FromResult(server.CurrentCaller() is { HasValue: true } id ? id.Value : -1);

    public Task<string> NoArguments() => Task.FromResult("none");

    public Task<string> Block()
    {
        BlockStarted.Release();
        // The wait is capped at 30 s, so a forgotten Unblock can't hold the thread forever.
        return Task.FromResult(Unblock.Wait(TimeSpan.FromSeconds(30)) ? "unblocked" : "gave up");
    }
}
