/*
 * Blocks a synchronous test on a task or completion source, and fails it with the name of what was
 * awaited once the shared ten-second limit passes.
 */
namespace Orbitrek.Platform.Tests;

/// <summary>Waits on a callback with a time limit instead of sleeping.</summary>
internal static class Awaited
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static T Result<T>(TaskCompletionSource<T> source, string what)
    {
        // Wait gives false on a timeout; a faulted task makes it throw AggregateException, so a
        // real error isn't reported as a timeout.
        if (!source.Task.Wait(Limit))
        {
            throw new Xunit.Sdk.XunitException("Timed out waiting for " + what);
        }

        return source.Task.Result;
    }

    public static T Result<T>(Task<T> task, string what)
    {
        if (!task.Wait(Limit))
        {
            throw new Xunit.Sdk.XunitException("Timed out waiting for " + what);
        }

        return task.Result;
    }

    public static void Done(Task task, string what)
    {
        if (!task.Wait(Limit))
        {
            throw new Xunit.Sdk.XunitException("Timed out waiting for " + what);
        }
    }
}
