/*
 * Implements ITestPlugin without doing any work: apart from Hang, the methods return tasks that
 * are already complete.
 */
using Transport.Tests;

namespace Transport.Bench;

/// <summary>Answers at once, so the figures are the transport's own cost.</summary>
public sealed class EchoPlugin : ITestPlugin
{
    public Task<string> Echo(string text) => Task.FromResult(text);

    public Task<string> Fail(int code, string message) => Task.FromResult(message);

    /// <summary>
    /// Nothing keeps the completion source, so this task never finishes and a caller waits until it
    /// gives up itself.
    /// </summary>
    public Task<string> Hang() => new TaskCompletionSource<string>().Task;

    public Task Notify(string text) => Task.CompletedTask;

    public Task<int> WhoAmI() => Task.FromResult(0);

    public Task<string> NoArguments() => Task.FromResult(string.Empty);

    public Task<string> Block() => Task.FromResult(string.Empty);
}
