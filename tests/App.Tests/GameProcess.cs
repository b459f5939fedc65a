/*
 * Launches the built game assembly with the dotnet host in a separate process and returns its exit
 * code and both output streams. RunAsync picks the host, puts xvfb-run in front when a window is
 * needed and no display exists, and then appends the assembly, the data folder and the caller's
 * arguments in that order. It drains the output while it waits, and kills the process tree when
 * the time limit passes.
 */
using System.Diagnostics;
using System.Reflection;

namespace Orbitrek.App.Tests;

/// <summary>Runs the built game as its own process, the way a player or CI would start it.</summary>
internal static class GameProcess
{
    // Only a guard against a hung window; a healthy run of a few dozen frames ends in seconds.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    public static string AppDll
    {
        get
        {
            // The path is stored in the test assembly as metadata under this key, so it is fixed
            // when the tests are built and does not depend on the working directory.
            var path = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .FirstOrDefault(a => a.Key == "OrbitrekAppDll")?.Value;
            if (path is null || !File.Exists(path))
            {
                throw new InvalidOperationException(
                    $"The game was not built where the tests expect it ({path ?? "no path recorded"}). Build game/app first.");
            }

            return Path.GetFullPath(path);
        }
    }

    /// <summary>Starts the game with <paramref name="args"/>; with a window, under xvfb-run when there is no display.</summary>
    public static async Task<GameRunResult> RunAsync(IEnumerable<string> args, bool needsWindow, string dataDir,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        // UseShellExecute must be false, since .NET allows neither redirected streams nor changed
        // environment variables with the shell.
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };

        if (needsWindow && !HasDisplay())
        {
            var xvfbRun = FindOnPath("xvfb-run");
            if (xvfbRun is null)
            {
                // Assert.Fail throws, so the code below never sees a null xvfbRun.
                Assert.Fail(
                    "The window test needs a display or a virtual one, and neither was found: DISPLAY is not set and " +
                    "xvfb-run is not on PATH. Install Xvfb (Debian/Ubuntu: apt-get install xvfb xauth libgl1-mesa-dri), " +
                    "or run the tests inside a desktop session.");
            }

            start.FileName = xvfbRun;
            // Lets xvfb-run choose a free display number, so runs side by side do not collide on
            // the same one.
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add(DotnetHost());
        }
        else
        {
            start.FileName = DotnetHost();
        }

        // The host takes the first argument as the assembly to run and hands what follows to the
        // game, so this must come before the options.
        start.ArgumentList.Add(AppDll);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach ((var name, var value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)
            ?? throw new InvalidOperationException("The game process could not be started.");
        // A child that reads its input gets end of file instead of waiting for someone to type.
        process.StandardInput.Close();
        // Both reads start before the wait. A pipe holds only a limited amount, and a child that
        // filled an unread one would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(HangGuard);
        try
        {
            await process.WaitForExitAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not stop the process. The whole tree has to go because
            // under xvfb-run the game is a child of the started process, and a survivor would hold
            // the pipes open and stall the reads below.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not exit within {HangGuard.TotalSeconds} s. Output so far:\n{await stdout}\n{await stderr}");
        }

        return new GameRunResult(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Systems other than Linux and FreeBSD count as having a display; on those two a non-empty
    /// DISPLAY decides.
    /// </summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string DotnetHost()
    {
        // The test host runs under the same dotnet that should run the game.
        var fromEnv = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // A variable that names a file which no longer exists is ignored, and the search goes on
        // along PATH.
        if (!string.IsNullOrEmpty(fromEnv) && File.Exists(fromEnv))
        {
            return fromEnv;
        }

        // With no match the bare name is left for the system to resolve when the process starts.
        return FindOnPath("dotnet") ?? "dotnet";
    }

    /// <summary>
    /// Returns the first match in PATH order, or null. On Windows a directory is tried with the
    /// bare name and then with .exe before the search moves on.
    /// </summary>
    internal static string? FindOnPath(string name)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator);
        foreach (var dir in dirs)
        {
            if (dir.Length == 0)
            {
                continue;
            }

            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }

            if (OperatingSystem.IsWindows() && File.Exists(candidate + ".exe"))
            {
                return candidate + ".exe";
            }
        }

        return null;
    }
}
