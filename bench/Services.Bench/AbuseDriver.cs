using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;

namespace Services.Bench;

/// <summary>
/// The server in a child process, one healthy client session calling in a loop, and around it the floods an
/// attacker can send over loopback: peers that never read their replies, peers that flood and read, connections
/// holding half a frame. Per phase: the server's peak memory, the healthy session's p50/p99 and reply count, the
/// flood's replies per second and the bytes the server wrote to its log. Everything is bounded: phases are timed,
/// peer counts fixed, and the child is killed if it grows past <see cref="MemoryCeiling"/>.
/// </summary>
public static class AbuseDriver
{
    private const long MemoryCeiling = ServerWatch.DefaultCeiling;

    public static async Task RunAsync(int abusers, TimeSpan phase, string phases)
    {
        await using var child = await AbuseChild.StartAsync();
        Console.WriteLine($"server pid {child.Pid}, {abusers} abusive sessions, {phase.TotalSeconds:F0} s phases");
        using var healthy = await BenchSession.OpenAsync(child.DirectoryBaseAddress, "healthy");
        // Gives the healthy user a score for the timed GetMyScore calls to find.
        await healthy.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = 1 });
        var wellBehaved = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => BenchSession.OpenAsync(child.DirectoryBaseAddress, "polite" + i)));
        await Task.WhenAll(wellBehaved.Select(s => s.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = 2 })));

        // Keys must match exactly and are not trimmed: "flood,partial" runs both phases, while a
        // space after the comma would skip the second. The quiet phase runs whatever the keys, as
        // the figure to compare with.
        bool Runs(string key) => phases == "all" || phases.Split(',').Contains(key);
        try
        {
            await PhaseAsync(child, healthy, "quiet (healthy session alone)", phase, _ => Task.CompletedTask);
            if (Runs("polite"))
            {
                await PhaseAsync(child, healthy, "20 well-behaved sessions flat out (their replies/s)", phase, async stop =>
                {
                    // Shared by the loops of all 20 sessions, hence Interlocked. Each loop
                    // finishes its current call after the stop, so WhenAll returns only once the
                    // last replies are in.
                    long calls = 0;
                    await Task.WhenAll(wellBehaved.Select(async s =>
                    {
                        while (!stop.IsCancellationRequested)
                        {
                            await s.Leaderboards.GetMyScore(BenchBackend.Board);
                            Interlocked.Increment(ref calls);
                        }
                    }));
                    Console.WriteLine($"    well-behaved: {calls / phase.TotalSeconds:N0} replies/s");
                });
            }

            if (Runs("never-read"))
            {
                // The stop token goes unused here, because the peers' process times the phase
                // itself from the length it is given.
                await PhaseAsync(child, healthy, $"{abusers} sessions send calls and never read", phase, stop => PeersAsync(child, "never-read", abusers, phase));
                // With the peers gone, this phase shows whether memory and latency return to their
                // quiet level.
                await PhaseAsync(child, healthy, "after the never-reading sessions closed", phase, _ => Task.CompletedTask);
            }

            if (Runs("flood"))
            {
                await PhaseAsync(child, healthy, $"{abusers} sessions flood unknown methods and read the replies", phase, stop => PeersAsync(child, "flood", abusers, phase));
            }

            if (Runs("partial"))
            {
                await PhaseAsync(child, healthy, "300 connections hold a frame just under 1 MiB, then close", phase, stop => PeersAsync(child, "partial", 300, phase));
                await PhaseAsync(child, healthy, "after the half-frame connections closed", phase, _ => Task.CompletedTask);
            }
        }
        finally
        {
            // Runs even when a phase throws. The healthy session and then the child follow, as
            // using declarations are disposed in reverse order.
            foreach (var session in wellBehaved)
            {
                session.Dispose();
            }
        }
    }

    /// <summary>
    /// The abusive peers run in a process of their own, never on the healthy session's thread pool, and at the
    /// lowest priority, so that their own work takes as little as it can from the server's cores.
    /// </summary>
    private static async Task PeersAsync(AbuseChild child, string kind, int count, TimeSpan phase)
    {
        // At the lowest priority: an attacker's own work runs on its own machine, not on the server's cores.
        using var process = Process.Start(new ProcessStartInfo("nice", ["-n", "19", Environment.ProcessPath!, "abuse-peers", child.TcpEndpoint.Port.ToString(CultureInfo.InvariantCulture), kind, count.ToString(CultureInfo.InvariantCulture), phase.TotalSeconds.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("The peers' process did not start");
        // Reading to the end comes before waiting for the exit, because a process blocked on a
        // full output pipe would never exit.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(phase + TimeSpan.FromSeconds(60));
        // The four-space indent marks a result line; other output from the peers is dropped.
        foreach (var line in output.Split('\n').Where(l => l.StartsWith("    ", StringComparison.Ordinal)))
        {
            Console.WriteLine(line);
        }
    }

    /// <summary>The peers' side: opens the connections, abuses the server for the phase, prints what it got back.</summary>
    public static async Task PeersAsync(int port, string kind, int count, TimeSpan phase)
    {
        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        // The clock starts before the connections are opened, so connecting uses up part of the
        // phase.
        using var stop = new CancellationTokenSource(phase);
        var peers = new List<AbusivePeer>();
        try
        {
            for (var i = 0; i < count; i++)
            {
                peers.Add(await AbusivePeer.ConnectAsync(endpoint, handshake: true));
            }
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or EndOfStreamException)
        {
            // The first failed connection ends the opening loop but not the run: the peers opened
            // so far go on with the phase.
            Console.WriteLine($"    peers: {peers.Count} of {count} connections opened ({e.GetType().Name})");
        }

        switch (kind)
        {
            case "never-read":
                {
                    var batch = AbusivePeer.UnknownCalls(256);
                    // No DrainAsync runs beside the sending, which is what leaves the replies
                    // unread.
                    await Task.WhenAll(peers.Select(p => p.FloodAsync(batch, stop.Token)));
                    break;
                }

            case "flood":
                {
                    var batch = AbusivePeer.UnknownCalls(64);
                    // Sends and reads at once on each connection, so replies are taken off the
                    // socket while further calls go out.
                    await Task.WhenAll(peers.Select(p => Task.WhenAll(p.FloodAsync(batch, stop.Token), p.DrainAsync(stop.Token))));
                    Console.WriteLine($"    flood: {peers.Sum(p => Interlocked.Read(ref p.RepliesRead)) / phase.TotalSeconds:N0} replies/s to the flooders");
                    break;
                }

            case "partial":
                {
                    const int Length = 1024 * 1024 - 16;
                    // The header announces 1,048,560 bytes, but the array holds the five header
                    // bytes and all but one of those: 1,048,564 in total. Each frame thus stays
                    // one byte short of complete for as long as its connection is open.
                    var partial = new byte[5 + Length - 1];
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(partial.AsSpan(1), Length);
                    await Task.WhenAll(peers.Select(p => p.SendAsync(partial)));
                    // Holding for only half the phase lets the memory samples also cover the time
                    // after the connections close.
                    await Task.Delay(phase / 2, CancellationToken.None);
                    break;
                }
        }

        foreach (var peer in peers)
        {
            peer.Dispose();
        }
    }

    private static async Task PhaseAsync(AbuseChild child, BenchSession healthy, string name, TimeSpan phase, Func<CancellationToken, Task> abuse)
    {
        if (!await ServerWatch.PhaseAsync(child.Watch, () => child.LogBytes, healthy, name, phase, abuse))
        {
            throw new InvalidOperationException("The server grew past the memory ceiling and was stopped");
        }
    }

    /// <summary>The child's side: the server with console logging as the server program has it, its address on the first line.</summary>
    public static async Task ServeAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-abuse-bench", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        var configuration = new ServerConfiguration { BaseDirectory = folder };
        using var loggerFactory = LoggerFactory.Create(logging => logging
            .AddProvider(new Quillmark.Server.Logging.GuardedConsoleLoggerProvider(new Quillmark.Server.Logging.LogBudget(configuration.Limits.LogBudgetBytes)))
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft.AspNetCore", LogLevel.Warning));
        configuration.Http.Port = 0;
        configuration.Tcp.Port = 0;
        configuration.Security.Pbkdf2Iterations = 1000;
        // Every bench player comes from loopback; the abuse phases that measure these limits set them back.
        configuration.Security.RegistrationsPerAddressPerMinute = 1_000_000;
        configuration.Security.RegistrationsPerNodePerMinute = 1_000_000;
        configuration.Security.LoginAttemptsPerAddressPerMinute = 1_000_000;
        // Every peer comes from loopback; the 300 half-frame connections are about buffers, not the address cap.
        configuration.Limits.MaxConnectionsPerAddress = 1024;
        configuration.Applications = [new ApplicationOptions { AppKey = BenchBackend.AppKey, Environments = [new EnvironmentOptions { Name = BenchBackend.Environment }] }];
        configuration.Seeds.Leaderboards.Add(new LeaderboardSeed { ShortCode = BenchBackend.Board, Name = BenchBackend.Board });
        await using (var host = await BackendHost.StartAsync(configuration, new BackendServicesOptions { LoggerFactory = loggerFactory }))
        {
            Console.Out.WriteLine($"ready {host.DirectoryServer.DirectoryBaseAddress.ToString().TrimEnd('/')} {host.SessionServer.LocalEndpoint.Port}");
            Console.Out.Flush();
            while (await Console.In.ReadLineAsync() is not null)
            {
            }
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        System.IO.Directory.Delete(folder, recursive: true);
    }

    private sealed class AbuseChild : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly Task _reader;
        private long _logBytes;

        private AbuseChild(Process process, string directory, int port)
        {
            _process = process;
            DirectoryBaseAddress = directory;
            TcpEndpoint = new IPEndPoint(IPAddress.Loopback, port);
            Watch = new ServerWatch(process, MemoryCeiling);
            _reader = Task.Run(CountLogAsync);
        }

        public string DirectoryBaseAddress { get; }

        public IPEndPoint TcpEndpoint { get; }

        public int Pid => _process.Id;

        public long LogBytes => Interlocked.Read(ref _logBytes);

        public ServerWatch Watch { get; }

        public bool Killed => Watch.Killed;

        public static async Task<AbuseChild> StartAsync()
        {
            // The child is started from this process's own path. Under dotnet that path is the
            // dotnet host, which would take abuse-serve as its own argument.
            if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("Run the built Services.Bench executable, not through 'dotnet'");
            }

            var process = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, ["abuse-serve"])
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("The server process did not start");
            string? line;
            // Log lines share this output and may come first; they are skipped and not counted. A
            // null line means the output ended early, which throws below.
            while ((line = await process.StandardOutput.ReadLineAsync()) is not null && !line.StartsWith("ready ", StringComparison.Ordinal))
            {
            }

            var parts = line?.Split(' ') ?? throw new InvalidOperationException("The server process ended before it was ready");
            return new AbuseChild(process, parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture));
        }

        /// <summary>Resident memory sampled every 20 ms until stopped: the peak and the last sample.</summary>
        private async Task CountLogAsync()
        {
            var buffer = new char[64 * 1024];
            int n;
            // ReadAsync returns 0 once the server's end of the pipe is closed, so this loop ends
            // with the process.
            while ((n = await _process.StandardOutput.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                Interlocked.Add(ref _logBytes, n);
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (!Killed)
            {
                // Ends the read loop in ServeAsync, which then stops the host and deletes its
                // folder.
                _process.StandardInput.Close();
                await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }

            // The reader still uses the process's output stream, so it must finish before the
            // process object is disposed.
            await _reader;
            _process.Dispose();
        }
    }
}
