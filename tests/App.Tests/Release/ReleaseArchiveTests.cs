/*
 * Starts the unpacked game and both server flavours as separate processes and judges them by exit
 * code, console output and the files they leave. One ReleaseBuild, shared through the collection
 * fixture, supplies the archives, while each test works in its own run folder below it. Programs
 * that end by themselves go through Run, which replaces their environment and returns a
 * GameRunResult. A server that has to stay up is held by PublishedServer, which hands out its
 * address only after the ready line was printed; Player then connects a real client to that
 * address.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Quillmark.Client;
using Quillmark.Client.Abstractions;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;
using Quillmark.Plugins.Achievement.Client;

namespace Orbitrek.App.Tests.Release;

/// <summary>
/// The release archives as a player and an operator get them: unpacked, started with no .NET SDK on PATH,
/// the game in a (virtual) window up to its menu, the server answering a real client and stopping on SIGTERM.
/// </summary>
[Collection(ReleaseBuildCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ReleaseArchiveTests : IDisposable
{
    // The game's own application key, which the shipped configuration lists.
    private const string ServerAppKey = Orbitrek.Game.Frontend.Network.BackendSettings.DefaultAppKey;

    // Only guards against a hung process; a healthy run ends in seconds.
    private static readonly TimeSpan ProcessGuard = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Shared by the tests of the collection, so they treat its folders as read-only and write into
    /// _folder instead.
    /// </summary>
    private readonly ReleaseBuild _release;
    private readonly string _folder;

    public ReleaseArchiveTests(ReleaseBuild release)
    {
        _release = release;
        // xUnit builds a new instance for each test, so the fresh name separates their homes and
        // databases. Lying inside the release folder, it also goes when the fixture deletes that.
        _folder = Path.Combine(release.Folder, "run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // The release fixture removes its whole folder at the end anyway.
        }
    }

    [Fact]
    public void The_linux_archive_holds_the_launcher_the_desktop_entry_the_icons_the_notes_and_its_own_runtime()
    {
        string[] expected = ["orbitrek", "install-desktop-entry.sh", "orbitrek.desktop", "orbitrek.png", "PRIVACY.md", "README.txt",
            "lib/Orbitrek", "lib/libraylib.so", "lib/libcoreclr.so", "lib/PRIVACY.md", "lib/THIRD-PARTY-NOTICES.txt",
            "lib/content/fonts/OFL.txt", "lib/content/icon/orbitrek-256.png", "lib/content/campaign_world1.json", "lib/quillmark.json"];
        // Assert.All checks the whole list before it fails, so one run reports all the missing
        // files together.
        Assert.All(expected, f => Assert.True(File.Exists(Path.Combine(_release.Game, f)), f + " is missing from the archive"));
        // Depends on ReleaseBuild.Unpack restoring the modes stored in the tar; the mask leaves
        // zero when the owner may not execute the file.
        Assert.True((File.GetUnixFileMode(Path.Combine(_release.Game, "orbitrek")) & UnixFileMode.UserExecute) != 0, "the launcher is not executable");
        // Looks at the top level of lib only, since GetFiles does not descend into subfolders by
        // default.
        Assert.Empty(Directory.GetFiles(Path.Combine(_release.Game, "lib"), "*.pdb"));
        var entry = File.ReadAllLines(Path.Combine(_release.Game, "orbitrek.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        // Contains on an array compares whole lines, so the shipped entry must name the bare
        // command, without a path. The installer test below expects the absolute path in its
        // place.
        Assert.Contains("Exec=orbitrek", entry);
        Assert.Contains("Icon=orbitrek", entry);
        // ArchiveSizes is keyed by bare file name; the build log serves as the failure message
        // because it shows what the script produced.
        Assert.True(_release.ArchiveSizes.ContainsKey($"quillmark-server-{_release.Version}-linux-x64-framework-dependent.tar.gz"), _release.BuildLog);
    }

    [Fact]
    public void The_desktop_entry_installer_points_the_menu_at_the_unpacked_launcher()
    {
        var data = Path.Combine(_folder, "share");
        // HOME and XDG_DATA_HOME both point into the run folder, so the installer writes there and
        // not into the menu of whoever runs the tests.
        var run = Run(Path.Combine(_release.Game, "install-desktop-entry.sh"), [], new Dictionary<string, string>
        {
            ["PATH"] = "/usr/bin:/bin",
            ["HOME"] = _folder,
            ["XDG_DATA_HOME"] = data,
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "orbitrek.desktop"));
        // The path is quoted and absolute, which keeps the menu entry working when the launcher is
        // not on PATH or its folder has a space in its name.
        Assert.Contains($"Exec=\"{Path.Combine(_release.Game, "orbitrek")}\"", entry);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "48x48", "apps", "orbitrek.png")));
    }

    [Fact]
    public async Task The_published_game_reaches_the_menu_in_a_window_and_sells_nothing()
    {
        var shot = Path.Combine(_folder, "menu.png");
        // Each --press entry is a button name and the frame to press it on. 840 frames of
        // 0.0166667 s are 14 s of game time, so the guest login at frame 700 comes after about
        // 11.7 s and the shop opens at 13 s, leaving 60 frames until the end.
        string[] args = ["--data-dir", Path.Combine(_folder, "data"), "--frames", "840", "--fixed-dt", "0.0166667",
            "--press", "GuestButton@700,OpenTokenShop@780,Buy10Button@800,btn_Ads@801", "--screenshot", shot];

        var run = await RunGameAsync(args);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The comma belongs to the match: without it, scene 10 would pass as scene 1.
        Assert.Contains("Final state: scene 1,", run.StandardOutput, StringComparison.Ordinal);
        // The build's own store setting, as released: no test store, nothing to press, the house ads still there.
        Assert.Contains("Purchases: none in this edition (built without the test store)", run.StandardOutput, StringComparison.Ordinal);
        // Here a failed press is the wanted result: the shop was opened at frame 780, yet it
        // offers no such button. Both streams are joined so that the check does not depend on
        // which one carries the message.
        Assert.Contains("No button named 'Buy10Button' to press at frame 800", run.StandardError + run.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("No button named 'btn_Ads' to press at frame 801", run.StandardError + run.StandardOutput, StringComparison.Ordinal);
        Assert.DoesNotContain("Test store", run.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("banner loaded", run.StandardOutput, StringComparison.Ordinal);
        Assert.Contains("Version " + _release.Version + " may play", run.StandardOutput, StringComparison.Ordinal);

        var image = PngImage.Decode(await File.ReadAllBytesAsync(shot));
        // A blank or single-coloured window would also give a valid PNG; asking for more than 100
        // distinct colours rules that out.
        Assert.True(image.Width >= 360 && image.DistinctColourCount() > 100, $"The screenshot is {image.Width}x{image.Height} with {image.DistinctColourCount()} colours.");
        // Optional copy for the documentation. File.Copy creates no folder, so the one named by
        // the variable must exist already.
        if (Environment.GetEnvironmentVariable("ORBITREK_SCREENSHOTS") is { Length: > 0 } keep)
        {
            File.Copy(shot, Path.Combine(keep, "release_token_shop.png"), overwrite: true);
        }
    }

    [Fact]
    public async Task The_published_server_answers_the_directory_and_a_login_and_keeps_what_it_acknowledged_across_sigterm()
    {
        // Both server starts get this same path; the second half of the test reads back what the
        // first half wrote.
        var database = Path.Combine(_folder, "server", "quillmark.db");
        // The block ends before the second start, so two servers never have the database open
        // together.
        await using (var server = await PublishedServer.StartAsync(_release, database, _folder))
        {
            using var http = new HttpClient();
            var connection = await http.GetStringAsync(new Uri(server.Directory + "/api/apps/" + ServerAppKey + "/development/ConnectionInfo"));
            // The server was started with TCP port 0, so the directory must report the port really
            // bound. The closing quote keeps a longer port number with the same first digits from
            // matching.
            Assert.Contains("\"address\":\"127.0.0.1:" + server.TcpPort + "\"", connection, StringComparison.Ordinal);

            // The using scope ends after TerminateAsync, so this client has not been disposed when
            // SIGTERM arrives: the server has to stop cleanly with a player around.
            using var player = await Player.ConnectAsync(server.Directory);
            var registered = await player.AuthenticateAsync("released", AuthenticateOperation.Register);
            Assert.True(registered.IsSuccessful, registered.Message);
            // The seeded boards rank verified runs only; an unlocked achievement is as durable a write.
            var unlocked = await player.Achievements.Unlock("tryhard");
            Assert.True(unlocked.IsSuccessful, unlocked.Message);

            var stop = await server.TerminateAsync();
            // Zero means the server handled the signal and left by itself; a process ended by an
            // unhandled SIGTERM is reported as 128 + 15 = 143.
            Assert.True(stop.ExitCode == 0, stop.ToString());
            Assert.Contains("Stopping", stop.StandardOutput, StringComparison.Ordinal);
        }

        await using (var again = await PublishedServer.StartAsync(_release, database, _folder))
        {
            using var player = await Player.ConnectAsync(again.Directory);
            // Login, not Register: it can only succeed if the account made on the first server is
            // in the database file.
            var login = await player.AuthenticateAsync("released", AuthenticateOperation.Login);
            Assert.True(login.IsSuccessful, login.Message);
            var kept = await player.Achievements.Get("tryhard");
            Assert.True(kept.IsSuccessful, kept.Message);
            Assert.Equal(Quillmark.Plugins.Achievement.Abstractions.AchievementState.Unlocked, kept.Data!.State);
            Assert.Equal(0, (await again.TerminateAsync()).ExitCode);
        }
    }

    [Fact]
    public void The_framework_dependent_server_runs_on_the_installed_runtime_and_both_check_their_shipped_configuration()
    {
        // No DOTNET_ROOT is passed on, so the framework-dependent program has to find the runtime
        // through the machine's registered or default install location.
        var home = new Dictionary<string, string> { ["HOME"] = _folder, ["PATH"] = "/usr/bin:/bin" };
        foreach (var server in new[] { _release.Server, _release.FrameworkDependentServer })
        {
            Assert.True(File.Exists(Path.Combine(server, "quillmark.sample.json")) && File.Exists(Path.Combine(server, "quillmark-server.service"))
                && File.Exists(Path.Combine(server, "SERVER.md")), server + " lacks its sample configuration, unit or notes");
            // The database is named after the server's folder and lies in the run folder, which
            // keeps the unpacked release unchanged. With --check-config the program ends by
            // itself, so Run is enough and no PublishedServer is needed.
            var check = Run(Path.Combine(server, "Quillmark.Server"),
                ["--config", Path.Combine(server, "quillmark.json"), "--db", Path.Combine(_folder, Path.GetFileName(server) + ".db"), "--check-config"], home);
            Assert.True(check.ExitCode == 0, check.ToString());
            Assert.Contains("is valid.", check.StandardOutput, StringComparison.Ordinal);
        }

        // The self-contained one carries its runtime; the other must not.
        Assert.True(File.Exists(Path.Combine(_release.Server, "libcoreclr.so")));
        Assert.False(File.Exists(Path.Combine(_release.FrameworkDependentServer, "libcoreclr.so")));
    }

    /// <summary>
    /// Starts the launcher directly when a display is at hand and under xvfb-run otherwise. Run
    /// blocks its thread until the game exits, hence Task.Run.
    /// </summary>
    private async Task<GameRunResult> RunGameAsync(IReadOnlyList<string> args)
    {
        var launcher = Path.Combine(_release.Game, "orbitrek");
        var environment = _release.CleanEnvironment(_folder);
        // CleanEnvironment copies DISPLAY only when it is set and not empty, so the key alone
        // tells that there is a display.
        if (environment.ContainsKey("DISPLAY"))
        {
            return await Task.Run(() => Run(launcher, args, environment));
        }

        // xvfb-run needs the system's tools; the game it starts gets the PATH without dotnet.
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfb is not null, "The release test needs xvfb-run (Debian/Ubuntu: apt-get install xvfb xauth libgl1-mesa-dri).");
        // The indexer replaces PATH in the copy; the other variables stay as CleanEnvironment made
        // them.
        var outer = new Dictionary<string, string>(environment) { ["PATH"] = "/usr/sbin:/usr/bin:/sbin:/bin" };
        // The -a option lets xvfb-run pick a free display number, so parallel runs do not collide.
        // The env call in between sets PATH back to the folder without dotnet before the launcher
        // starts.
        return await Task.Run(() => Run(xvfb!, ["-a", "/usr/bin/env", "PATH=" + _release.NoSdk, launcher, .. args], outer));
    }

    /// <summary>
    /// Runs a program to its end and returns exit code and both outputs; a non-zero exit code is
    /// left for the caller to judge, while exceeding ProcessGuard fails the test here.
    /// </summary>
    private static GameRunResult Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // ProcessStartInfo begins with a copy of the test host's variables; without the Clear, its
        // SDK settings would leak into the program.
        start.Environment.Clear();
        foreach ((var name, var value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " could not be started.");
        // A program that reads its input gets end-of-file at once and cannot hang waiting for a
        // key.
        process.StandardInput.Close();
        // Both reads start before the wait, because a program blocks once a pipe nobody drains is
        // full, and would then never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProcessGuard))
        {
            // The launcher and xvfb-run have children that inherit the pipes; unless the whole
            // tree dies, the two Result calls below could wait for ever.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not exit within {ProcessGuard.TotalSeconds} s:\n{stdout.Result}\n{stderr.Result}");
        }

        return new GameRunResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The unpacked self-contained server, started with the SDK off PATH on free ports.</summary>
    private sealed class PublishedServer : IAsyncDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Completes at the end of the server's output, so it can only be awaited once the process
        /// is stopping or gone.
        /// </summary>
        private readonly Task<string> _stdout;
        private readonly Task<string> _stderr;

        private PublishedServer(Process process, Task<string> stdout, Task<string> stderr, string directory, int tcpPort)
        {
            _process = process;
            _stdout = stdout;
            _stderr = stderr;
            Directory = directory;
            TcpPort = tcpPort;
        }

        /// <summary>
        /// Base address of the application directory as the server printed it. Inside this class
        /// the name hides System.IO.Directory.
        /// </summary>
        public string Directory { get; }

        public int TcpPort { get; }

        /// <summary>
        /// Returns only after the server has printed its stop hint, so callers may connect at once.
        /// If it exits early or exceeds ProcessGuard, the test fails with both outputs in the
        /// message.
        /// </summary>
        public static async Task<PublishedServer> StartAsync(ReleaseBuild release, string database, string home)
        {
            var start = new ProcessStartInfo(Path.Combine(release.Server, "Quillmark.Server"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Port 0 lets the system choose free ports, so tests do not clash with each other or
            // with a running server; the chosen ones are read from the output below.
            foreach (var arg in new[] { "--config", Path.Combine(release.Server, "quillmark.json"), "--http-port", "0", "--tcp-port", "0", "--db", database })
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment.Clear();
            foreach ((var name, var value) in release.CleanEnvironment(home))
            {
                start.Environment[name] = value;
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("The published server could not be started.");
            // Without this option the code after the wait could run inside TrySetResult, on the
            // thread that has to go on draining the output.
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The reader task sets both values and StartAsync uses them after ready completes.
            // This relies on the server printing its two address lines before the stop hint.
            string? directory = null;
            var tcpPort = 0;
            var output = new System.Text.StringBuilder();
            // Reads on after the server is ready, until the stream closes: the pipe stays drained,
            // and the task's result is the complete log that TerminateAsync returns.
            var stdout = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is { } line)
                {
                    lock (output)
                    {
                        output.AppendLine(line);
                    }

                    if (line.StartsWith("Application directory: ", StringComparison.Ordinal))
                    {
                        directory = line["Application directory: ".Length..].Trim();
                    }
                    else if (line.StartsWith("Session server (TCP): ", StringComparison.Ordinal))
                    {
                        // Takes the digits after the last colon, since the label holds a colon
                        // too: a line ending in :4530 gives 4530.
                        tcpPort = int.Parse(line[(line.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                    }
                    else if (line.StartsWith("Press Ctrl+C to stop.", StringComparison.Ordinal))
                    {
                        ready.TrySetResult();
                    }
                }

                // Reached when the output closes. If the server was ready before, the Try call
                // changes nothing; otherwise the waiting start fails now and does not sit out the
                // two minutes.
                ready.TrySetException(new InvalidOperationException("The server ended before it was ready."));
                lock (output)
                {
                    return output.ToString();
                }
            });
            var stderr = process.StandardError.ReadToEndAsync();
            try
            {
                await ready.Task.WaitAsync(ProcessGuard);
            }
            catch (Exception e) when (e is InvalidOperationException or TimeoutException)
            {
                // Killing the tree closes the pipes, which lets the two awaits in the failure
                // message complete.
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                Assert.Fail($"The published server did not start ({e.Message}):\n{await stdout}\n{await stderr}");
            }

            return new PublishedServer(process, stdout, stderr, directory!, tcpPort);
        }

        /// <summary>Sends SIGTERM, as systemd stops a service, and waits for the exit.</summary>
        public async Task<GameRunResult> TerminateAsync()
        {
            // Process.Kill would send SIGKILL, which no program can handle, so the signal goes
            // through libc. A result other than 0 means it was not delivered, for example because
            // the server had already exited.
            Assert.Equal(0, kill(_process.Id, SigTerm));
            using var guard = new CancellationTokenSource(ProcessGuard);
            // After ProcessGuard the token cancels the wait with an exception; DisposeAsync then
            // kills the server that would not stop.
            await _process.WaitForExitAsync(guard.Token);
            return new GameRunResult(_process.ExitCode, await _stdout, await _stderr);
        }

        /// <summary>
        /// After TerminateAsync this only releases the process handle. The kill is for tests that
        /// failed earlier, whose server would otherwise outlive them.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }

            _process.Dispose();
        }

        private const int SigTerm = 15;

        [DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054 // One call with two integers: nothing to marshal.
        private static extern int kill(int pid, int signal);
#pragma warning restore SYSLIB1054
    }

    /// <summary>A client of the game's own kind (the game's application key) on the server's directory.</summary>
    private sealed class Player : IDisposable
    {
        private readonly IClient _client;

        private Player(IClient client, IAuthenticationService authentication, IAchievementService achievements)
        {
            _client = client;
            Authentication = authentication;
            Achievements = achievements;
        }

        public IAuthenticationService Authentication { get; }

        public IAchievementService Achievements { get; }

        /// <summary>
        /// Both factories are built on the host before the client is made from it, and their
        /// services are created for the client once it is connected.
        /// </summary>
        public static async Task<Player> ConnectAsync(string directory)
        {
            var host = ClientFactory.GetPluginHost(ServerAppKey, "development", new NoReconnectPolicy());
            host.DirectoryBaseAddress = directory;
            var auth = new AuthenticationServiceFactory(host);
            var achievements = new AchievementFactory(host, ClientFactory.JsonSerializer);
            var client = ClientFactory.GetClient(host);
            var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The handlers are attached before Connect, so an early answer cannot be missed. A
            // refusal becomes an exception carrying its reason; the 30 s limit covers the case
            // where neither event comes.
            client.OnConnected += () => connected.TrySetResult();
            client.OnFailedToConnect += reason => connected.TrySetException(new InvalidOperationException("Failed to connect: " + reason));
            client.Connect();
            await connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
            return new Player(client, auth.Create(client), achievements.Create(client));
        }

        /// <summary>
        /// Register and Login share one fixed password, which is what lets a second Player log in
        /// to the account that the first one registered.
        /// </summary>
        public Task<AuthenticationResult> AuthenticateAsync(string name, AuthenticateOperation operation) =>
            Authentication.AuthenticateWithUsernamePasswordAsync(new AuthenticateWithUsernamePasswordLoginRequest
            {
                Username = name,
                Password = "release night",
                DisplayName = name,
                Operation = operation,
            });

        public void Dispose() => _client.Dispose();
    }
}
