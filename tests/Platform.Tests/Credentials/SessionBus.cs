/*
 * Starts a private dbus-daemon and, on request, a GNOME Keyring daemon, both confined to one
 * scratch folder. StartAsync creates the folder, starts the bus to learn its address, then starts
 * the keyring with that address and waits until it owns the Secret Service name. Both processes go
 * through Start, which records them in the list that DisposeAsync works through, so a start that
 * fails halfway is cleaned up the same way as a finished one. Callers should ask MissingTools
 * first, because the start methods take it for granted that the tools are found.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Orbitrek.Platform.Tests.Credentials;

/// <summary>
/// A private D-Bus session bus (dbus-daemon) for one test class, optionally with a GNOME Keyring daemon on it
/// that serves the Secret Service from a keyring in a scratch home folder. Everything is stopped on dispose.
/// </summary>
public sealed class SessionBus : IAsyncDisposable
{
    /// <summary>
    /// Bounds each wait separately: for the bus address, for the keyring to take its name, and for
    /// a killed process to exit.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Kept in start order, which DisposeAsync reverses.
    /// </summary>
    private readonly List<Process> _processes = new();

    /// <summary>
    /// Private so that instances come from StartAsync, which creates the folder and starts the
    /// daemons.
    /// </summary>
    private SessionBus(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>
    /// Set by StartBusAsync once the daemon has printed it; the keyring can't be started before
    /// that.
    /// </summary>
    public string Address { get; private set; } = "";

    public string Home => Path.Combine(Folder, "home");

    /// <summary>Why the daemons can't run on this machine, or null when they can.</summary>
    public static string? MissingTools(bool keyring)
    {
        var missing = new List<string>();
        if (FindTool("dbus-daemon") is null)
        {
            missing.Add("dbus-daemon (Debian package dbus-daemon)");
        }

        if (keyring && FindTool("gnome-keyring-daemon") is null)
        {
            missing.Add("gnome-keyring-daemon (Debian package gnome-keyring)");
        }

        // Checked after the tools but answered first: off Linux the platform is the reason given,
        // even when tools are missing as well.
        if (!OperatingSystem.IsLinux())
        {
            return "the Secret Service tests run on Linux only";
        }

        return missing.Count == 0 ? null : "needs " + string.Join(" and ", missing) + "; bash .ci/run installs them";
    }

    /// <param name="withKeyring">Starts GNOME Keyring on the bus.</param>
    /// <param name="loginKeyring">Has the keyring create and unlock its login keyring, the default collection; without it the keyring has nowhere to store.</param>
    public static async Task<SessionBus> StartAsync(bool withKeyring, bool loginKeyring = true)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-bus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var bus = new SessionBus(folder);
        try
        {
            // The bus must come first, since the keyring is handed its address.
            await bus.StartBusAsync().ConfigureAwait(false);
            if (withKeyring && !OperatingSystem.IsWindows())
            {
                await bus.StartKeyringAsync(loginKeyring).ConfigureAwait(false);
            }

            return bus;
        }
        catch
        {
            // The caller gets no instance to dispose when a start fails, so the processes and
            // folder are removed here before the error is passed on.
            await bus.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Runs backwards so that the keyring is stopped before the bus it is connected to.
        for (var i = _processes.Count - 1; i >= 0; i--)
        {
            var process = _processes[i];
            try
            {
                // The process can exit between this check and Kill, which is why the exceptions
                // below are swallowed; the loop then goes on to the next process.
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    await process.WaitForExitAsync().WaitAsync(StartLimit).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
            {
                // Already gone.
            }

            process.Dispose();
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A daemon may still be removing its socket; the scratch folder is in the temporary folder anyway.
        }
    }

    private async Task StartBusAsync()
    {
        var config = Path.Combine(Folder, "session.conf");
        // A bus of its own with no service activation, so nothing on the machine is started behind the test's back.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(Folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(FindTool("dbus-daemon")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--config-file=" + config);
        // Keeps the daemon in the process started here. If it forked into the background, Kill
        // would have no hold on it.
        start.ArgumentList.Add("--nofork");
        // File descriptor 1 is standard output, which is redirected, so the address arrives as the
        // first line read below.
        start.ArgumentList.Add("--print-address=1");
        var bus = Start(start);
        // A null line means that the daemon closed its output without printing an address, usually
        // because it exited; its error output then explains why.
        var address = await bus.StandardOutput.ReadLineAsync().WaitAsync(StartLimit).ConfigureAwait(false);
        if (string.IsNullOrEmpty(address))
        {
            throw new InvalidOperationException("dbus-daemon printed no address: " + await bus.StandardError.ReadToEndAsync().ConfigureAwait(false));
        }

        Address = address.Trim();
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private async Task StartKeyringAsync(bool loginKeyring)
    {
        Directory.CreateDirectory(Home);
        var runtime = Path.Combine(Folder, "run");
        Directory.CreateDirectory(runtime);
        // Octal 700, since a runtime directory is expected to be accessible to its owner alone.
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The watch is in place before the daemon starts. Subscribing afterwards could miss the
        // signal and end in a timeout although the keyring was running.
        using var watcher = new DBusConnection(Address);
        await watcher.ConnectAsync().ConfigureAwait(false);
        // Keeps the code that awaits this from running inside the D-Bus notification handler that
        // completes it.
        var owned = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Interface = "org.freedesktop.DBus",
            Member = "NameOwnerChanged",
            Arg0 = "org.freedesktop.secrets",
        };
        using var watch = await watcher.AddMatchAsync(
            rule,
            static (Message m, object? _) =>
            {
                // NameOwnerChanged carries the name, its old owner and its new owner. The strings
                // must be read in order, so two are skipped to reach the third.
                var reader = m.GetBodyReader();
                reader.ReadString();
                reader.ReadString();
                return reader.ReadString();
            },
            static (Notification<string> notification) =>
            {
                // A new owner of zero length means the name was given up, so just a real owner
                // counts as ready.
                if (notification.HasValue && notification.Value.Length > 0)
                {
                    ((TaskCompletionSource)notification.State!).TrySetResult();
                }
            },
            emitOnCapturedContext: false,
            ObserverFlags.None,
            owned).ConfigureAwait(false);

        var start = new ProcessStartInfo(FindTool("gnome-keyring-daemon")!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--foreground");
        if (loginKeyring)
        {
            start.ArgumentList.Add("--unlock");
        }

        start.ArgumentList.Add("--components=secrets");
        // These variables tie the daemon to the private bus and the scratch folder, so it neither
        // joins the user's session nor touches the user's own keyrings.
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        start.Environment["HOME"] = Home;
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, ".config");
        // Without a display the daemon can't put a prompt on the developer's screen.
        start.Environment.Remove("DISPLAY");
        var keyring = Start(start);
        // --unlock reads the new login keyring's password from standard input up to its end.
        if (loginKeyring)
        {
            await keyring.StandardInput.WriteAsync("orbitrek-test-keyring").ConfigureAwait(false);
        }

        // Closing the input marks the end of the password; without it the daemon would go on
        // waiting for more.
        keyring.StandardInput.Close();
        // Both outputs are read in the background so that the daemon can't block on a full pipe.
        _ = keyring.StandardOutput.ReadToEndAsync();
        var errors = keyring.StandardError.ReadToEndAsync();
        // Ends on the first of three outcomes: the name is taken, the daemon exits early, or
        // twenty seconds pass. Anything but the first is a failure.
        var finished = await Task.WhenAny(owned.Task, keyring.WaitForExitAsync(), Task.Delay(StartLimit)).ConfigureAwait(false);
        if (finished != owned.Task)
        {
            // The error text is awaited just when the daemon has exited, because reading to the
            // end of a live process's output wouldn't finish.
            throw new InvalidOperationException("gnome-keyring-daemon did not take the Secret Service name: " + (keyring.HasExited ? await errors.ConfigureAwait(false) : "no answer"));
        }
    }

    /// <summary>
    /// Records the process before handing it back, so that a failure in any later step still gets
    /// it stopped.
    /// </summary>
    private Process Start(ProcessStartInfo start)
    {
        var process = Process.Start(start) ?? throw new InvalidOperationException(start.FileName + " did not start");
        _processes.Add(process);
        return process;
    }

    /// <summary>
    /// Takes the first match in PATH order, falling back to the usual system folders when PATH
    /// isn't set, and gives null when no folder has the tool.
    /// </summary>
    private static string? FindTool(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
