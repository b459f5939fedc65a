/*
 * Runs a program for a test, collects its standard output and error as lines, and lets the test
 * wait for a line, signal the process or kill it. Start wires the events, launches the process and
 * then a shell watchdog that cleans up if the test host dies. Reader callbacks append to the line
 * list and complete matching waits, while the exit callback fails the waits still open. The line
 * list and the wait list share one lock, which is the line list itself.
 */
using System.Diagnostics;

namespace Quillmark.Server.Tests.Infrastructure;

/// <summary>A server program started by a test: its output is kept for failure messages, and a line it prints can be awaited.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    /// <summary>
    /// Guarded by the lock on _lines, like the list above. An entry leaves when its text is seen or
    /// the process exits.
    /// </summary>
    private readonly List<(string Text, TaskCompletionSource Seen)> _waits = new();

    private Process? _watchdog;
    /// <summary>
    /// Updated and read through Interlocked, outside the lock.
    /// </summary>
    private long _outputChars;

    private ChildProcess(Process process) => _process = process;

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get
        {
            lock (_lines)
            {
                // Only the last 80 lines, to keep failure messages readable; FindLine and
                // LinesFrom look at the whole list.
                return string.Join('\n', _lines.TakeLast(80));
            }
        }
    }

    /// <summary>
    /// Starts the program. The test host may be killed without running any exit handler, so a small watchdog waits
    /// for the test host to end and then sends the child <paramref name="stopSignal"/> and removes <paramref name="leftover"/>.
    /// </summary>
    public static ChildProcess Start(string fileName, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, int stopSignal = 9, string? leftover = null)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        // Exited is raised only with EnableRaisingEvents, and the handlers are attached before
        // Start so that a process that ends at once still reports it.
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var child = new ChildProcess(process);
        process.OutputDataReceived += (_, e) => child.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => child.OnLine(e.Data);
        process.Exited += (_, _) => child.OnExit();
        if (!process.Start())
        {
            throw new InvalidOperationException($"{fileName} did not start");
        }

        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        child._watchdog = StartWatchdog(process.Id, stopSignal, leftover);
        return child;
    }

    private static Process? StartWatchdog(int childId, int stopSignal, string? leftover)
    {
        var info = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardInput = true };
        info.ArgumentList.Add("-c");
        // The values follow as positional arguments, so paths need no quoting: $0 is the test
        // host's id, $1 the child's, $2 the signal and $3 the leftover folder. tail returns once
        // the host is gone, then the child is signalled. An empty $3 skips the removal; otherwise
        // two seconds pass first, giving the child time to end.
        info.ArgumentList.Add("tail --pid=\"$0\" -f /dev/null; kill -\"$2\" \"$1\" 2>/dev/null; [ -n \"$3\" ] && sleep 2 && rm -rf \"$3\"");
        info.ArgumentList.Add(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(childId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(stopSignal.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(leftover ?? "");
        try
        {
            return Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Without a shell to run, the child simply goes unwatched; StopWatchdog accepts the
            // null.
            return null;
        }
    }

    /// <summary>Completes when a line containing <paramref name="text"/> has been printed, counting lines printed before the call.</summary>
    public Task WaitForLineAsync(string text, TimeSpan timeout, int skipEarlier = 0)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Searching the past lines and registering the wait happen under one lock. OnLine takes
        // the same lock, so a line is either found here or finds the registered wait, and cannot
        // slip between the two.
        lock (_lines)
        {
            // With skipEarlier a caller can ignore old output: passing a LineCount of 12 taken
            // before a restart skips those 12 lines and matches only later ones.
            if (_lines.Skip(skipEarlier).Any(line => line.Contains(text, StringComparison.Ordinal)))
            {
                return Task.CompletedTask;
            }

            if (_process.HasExited)
            {
                return Task.FromException(new InvalidOperationException($"The process ended before printing '{text}':\n{Output}"));
            }

            _waits.Add((text, seen));
        }

        return WaitAsync(seen.Task, text, timeout);
    }

    /// <summary>The first line printed so far that contains <paramref name="text"/>, or null.</summary>
    public string? FindLine(string text)
    {
        lock (_lines)
        {
            return _lines.FirstOrDefault(line => line.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Characters printed so far, line ends included.</summary>
    public long OutputChars => Interlocked.Read(ref _outputChars);

    /// <summary>The lines printed from <paramref name="index"/> on.</summary>
    public IReadOnlyList<string> LinesFrom(int index)
    {
        lock (_lines)
        {
            // Copied under the lock, so the caller can enumerate while output is still arriving.
            return _lines.Skip(index).ToList();
        }
    }

    public int LineCount
    {
        get
        {
            lock (_lines)
            {
                return _lines.Count;
            }
        }
    }

    public void Signal(int signal)
    {
        if (!_process.HasExited)
        {
            _ = Kill(_process.Id, signal);
        }
    }

    public async Task WaitForExitAsync(TimeSpan timeout)
    {
        // Running out of time surfaces as OperationCanceledException, which PostgresServer and
        // FreePort catch, not as TimeoutException.
        using var cancel = new CancellationTokenSource(timeout);
        await _process.WaitForExitAsync(cancel.Token);
    }

    /// <summary>Kills the process outright (as kill -9 does) and waits until it is gone.</summary>
    public void KillHard()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        _process.WaitForExit();
        StopWatchdog();
    }

    public void Dispose()
    {
        try
        {
            KillHard();
        }
        catch (InvalidOperationException)
        {
            // Never started or already reaped.
        }

        _process.Dispose();
        // Does nothing if KillHard got that far; needed when it threw before stopping the
        // watchdog.
        StopWatchdog();
    }

    /// <summary>Once the child is gone its watchdog must not outlive it, or it could signal a reused process id.</summary>
    private void StopWatchdog()
    {
        if (_watchdog is null)
        {
            return;
        }

        try
        {
            // The whole tree, because the shell is waiting on a tail process that would survive if
            // the shell alone were killed.
            _watchdog.Kill(entireProcessTree: true);
            _watchdog.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }

        _watchdog.Dispose();
        _watchdog = null;
    }

    private async Task WaitAsync(Task seen, string text, TimeSpan timeout)
    {
        try
        {
            await seen.WaitAsync(timeout);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"No line containing '{text}' within {timeout}:\n{Output}");
        }
    }

    private void OnLine(string? line)
    {
        // A null marks the end of a redirected stream, not an empty line.
        if (line is null)
        {
            return;
        }

        List<TaskCompletionSource> done;
        // The extra one stands for the line end, so "ab" counts as 3.
        Interlocked.Add(ref _outputChars, line.Length + 1);
        lock (_lines)
        {
            _lines.Add(line);
            done = _waits.Where(w => line.Contains(w.Text, StringComparison.Ordinal)).Select(w => w.Seen).ToList();
            _waits.RemoveAll(w => done.Contains(w.Seen));
        }

        // Completed after the lock is released, so waiters are never resumed while it is held. One
        // line may complete several waits.
        done.ForEach(seen => seen.TrySetResult());
    }

    /// <summary>
    /// Fails the open waits at once with the output so far, sparing a test the rest of its timeout
    /// when the program dies early.
    /// </summary>
    private void OnExit()
    {
        List<TaskCompletionSource> pending;
        lock (_lines)
        {
            pending = _waits.Select(w => w.Seen).ToList();
            _waits.Clear();
        }

        pending.ForEach(seen => seen.TrySetException(new InvalidOperationException($"The process ended:\n{Output}")));
    }

    /// <summary>
    /// Process.Kill cannot send a chosen signal, such as the 2 that PostgresServer uses for a fast
    /// shutdown, so Signal calls libc directly.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
