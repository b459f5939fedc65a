/*
 * Times score submissions over loopback to a server started in this same process, first plain and
 * then with the recorded run attached. RunAsync starts the server on a temporary folder, connects
 * a client, registers one player and gives MeasureAsync one delegate per kind of submission.
 * MeasureAsync makes untimed calls first, then times each call separately and returns the median
 * and the 99th percentile. Each call is awaited before the next starts, so the figures show
 * latency without competing load.
 */
using System.Diagnostics;
using Orbitrek.Game.Gameplay.Level;
using Quillmark.Client;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;
using Quillmark.Server.Leaderboards;

namespace Verifier.Bench;

/// <summary>One player's submissions one after another against the real server on loopback: plain, then with the run replayed.</summary>
public static class SubmitLatency
{
    private const string Plain = "plainEndless";
    private const string AppKey = "3f9d6c2e-7a41-4b8e-9c05-2d17e8a6b4f1";

    public static async Task RunAsync(int count)
    {
        // A new folder for each run keeps the database apart from earlier runs, so the player
        // below can be registered anew each time.
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-verify-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var configuration = ServerConfigurationLoader.LoadFile(Path.Combine(AppContext.BaseDirectory, "quillmark.json"));
        configuration.BaseDirectory = folder;
        configuration.Storage.DatabasePath = "bench.db";
        configuration.Storage.OutboxPath = "outbox.log";
        // Port 0 lets the system pick a free port, which is why the directory address is read back
        // from the started host.
        configuration.Http.Port = 0;
        configuration.Tcp.Port = 0;
        // Password hashing belongs to the registration, which is over before any timing starts, so
        // this count does not affect the figures.
        configuration.Security.Pbkdf2Iterations = 1000;
        configuration.Verification.Verifiers = [Path.Combine(AppContext.BaseDirectory, "Orbitrek.Verifier.dll")];
        configuration.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = Plain, Name = "Plain endless", Mode = LeaderboardScoreMode.HigherValue });
        // Validated after the overrides, so that the values checked are those the server starts
        // with.
        ServerConfigurationLoader.Validate(configuration);
        await using var host = await BackendHost.StartAsync(configuration);
        var run = ThreeMinuteRun.Make(LevelContent.LoadDefault(), windowFrames: false);

        var pluginHost = ClientFactory.GetPluginHost(AppKey, "development", new NoReconnectPolicy());
        pluginHost.DirectoryBaseAddress = host.DirectoryServer.DirectoryBaseAddress.ToString().TrimEnd('/');
        var auth = new AuthenticationServiceFactory(pluginHost);
        var boards = new LeaderboardFactory(pluginHost, ClientFactory.JsonSerializer);
        using var client = ClientFactory.GetClient(pluginHost);
        // Turns the connection events into one awaitable result. The handlers are attached before
        // Connect so that a quick outcome is not missed, and the Try methods let a second event
        // pass without an exception.
        var connected = new TaskCompletionSource();
        client.OnConnected += () => connected.TrySetResult();
        client.OnFailedToConnect += reason => connected.TrySetException(new InvalidOperationException(reason));
        client.Connect();
        // Throws TimeoutException if neither event arrives within 20 seconds.
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(20));
        await auth.Create(client).AuthenticateWithUsernamePasswordAsync(new AuthenticateWithUsernamePasswordLoginRequest
        {
            Username = "bench",
            Password = "correct horse",
            DisplayName = "bench",
            Operation = AuthenticateOperation.Register,
        });
        var service = boards.Create(client);

        // Adding i makes each timed score beat the one before: from 5000, the calls send 5000,
        // 5001, 5002 and so on, while the untimed ones send 4999, 4998 and lower.
        var plain = await MeasureAsync(count, async i =>
        {
            var result = await service.SubmitScore(new ScoreEntry { LeaderboardShortCode = Plain, Value = run.End.Value + i });
            return result.IsSuccessful ? null : result.Message;
        });
        // Value and tokens are those the recording ends with, so the index is ignored and every
        // call sends the same claim.
        var verified = await MeasureAsync(count, async _ =>
        {
            var result = await service.SubmitVerifiedScore(new VerifiedScoreEntry
            {
                LeaderboardShortCode = "globalLeaderboard",
                Value = run.End.Value,
                Tokens = run.End.Tokens,
                Run = run.Bytes,
                GameVersion = run.Recording.GameVersion,
            });
            return result.IsSuccessful ? null : result.Message;
        });

        Console.WriteLine($"Submit latency over {count} calls, one after another ({run.Seconds:0} s run, {run.Bytes.Length} bytes):");
        Console.WriteLine($"  plain:    p50 {plain.P50:0.00} ms, p99 {plain.P99:0.00} ms");
        Console.WriteLine($"  verified: p50 {verified.P50:0.00} ms, p99 {verified.P99:0.00} ms");
        // The figures are already printed, so an IOException here only leaves the folder behind in
        // the temporary directory.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The delegate returns null on success and the failure message otherwise; a message from a
    /// timed call ends the benchmark.
    /// </summary>
    private static async Task<(double P50, double P99)> MeasureAsync(int count, Func<int, Task<string?>> call)
    {
        // Past the server's start: every worker has loaded and warmed its verifier by then.
        for (var i = 0; i < 2 * Environment.ProcessorCount; i++)
        {
            // Indices -1, -2 and so on never coincide with the timed ones, which start at 0. The
            // results are discarded.
            await call(-1 - i);
        }

        var latencies = new double[count];
        for (var i = 0; i < count; i++)
        {
            var clock = Stopwatch.StartNew();
            if (await call(i) is string failure)
            {
                throw new InvalidOperationException("A measured submission failed: " + failure);
            }

            latencies[i] = clock.Elapsed.TotalMilliseconds;
        }

        Array.Sort(latencies);
        // For 200 sorted latencies these are indices 100 and 198; for a single one, both are index
        // 0. The count must be at least 1, as an empty array has no element to read.
        return (latencies[count / 2], latencies[Math.Min(count - 1, (int)(count * 0.99))]);
    }
}
