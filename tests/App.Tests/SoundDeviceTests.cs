/*
 * Plays the game's menu through a private PulseAudio daemon and checks that the recorded output is
 * louder than silence. The test builds a temporary runtime folder, starts the server there, waits
 * for its socket, starts a recorder on the null sink's monitor, then runs the game for a fixed
 * number of frames. The server, the recorder and the game share one environment dictionary, which
 * ties them to that socket. Each helper process is killed and awaited in a finally block, the
 * recorder before its file is read and the server before the folder is removed.
 */
using System.Diagnostics;
using Orbitrek.Game.Rig;

namespace Orbitrek.App.Tests;

/// <summary>A test that needs a PulseAudio server of its own; skipped, saying what to install, where it is missing.</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        if (GameProcess.FindOnPath("pulseaudio") is null || GameProcess.FindOnPath("parecord") is null)
        {
            Skip = "Needs pulseaudio and parecord on PATH (Debian packages pulseaudio and pulseaudio-utils; .ci/run installs them)";
        }
    }
}

/// <summary>
/// The window's sound through a real sound server: a PulseAudio daemon with a null sink, started by the test,
/// and a recording of what the game sends to it while the menu shows.
/// </summary>
[Collection(InProcessGame.Collection)]
public sealed class SoundDeviceTests : IDisposable
{
    /// <summary>
    /// Limits only the wait for the socket, not the game run that follows.
    /// </summary>
    private static readonly TimeSpan ServerStart = TimeSpan.FromSeconds(15);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [PulseAudioFact]
    public async Task The_menu_music_reaches_the_sound_device()
    {
        var runtime = Directory.CreateDirectory(_folder["pulse-runtime"]).FullName;
        if (!OperatingSystem.IsWindows())
        {
            // Owner-only access (0700) is what the XDG rules ask of a runtime directory. The guard
            // is needed because the call throws on Windows.
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // This must be the path where the native protocol module opens its socket by default under
        // XDG_RUNTIME_DIR, since the wait and PULSE_SERVER both rely on it.
        var socket = Path.Combine(runtime, "pulse", "native");
        // Everyone here talks to this server only, whatever the machine's own sound setup is.
        var environment = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime, ["HOME"] = runtime, ["PULSE_SERVER"] = "unix:" + socket };
        var recording = _folder["menu.raw"];

        // With -n the default startup script is skipped, so just the two modules named here load.
        // Staying in the foreground keeps the daemon a child that Kill can reach, and the idle
        // time of -1 stops it from leaving before a client connects.
        using var server = Start("pulseaudio", environment, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes",
            "--load=module-native-protocol-unix", "--load=module-null-sink sink_name=orbitrek_test");
        try
        {
            await WaitForSocketAsync(socket, server);
            // A sink's monitor source plays back whatever is sent to the sink. Mono s16le must
            // match the two-byte steps of the sum below.
            using var recorder = Start("parecord", environment, "--device=orbitrek_test.monitor", "--raw", "--format=s16le",
                "--channels=1", "--rate=22050", recording);
            GameRunResult run;
            try
            {
                run = await GameProcess.RunAsync(["--offline", "--frames", "300"], needsWindow: true, _folder["data"], environment);
            }
            finally
            {
                recorder.Kill();
                await recorder.WaitForExitAsync();
            }

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.DoesNotContain("no audio device", run.StandardOutput, StringComparison.Ordinal);
            var bytes = File.ReadAllBytes(recording);
            double sum = 0;
            var count = bytes.Length / 2;
            for (var i = 0; i < count; i++)
            {
                // Scales to -1 up to just under 1: a stored -16384 becomes -0.5 and adds 0.25 to
                // the sum.
                var sample = BitConverter.ToInt16(bytes, i * 2) / 32768.0;
                sum += sample * sample;
            }

            // An empty recording counts as RMS 0 instead of dividing zero by zero, so it fails the
            // check with a readable message. A steady level of 328 gives about 0.01001 and just
            // passes.
            var rms = count == 0 ? 0 : Math.Sqrt(sum / count);
            Assert.True(rms > 0.01, "The sound device heard " + count + " samples at RMS " + rms.ToString("F4", System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    private static Process Start(string program, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo(GameProcess.FindOnPath(program)!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach ((var name, var value) in environment)
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException(program + " could not be started.");
        // Both redirected pipes are drained and their text dropped; a child that fills an unread
        // pipe would block.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits for the server's socket to appear, or for the server to fail, within the start limit.</summary>
    private static async Task WaitForSocketAsync(string socket, Process server)
    {
        var folder = Path.GetDirectoryName(socket)!;
        // The watcher throws if its folder does not exist, and the server may not have made it
        // yet.
        Directory.CreateDirectory(folder);
        var appeared = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watcher = new FileSystemWatcher(folder) { EnableRaisingEvents = true };
        watcher.Created += (_, e) => { if (e.FullPath == socket) { appeared.TrySetResult(); } };
        // Checked after the watcher is running, so a socket created before the watch began is
        // still found.
        if (File.Exists(socket))
        {
            return;
        }

        var exited = server.WaitForExitAsync();
        var done = await Task.WhenAny(appeared.Task, exited, Task.Delay(ServerStart));
        // The file decides, whichever task ended first, so a missed event does not fail the test.
        if (File.Exists(socket))
        {
            return;
        }

        Assert.Fail(done == exited ? "The sound server exited at start (code " + server.ExitCode + ")" : "The sound server did not open its socket in time");
    }
}
