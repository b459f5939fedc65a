using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Leaderboard.Client;
using StackExchange.Redis;

namespace Services.Bench;

/// <summary>
/// Drives one phase of one side from a process of its own ("drive"), started fresh for the phase, so neither side's
/// tail holds the other side's garbage, the other's compiled code or a collection of a driver shared by both. Each
/// caller records into a preallocated histogram; after the phase the process prints its counts, its histogram and
/// its own collector's work in a few lines that <see cref="DrivenPhase"/> adds up.
/// </summary>
/// <remarks>
/// Standard input takes "warm" (call, unrecorded), "measure" (call and record), "stop"; standard output answers
/// "ready" once every caller is connected, and after "stop" "measured SECONDS", "latency HISTOGRAM",
/// "gc GEN0 GEN1 GEN2 PAUSE-MS LONGEST-PAUSE-MS ALLOCATED-BYTES CPU-SECONDS", "failed MESSAGE" when a call failed, and "done".
/// </remarks>
public static class PhaseDriver
{
    private const int Waiting = 0;
    private const int Warming = 1;
    private const int Measuring = 2;
    private const int Stopped = 3;

    /// <summary>"drive ours|redis TARGET submit|top|mine|seed FIRST COUNT TOTAL [PACED-MS]": TARGET is our directory address or a Redis configuration.</summary>
    public static async Task DriveAsync(IReadOnlyList<string> args)
    {
        if (args.Count < 6)
        {
            throw new ArgumentException("drive ours|redis TARGET submit|top|mine|seed FIRST COUNT TOTAL [PACED-MS]");
        }

        // The client libraries write notices of their own to the console; only this process's answers go to the parent.
        var answers = Console.Out;
        Console.SetOut(TextWriter.Null);
        (var side, var target, var kind) = (args[0], args[1], args[2]);
        var first = int.Parse(args[3], CultureInfo.InvariantCulture);
        var count = int.Parse(args[4], CultureInfo.InvariantCulture);
        var total = int.Parse(args[5], CultureInfo.InvariantCulture);
        var paced = args.Count > 6 ? TimeSpan.FromMilliseconds(double.Parse(args[6], CultureInfo.InvariantCulture)) : TimeSpan.Zero;

        var resources = new List<IDisposable>();
        try
        {
            var calls = side switch
            {
                "ours" => await OursAsync(target, kind, first, count, resources),
                "redis" => await RedisAsync(target, kind, first, count, resources),
                _ => throw new ArgumentException("Not a side: " + side),
            };
            await answers.WriteLineAsync("ready");
            await answers.FlushAsync();

            var state = new DriverState();
            var histograms = Enumerable.Range(0, count).Select(_ => new LatencyHistogram()).ToArray();
            var loops = Array.Empty<Task>();
            var measureStart = 0L;
            var measureEnd = 0L;
            var before = default(Usage);
            var after = default(Usage);
            var longest = new LongestPause();
            string? command;
            while ((command = await Console.In.ReadLineAsync()) is not null)
            {
                if (command == "warm" && state.Phase == Waiting)
                {
                    state.Phase = Warming;
                    loops = Enumerable.Range(0, count)
                        .Select(i => Task.Run(() => LoopAsync(calls[i], histograms[i], state, paced, paced * (first + i) / Math.Max(1, total))))
                        .ToArray();
                }
                else if (command == "measure" && state.Phase == Warming)
                {
                    // The warm-up's garbage is collected before the measurement, not during it.
                    GC.Collect();
                    before = Usage.Now();
                    longest.Start();
                    measureStart = Stopwatch.GetTimestamp();
                    state.Phase = Measuring;
                }
                else if (command == "stop")
                {
                    var measured = state.Phase == Measuring;
                    state.Phase = Stopped;
                    if (measured)
                    {
                        measureEnd = Stopwatch.GetTimestamp();
                        after = Usage.Now();
                        longest.Stop();
                    }

                    await Task.WhenAll(loops);
                    var all = new LatencyHistogram();
                    foreach (var histogram in histograms)
                    {
                        all.Add(histogram);
                    }

                    var used = after - before;
                    await answers.WriteLineAsync(FormattableString.Invariant($"measured {Stopwatch.GetElapsedTime(measureStart, measureEnd).TotalSeconds:R}"));
                    await answers.WriteLineAsync("latency " + all.Format());
                    await answers.WriteLineAsync(FormattableString.Invariant($"gc {used.Gen0} {used.Gen1} {used.Gen2} {used.Pause.TotalMilliseconds:R} {longest.Milliseconds:R} {used.Allocated} {used.Cpu.TotalSeconds:R}"));
                    if (state.Failure is { } failure)
                    {
                        await answers.WriteLineAsync("failed " + failure.ReplaceLineEndings(" "));
                    }

                    await answers.WriteLineAsync("done");
                    await answers.FlushAsync();
                    break;
                }
            }
        }
        finally
        {
            resources.ForEach(r => r.Dispose());
        }
    }

    private static async Task LoopAsync(Func<int, Task<string?>> call, LatencyHistogram histogram, DriverState state, TimeSpan paced, TimeSpan offset)
    {
        PeriodicTimer? timer = null;
        if (paced > TimeSpan.Zero)
        {
            // Spread the callers over the interval so they do not all call in the same instant.
            await Task.Delay(offset).ConfigureAwait(false);
            timer = new PeriodicTimer(paced);
        }

        using (timer)
        {
            var n = 0;
            while (timer is null || await timer.WaitForNextTickAsync().ConfigureAwait(false))
            {
                var phase = state.Phase;
                if (phase == Stopped)
                {
                    return;
                }

                var started = Stopwatch.GetTimestamp();
                string? failure;
                try
                {
                    failure = await call(n++).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    failure = e.GetType().Name + ": " + e.Message;
                }

                if (failure is not null)
                {
                    state.Fail(failure);
                    return;
                }

                // Only calls begun after "measure" count, the same rule on both sides.
                if (phase == Measuring)
                {
                    histogram.RecordElapsed(started);
                }
            }
        }
    }

    private static async Task<Func<int, Task<string?>>[]> OursAsync(string directory, string kind, int first, int count, List<IDisposable> resources)
    {
        var sessions = await Task.WhenAll(Enumerable.Range(first, count).Select(i => BenchSession.OpenAsync(directory, "bench" + i, AuthenticateOperation.LoginOrRegister)));
        resources.AddRange(sessions);
        if (kind == "seed")
        {
            // Every session has a score before the reads start, so GetMyScore always finds one.
            var seeded = await Task.WhenAll(sessions.Select((s, i) => s.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = first + i })));
            if (seeded.FirstOrDefault(r => !r.IsSuccessful) is { } refused)
            {
                throw new InvalidOperationException("A first score was refused: " + refused.Message);
            }
        }

        return sessions.Select(session => kind switch
        {
            "submit" => SubmitCall(session),
            "top" => async _ =>
            {
                var result = await session.Leaderboards.GetHighScores(BenchBackend.Board, 0, 100).ConfigureAwait(false);
                return !result.IsSuccessful ? "GetHighScores: " + result.Message : result.Data!.Count != 100 ? $"GetHighScores: {result.Data.Count} scores, not 100" : null;
            },
            "mine" => async _ =>
            {
                var result = await session.Leaderboards.GetMyScore(BenchBackend.Board).ConfigureAwait(false);
                return result.IsSuccessful ? null : "GetMyScore: " + result.Message;
            },
            "seed" => _ => Task.FromResult<string?>(null),
            _ => throw new ArgumentException("Not a phase: " + kind),
        }).ToArray();
    }

    private static Func<int, Task<string?>> SubmitCall(BenchSession session)
    {
        // The service copies the entry into its command, so one entry per session serves every call.
        var entry = new ScoreEntry { LeaderboardShortCode = BenchBackend.Board };
        return async n =>
        {
            entry.Value = n % 1_000_000;
            var result = await session.Leaderboards.SubmitScore(entry).ConfigureAwait(false);
            return result.IsSuccessful ? null : "SubmitScore: " + result.Message;
        };
    }

    private static async Task<Func<int, Task<string?>>[]> RedisAsync(string configuration, string kind, int first, int count, List<IDisposable> resources)
    {
        // A connection per caller, as each of our sessions has its own socket.
        var connections = await Task.WhenAll(Enumerable.Range(0, count).Select(_ => ConnectionMultiplexer.ConnectAsync(configuration)));
        resources.AddRange(connections);
        RedisKey key = RedisPeer.Key;
        return connections.Select((connection, i) =>
        {
            var database = connection.GetDatabase();
            RedisValue member = "bench" + (first + i);
            Func<int, Task<string?>> call = kind switch
            {
                "submit" => async n =>
                {
                    await database.SortedSetAddAsync(key, member, n % 1_000_000).ConfigureAwait(false);
                    return null;
                },
                "top" => async _ =>
                {
                    var length = (await database.SortedSetRangeByRankWithScoresAsync(key, 0, 99, Order.Descending).ConfigureAwait(false)).Length;
                    return length == 100 ? null : $"ZREVRANGE: {length} members, not 100";
                },
                "mine" => async _ =>
                {
                    // The player's own entry is two answers, rank and score, asked for together.
                    var rank = database.SortedSetRankAsync(key, member, Order.Descending);
                    var score = database.SortedSetScoreAsync(key, member);
                    return (await rank.ConfigureAwait(false)).HasValue && (await score.ConfigureAwait(false)).HasValue ? null : "ZREVRANK + ZSCORE: no entry for " + member;
                },
                _ => throw new ArgumentException("Not a phase: " + kind),
            };
            return call;
        }).ToArray();
    }

    private sealed class DriverState
    {
        private volatile int _phase;
        private string? _failure;

        public int Phase
        {
            get => _phase;
            set => _phase = value;
        }

        public string? Failure => Volatile.Read(ref _failure);

        public void Fail(string message) => Interlocked.CompareExchange(ref _failure, message, null);
    }

    // Samples the last collection's pause whenever the count moves; two collections within a millisecond show as one.
    private sealed class LongestPause
    {
        private volatile bool _stop;
        private Thread? _thread;

        public double Milliseconds { get; private set; }

        public void Start()
        {
            var seen = GC.CollectionCount(0);
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    Thread.Sleep(1);
                    var count = GC.CollectionCount(0);
                    if (count != seen)
                    {
                        seen = count;
                        foreach (var pause in GC.GetGCMemoryInfo(GCKind.Any).PauseDurations)
                        {
                            Milliseconds = Math.Max(Milliseconds, pause.TotalMilliseconds);
                        }
                    }
                }
            })
            { IsBackground = true, Name = "pause watch" };
            _thread.Start();
        }

        public void Stop()
        {
            _stop = true;
            _thread?.Join();
        }
    }

    private readonly record struct Usage(int Gen0, int Gen1, int Gen2, TimeSpan Pause, long Allocated, TimeSpan Cpu)
    {
        public static Usage Now()
        {
            using var process = Process.GetCurrentProcess();
            return new Usage(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes(), process.TotalProcessorTime);
        }

        public static Usage operator -(Usage a, Usage b) =>
            new(a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.Pause - b.Pause, a.Allocated - b.Allocated, a.Cpu - b.Cpu);
    }
}

/// <summary>The figures of one measured phase: calls per second and latencies in milliseconds.</summary>
public readonly record struct PhaseFigures(double Rate, double P50, double P99, double Max);

/// <summary>
/// The parent's side of one phase run by <see cref="PhaseDriver"/> processes: the callers split among them, each
/// process started for this phase alone, their histograms and collector figures added up at the end.
/// </summary>
public sealed class DrivenPhase : IAsyncDisposable
{
    private readonly List<Driver> _drivers;

    private DrivenPhase(List<Driver> drivers) => _drivers = drivers;

    /// <summary>Every driver process's collector pause in each phase so far, for the run's closing line.</summary>
    public static List<double> PausesPerProcess { get; } = [];

    public static List<int> FullCollections { get; } = [];

    public static List<double> LongestPauses { get; } = [];

    public static async Task<DrivenPhase> StartAsync(string side, string target, string kind, int callers, int processes, TimeSpan paced = default)
    {
        var drivers = new List<Driver>();
        try
        {
            for (var d = 0; d < processes; d++)
            {
                var first = callers * d / processes;
                var next = callers * (d + 1) / processes;
                if (next > first)
                {
                    string[] arguments = ["drive", side, target, kind, Invariant(first), Invariant(next - first), Invariant(callers)];
                    drivers.Add(Driver.Start(paced > TimeSpan.Zero ? [.. arguments, Invariant(paced.TotalMilliseconds)] : arguments));
                }
            }

            // Logins queue behind one another at the server, so a hundred sessions take a while to open.
            await Task.WhenAll(drivers.Select(d => d.ExpectAsync("ready", TimeSpan.FromMinutes(3))));
            return new DrivenPhase(drivers);
        }
        catch
        {
            await Task.WhenAll(drivers.Select(d => d.DisposeAsync().AsTask()));
            throw;
        }
    }

    /// <summary>
    /// Warms up unrecorded for a fifth of the phase, then measures for the phase; <paramref name="server"/>, when given,
    /// has its probe running over the measured part alone. Prints the phase's line, the server's and the drivers'.
    /// </summary>
    public static async Task<PhaseFigures> RunAsync(
        string side, string target, string kind, string name, int callers, int processes, TimeSpan phase, TimeSpan paced = default, IServerSide? server = null)
    {
        await using var driven = await StartAsync(side, target, kind, callers, processes, paced);
        await driven.SendAsync("warm");
        await Task.Delay(phase / 5);
        if (server is not null)
        {
            await server.BeginAsync(kind);
        }

        await driven.SendAsync("measure");
        await Task.Delay(phase);
        var (figures, drivers) = await driven.StopAsync();
        var serverSide = server is null ? null : await server.EndAsync();
        LoadDriver.Print(name, figures);
        if (serverSide is not null)
        {
            Console.WriteLine(serverSide);
        }

        Console.WriteLine(drivers);
        return figures;
    }

    public Task SendAsync(string command) => Task.WhenAll(_drivers.Select(d => d.SendAsync(command)));

    /// <summary>Stops every driver and adds up what they measured.</summary>
    public async Task<(PhaseFigures Figures, string Drivers)> StopAsync()
    {
        await SendAsync("stop");
        var results = await Task.WhenAll(_drivers.Select(d => d.ResultAsync()));
        if (results.FirstOrDefault(r => r.Failure is not null) is { Failure: { } failure })
        {
            throw new InvalidOperationException("A call failed during the measurement: " + failure);
        }

        var latency = new LatencyHistogram();
        foreach (var result in results)
        {
            latency.Add(result.Latency);
        }

        var rate = results.Sum(r => r.Seconds > 0 ? r.Latency.Count / r.Seconds : 0);
        var figures = new PhaseFigures(rate, latency.QuantileMilliseconds(0.50), latency.QuantileMilliseconds(0.99), latency.MaxNanoseconds / 1e6);
        var seconds = results.Average(r => r.Seconds);
        lock (PausesPerProcess)
        {
            PausesPerProcess.AddRange(results.Select(r => r.Pause));
            FullCollections.AddRange(results.Select(r => r.Gen2));
            LongestPauses.AddRange(results.Select(r => r.LongestPause));
        }

        var line = FormattableString.Invariant(
            $"    drivers: {results.Length} processes, gc {results.Sum(r => r.Gen0)}/{results.Sum(r => r.Gen1)}/{results.Sum(r => r.Gen2)} pause {results.Sum(r => r.Pause):F0} ms (by process {string.Join(", ", results.Select(r => r.Pause.ToString("F0", CultureInfo.InvariantCulture)))}; longest one {results.Max(r => r.LongestPause):F1} ms), cpu {results.Sum(r => r.Cpu) / seconds:F1} cores, {results.Sum(r => r.Allocated) / (double)Math.Max(1, latency.Count):N0} B allocated per call");
        return (figures, line);
    }

    public async ValueTask DisposeAsync() => await Task.WhenAll(_drivers.Select(d => d.DisposeAsync().AsTask()));

    private static string Invariant(double value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed record Result(double Seconds, LatencyHistogram Latency, int Gen0, int Gen1, int Gen2, double Pause, double LongestPause, long Allocated, double Cpu, string? Failure);

    private sealed class Driver : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
        private readonly Task _reader;

        private Driver(Process process)
        {
            _process = process;
            _reader = Task.Run(ReadAsync);
        }

        public static Driver Start(string[] arguments)
        {
            var start = SelfProcess.StartInfo(arguments);
            start.RedirectStandardInput = true;
            start.RedirectStandardOutput = true;
            // A collection stops every caller of the process for as long as the slowest collector thread takes to be
            // scheduled, so on a busy machine its length hardly depends on the garbage: one collector thread and a
            // large first generation (a few collections a phase where the defaults make dozens) keep it out of the tails.
            // A collection stops every caller of its process. The workstation collector, blocking, with a first
            // generation of 64 MB makes about a hundred short ones (a few ms under load) where the server collector's
            // dozens of threads per process wait for cores and stop the callers for tens of ms; the same on both sides.
            start.Environment["DOTNET_gcServer"] = "0";
            start.Environment["DOTNET_gcConcurrent"] = "0";
            start.Environment["DOTNET_GCgen0size"] = "0x4000000";

            return new Driver(Process.Start(start) ?? throw new InvalidOperationException("A driver process did not start"));
        }

        public async Task SendAsync(string command)
        {
            await _process.StandardInput.WriteLineAsync(command);
            await _process.StandardInput.FlushAsync();
        }

        public async Task ExpectAsync(string expected, TimeSpan timeout)
        {
            var line = await NextAsync(timeout);
            if (line != expected)
            {
                throw new InvalidOperationException($"A driver process answered '{line}', not '{expected}'");
            }
        }

        public async Task<Result> ResultAsync()
        {
            double seconds = 0;
            LatencyHistogram? latency = null;
            string[]? gc = null;
            string? failure = null;
            string line;
            while ((line = await NextAsync(TimeSpan.FromMinutes(1))) != "done")
            {
                var space = line.IndexOf(' ', StringComparison.Ordinal);
                var word = space < 0 ? line : line[..space];
                var rest = space < 0 ? "" : line[(space + 1)..];
                switch (word)
                {
                    case "measured":
                        seconds = double.Parse(rest, CultureInfo.InvariantCulture);
                        break;
                    case "latency":
                        latency = LatencyHistogram.Parse(rest);
                        break;
                    case "gc":
                        gc = rest.Split(' ');
                        break;
                    case "failed":
                        failure = rest;
                        break;
                    default:
                        throw new InvalidOperationException("A driver process answered an unknown line: " + line);
                }
            }

            if (latency is null || gc is not { Length: 7 })
            {
                throw new InvalidOperationException("A driver process ended its answer without its latencies and collector figures");
            }

            return new Result(
                seconds,
                latency,
                int.Parse(gc[0], CultureInfo.InvariantCulture),
                int.Parse(gc[1], CultureInfo.InvariantCulture),
                int.Parse(gc[2], CultureInfo.InvariantCulture),
                double.Parse(gc[3], CultureInfo.InvariantCulture),
                double.Parse(gc[4], CultureInfo.InvariantCulture),
                long.Parse(gc[5], CultureInfo.InvariantCulture),
                double.Parse(gc[6], CultureInfo.InvariantCulture),
                failure);
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                _process.StandardInput.Close();
                await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
            catch (Exception e) when (e is TimeoutException or IOException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }

            await _reader;
            _process.Dispose();
        }

        private async Task<string> NextAsync(TimeSpan timeout)
        {
            try
            {
                return await _lines.Reader.ReadAsync().AsTask().WaitAsync(timeout);
            }
            catch (ChannelClosedException)
            {
                throw new InvalidOperationException("A driver process ended before it answered (its error is above)");
            }
        }

        private async Task ReadAsync()
        {
            string? line;
            while ((line = await _process.StandardOutput.ReadLineAsync().ConfigureAwait(false)) is not null)
            {
                _lines.Writer.TryWrite(line);
            }

            _lines.Writer.TryComplete();
        }
    }
}
