/*
 * Runs server/cluster.sh for two nodes in a session of its own, waits until its output says the
 * cluster is up, then sends SIGINT to the whole process group and checks that nothing it started
 * is still running. Output callbacks put each line into a locked list, for the assertions and
 * failure messages, and into a channel, which the test awaits. The group has to be listed from
 * /proc before the signal, because the later check and the cleanup work from those process ids.
 * The helpers below find the repository root and free ports, read process state and send signals.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Quillmark.Server.Tests.Infrastructure;

namespace Services.Tests.Cluster;

/// <summary>server/cluster.sh as a developer runs it: started in a terminal's process group and stopped with Ctrl+C.</summary>
public sealed class ClusterScriptTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Ctrl_c_stops_every_process_the_script_started()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillmark-script-" + Guid.NewGuid().ToString("N")[..12]);
        // Unbounded, so that TryWrite in an output callback neither blocks nor drops a line while
        // the test is busy elsewhere.
        var lines = Channel.CreateUnbounded<string>();
        var output = new List<string>();
        var info = new ProcessStartInfo("setsid")
        {
            WorkingDirectory = RepositoryRoot(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A session of its own, so the whole group can be sent SIGINT as a terminal's Ctrl+C is.
        foreach (var argument in new[] { "bash", "server/cluster.sh", "2", folder })
        {
            info.ArgumentList.Add(argument);
        }

        // The base is one below the first free port: if 5001 and 5002 are free, the script gets
        // 5000, and the ports checked are base + 1 and base + 2.
        var httpBase = ConsecutiveFreePorts(2) - 1;
        var tcpBase = ConsecutiveFreePorts(2) - 1;
        info.Environment["PG_PORT"] = Text(FreePort.Next());
        info.Environment["REDIS_PORT"] = Text(FreePort.Next());
        info.Environment["HTTP_PORT_BASE"] = Text(httpBase);
        info.Environment["TCP_PORT_BASE"] = Text(tcpBase);
        info.Environment["SERVER_BIN"] = AppContext.BaseDirectory;

        using var script = new Process { StartInfo = info };
        script.OutputDataReceived += (_, e) => Collect(e.Data);
        script.ErrorDataReceived += (_, e) => Collect(e.Data);
        var started = new List<int>();
        try
        {
            Assert.True(script.Start());
            script.BeginOutputReadLine();
            script.BeginErrorReadLine();
            using (var patience = new CancellationTokenSource(StartTimeout))
            {
                // Reads and discards lines up to the ready message; if it does not come within
                // StartTimeout, the token cancels the read and the test fails.
                while (!(await lines.Reader.ReadAsync(patience.Token)).Contains("Press Ctrl+C to stop the cluster", StringComparison.Ordinal))
                {
                }
            }

            // setsid runs bash in its own process, so script.Id is also the group id. The script
            // itself is left out because its end is awaited separately.
            started.AddRange(GroupMembers(script.Id).Where(pid => pid != script.Id));
            // At least four, not exactly four, since PostgreSQL runs several processes of its own.
            Assert.True(started.Count >= 4, $"expected PostgreSQL, Redis and two nodes in the group, found {started.Count}:\n{Joined()}");

            // A negative target means a process group to kill, so every member gets the signal,
            // not just the script.
            Signal("-INT", "-" + Text(script.Id));
            using (var patience = new CancellationTokenSource(StopTimeout))
            {
                // With redirected output this also waits for both streams to end, so the list is
                // complete when "Stopped" is looked for as a whole line.
                await script.WaitForExitAsync(patience.Token);
            }

            var left = started.Where(IsRunning).ToList();
            Assert.True(left.Count == 0, $"still running after the script ended: {string.Join(", ", left.Select(Command))}\n{Joined()}");
            Assert.Contains("Stopped", output);
            Console.WriteLine($"cluster.sh: {started.Count} processes stopped on SIGINT:\n{Joined()}");
        }
        finally
        {
            // Still empty if the test failed before the group was listed; killing the script's
            // process tree below covers that case.
            foreach (var pid in started.Where(IsRunning))
            {
                Signal("-KILL", Text(pid));
            }

            if (!script.HasExited)
            {
                script.Kill(entireProcessTree: true);
            }

            try
            {
                System.IO.Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        void Collect(string? line)
        {
            // A null line marks the end of a stream and is not output.
            if (line is null)
            {
                return;
            }

            // Standard output and standard error have separate callbacks, which may run at the
            // same time.
            lock (output)
            {
                output.Add(line);
            }

            lines.Writer.TryWrite(line);
        }

        string Joined()
        {
            lock (output)
            {
                return string.Join('\n', output);
            }
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "server", "cluster.sh")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("server/cluster.sh not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The first of <paramref name="count"/> consecutive loopback ports that are free right now.</summary>
    private static int ConsecutiveFreePorts(int count)
    {
        // Holds all the ports at once to prove them free together. If 5001 binds but 5002 is
        // taken, the exception leads to the finally block, which frees 5001, and the loop tries
        // another start.
        while (true)
        {
            var first = FreePort.Next();
            var listeners = new List<TcpListener>();
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var listener = new TcpListener(IPAddress.Loopback, first + i);
                    listener.Start();
                    listeners.Add(listener);
                }

                return first;
            }
            catch (SocketException)
            {
            }
            finally
            {
                // Runs before the caller gets the number, so the ports are open for the script to
                // bind.
                listeners.ForEach(listener => listener.Stop());
            }
        }
    }

    private static IEnumerable<int> GroupMembers(int groupId)
    {
        foreach (var entry in System.IO.Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(entry), out var pid) && Stat(pid) is { } stat && stat.Group == groupId)
            {
                yield return pid;
            }
        }
    }

    // A zombie has ended; only its parent has not collected it yet.
    private static bool IsRunning(int pid) => Stat(pid) is { State: not 'Z' and not 'X' };

    private static (char State, int Group)? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            // The command name is in parentheses and may hold spaces; the fields after it are plain.
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            // For "42 (my proc) S 1 40 40" the text after the last parenthesis splits into S, 1,
            // 40, 40: the state is field 0, the parent field 1 and the group field 2.
            return (fields[0][0], int.Parse(fields[2], CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The process ended between being listed and being read, which callers treat as not
            // running.
            return null;
        }
    }

    private static string Command(int pid)
    {
        try
        {
            return $"{pid} {File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ').Trim()}";
        }
        catch (IOException)
        {
            return Text(pid);
        }
    }

    private static void Signal(string signal, string target)
    {
        // The "--" keeps kill from reading a negative group id as an option.
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { signal, "--", target }, UseShellExecute = false });
        kill?.WaitForExit();
    }
}
