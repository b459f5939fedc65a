/*
 * Brings up a desktop notification service for tests from three processes that depend on each
 * other: a session bus, a virtual X screen and dunst, which needs both. The constructor starts
 * them in that order, passing on the address and display number that the first two print, and
 * returns once dunst owns the notification name. When a tool is missing it starts nothing, so
 * callers should look at Missing first. ShownCountAsync then asks dunst over the bus how many
 * notifications it holds, and Dispose stops the processes in reverse.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Orbitrek.Platform.Tests.Notifications;

/// <summary>
/// A private session bus (dbus-daemon) with a real notification daemon (dunst on an Xvfb screen),
/// started for the tests and stopped after them. The Debian packages dbus-daemon, xvfb and dunst
/// provide them; .ci/run installs them.
/// </summary>
public sealed class NotificationDaemon : IDisposable
{
    /// <summary>
    /// Must stay above Missing: static initializers run in textual order, and the one for Missing
    /// reads this array.
    /// </summary>
    public static readonly string[] Tools = ["dbus-daemon", "Xvfb", "dunst"];

    /// <summary>
    /// Filled by Spawn in start order, so that Dispose can stop dunst before the screen and bus it
    /// uses.
    /// </summary>
    private readonly List<Process> _processes = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbitrek-dbus-" + Guid.NewGuid().ToString("N"));

    public NotificationDaemon()
    {
        if (Missing is not null)
        {
            return;
        }

        Directory.CreateDirectory(_folder);
        // Without forking the daemon stays the child process that Dispose can kill, and its
        // address comes out on the redirected standard output.
        var bus = Spawn("dbus-daemon", ["--session", "--nofork", "--nopidfile", "--print-address=1"], null);
        Address = ReadLine(bus, "the bus address");
        // With -displayfd Xvfb picks a free display itself and prints its number to descriptor 1,
        // so parallel runs don't collide. A printed 99 becomes the display name :99.
        var screen = Spawn("Xvfb", ["-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24"], null);
        var display = ":" + ReadLine(screen, "the Xvfb display number");
        var config = Path.Combine(_folder, "dunstrc");
        File.WriteAllText(config, "[global]\n    monitor = 0\n");
        // Both values come from the lines read above, so dunst can't be started any earlier.
        Spawn("dunst", ["-config", config], new Dictionary<string, string> { ["DISPLAY"] = display, ["DBUS_SESSION_BUS_ADDRESS"] = Address });

        // A started process isn't ready yet. Waiting until the name has an owner keeps the first
        // notification from being sent to nobody.
        using var connection = new DBusConnection(Address);
        Awaited.Done(connection.ConnectAsync().AsTask(), "the test bus");
        using var watcher = Awaited.Result(connection.WatchNameOwnerAsync("org.freedesktop.Notifications"), "the name watch");
        // Cancels the wait for the owner after the same limit, so that it doesn't run on once the
        // test has given up.
        using var limit = new CancellationTokenSource(Awaited.Limit);
        Awaited.Done(watcher.WaitForOwnerAsync(limit.Token), "dunst to own org.freedesktop.Notifications");
    }

    /// <summary>Null when every tool is there; otherwise what is missing, for the skip message.</summary>
    public static string? Missing { get; } = FindMissing();

    public string Address { get; } = "";

    /// <summary>Notifications dunst is showing or holding in its queue.</summary>
    public async Task<uint> ShownCountAsync()
    {
        using var connection = new DBusConnection(Address);
        await connection.ConnectAsync();
        // A notification can be queued and not yet on screen, so the two counts are added; either
        // alone could miss it.
        return await Property(connection, "displayedLength") + await Property(connection, "waitingLength");
    }

    public void Dispose()
    {
        for (var i = _processes.Count - 1; i >= 0; i--)
        {
            try
            {
                // A process may end between the check and Kill; the resulting
                // InvalidOperationException is ignored so that the remaining ones are still
                // stopped.
                if (!_processes[i].HasExited)
                {
                    _processes[i].Kill();
                }

                // Waits up to five seconds, so a process that won't end can't hang the test run.
                _processes[i].WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            _processes[i].Dispose();
        }
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Calls the standard Properties.Get method, whose two strings are the interface and the
    /// property name. The reply is a variant that must hold an unsigned 32-bit number.
    /// </summary>
    private static async Task<uint> Property(DBusConnection connection, string name)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader("org.freedesktop.Notifications", "/org/freedesktop/Notifications", "org.freedesktop.DBus.Properties", "Get", "ss", MessageFlags.None);
            writer.WriteString("org.dunstproject.cmd0");
            writer.WriteString(name);
            message = writer.CreateMessage();
        }
        return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetUInt32(), null);
    }

    /// <summary>
    /// Starts a tool found through PATH and records it for Dispose. The given variables are added
    /// to the inherited environment and replace those with the same name.
    /// </summary>
    private Process Spawn(string tool, string[] args, Dictionary<string, string>? env)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (env is not null)
        {
            foreach (var pair in env)
            {
                info.Environment[pair.Key] = pair.Value;
            }
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException(tool + " did not start");
        // The empty handler throws the error output away, but reading it keeps the process from
        // blocking on a full pipe. Standard output is left alone for ReadLine.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        _processes.Add(process);
        return process;
    }

    /// <summary>
    /// Waits for one line of output within the shared limit. Output that ends early gives null,
    /// which is reported like a blank line, with the name of the value expected.
    /// </summary>
    private static string ReadLine(Process process, string what)
    {
        var line = process.StandardOutput.ReadLineAsync();
        var value = Awaited.Result(line, what);
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new InvalidOperationException("No " + what + " was printed");
        }

        return value.Trim();
    }

    private static string? FindMissing()
    {
        // Empty entries are dropped, as combining one with a tool name would search the current
        // folder.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        // Keeps the tools that no PATH folder contains; if just dunst is absent, the result is the
        // text dunst.
        var missing = Tools.Where(t => !path.Any(p => File.Exists(Path.Combine(p, t)))).ToArray();
        return missing.Length == 0 ? null : string.Join(", ", missing);
    }
}
