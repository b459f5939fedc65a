/*
 * Times small echo calls over a loopback connection and prints their rate, latency percentiles,
 * CPU and allocations. RunAsync sets them beside gRPC and a raw socket, RunMetricsAsync compares
 * metrics off and on, RunInstrumentCost times the metrics work alone, and RunFixedAsync makes a
 * set number of calls. The timed comparisons run through Record, which keeps workers calling until
 * a deadline, and Summarise, which turns the collected ticks into figures; MeasurePipelined
 * replaces Record where one socket carries many frames. CPU and allocations are read for the whole
 * process, so they cover both ends of a call.
 */
using System.Diagnostics;
using OpenTelemetry.Metrics;
using Quillmark.PluginSDK;
using Transport.Tests;

namespace Transport.Bench;

/// <summary>Calls per second and latency percentiles of small calls, beside the raw socket floor.</summary>
public static class CallBenchmark
{
    /// <summary>
    /// Each repeat measures depth 1 and then depth 64. Ours and gRPC get the full duration each,
    /// followed by the raw floor, so one case takes about three times the duration. At least one
    /// repeat is needed, since the closing summary reads the first and last ratio of each list.
    /// </summary>
    public static async Task RunAsync(TimeSpan duration, int repeats = 3)
    {
        await using var loopback = await Loopback.StartAsync();
        var proxy = loopback.Client.GetProxy<ITestPlugin>(Invocation.Wait);
        // Unmeasured calls first, so that connection set-up and the early, slower runs of freshly
        // compiled code stay out of the figures. The raw socket and gRPC get the same 2000 below.
        for (var i = 0; i < 2000; i++)
        {
            await proxy.Echo("hello");
        }

        // Measured from a real envelope rather than written down, because both rivals are sized
        // from it: the raw peer moves frames of this size and gRPC's payload is derived from it.
        var frameSize = FrameSize();
        using var raw = new RawPingPong(frameSize);
        await raw.StartAsync();
        for (var i = 0; i < 2000; i++)
        {
            await raw.RoundTrip();
        }

        // Length prefix (5) plus the message's own field tag and length (2): the same bytes as our frame.
        await using var grpc = await GrpcEchoPeer.StartAsync(frameSize - 7);
        for (var i = 0; i < 2000; i++)
        {
            await grpc.Call();
        }

        Console.WriteLine($"call frame: {frameSize} bytes; {duration.TotalSeconds:0} s per case; {repeats} repeats; ours and gRPC in alternating slices of a second");
        var ratios = new Dictionary<int, List<double>> { [1] = [], [64] = [] };
        var cpuRatios = new Dictionary<int, List<double>> { [1] = [], [64] = [] };
        for (var repeat = 1; repeat <= repeats; repeat++)
        {
            foreach (var inFlight in new[] { 1, 64 })
            {
                var (calls, peer) = await MeasureSideBySide(inFlight, duration, () => proxy.Echo("hello"), grpc.Call);
                // At depth 1 the raw socket warmed above is reused for plain round trips. Greater
                // depths need a separate writer and reader, so MeasurePipelined opens a socket of
                // its own.
                var floor = inFlight == 1
                    ? await Measure(1, duration, raw.RoundTrip)
                    : await MeasurePipelined(frameSize, inFlight, duration);
                // A rate ratio above 1 means our calls are faster than gRPC's, while a CPU ratio
                // below 1 means they are cheaper.
                ratios[inFlight].Add(calls.Rate / peer.Rate);
                cpuRatios[inFlight].Add(calls.CpuPerCall / peer.CpuPerCall);
                Console.WriteLine($"#{repeat} {inFlight,3} in flight: calls {calls.Rate,8:0}/s p50 {calls.P50,7:0.0} us p99 {calls.P99,7:0.0} us | gRPC {peer.Rate,8:0}/s p50 {peer.P50,7:0.0} us p99 {peer.P99,7:0.0} us | raw {floor.Rate,8:0}/s p50 {floor.P50,7:0.0} us p99 {floor.P99,7:0.0} us");
                Console.WriteLine($"#{repeat} {inFlight,3} in flight: ratios calls/gRPC {calls.Rate / peer.Rate:0.00}x (p99 {calls.P99 / peer.P99:0.00}x, CPU per call {calls.CpuPerCall / peer.CpuPerCall:0.00}x), calls/raw {calls.Rate / floor.Rate:0.00}x; {calls.BytesPerCall:0} B allocated per call, client and server together");
            }
        }

        foreach (var (inFlight, list) in ratios)
        {
            // Sorting puts the median at Count / 2 and the range at the two ends. Three repeats
            // take index 1; an even count takes the upper of the middle two, index 2 of four. Both
            // lists got one entry per repeat, so the same index suits both.
            list.Sort();
            cpuRatios[inFlight].Sort();
            Console.WriteLine($"{inFlight,3} in flight: calls/gRPC median {list[list.Count / 2]:0.00}x (range {list[0]:0.00}-{list[^1]:0.00}), CPU per call median {cpuRatios[inFlight][list.Count / 2]:0.00}x");
        }
    }

    /// <summary>
    /// Ours and gRPC's calls in alternating slices of about a second, the order swapped from pair to pair, so a burst
    /// of outside load lands on both sides alike instead of on whichever ran during it.
    /// </summary>
    private static async Task<(SideFigures Ours, SideFigures Peer)> MeasureSideBySide(int inFlight, TimeSpan duration, Func<Task> ours, Func<Task> peer)
    {
        // About one slice per second, but at least two so that each side goes first once: 5 s
        // gives five slices of 1 s, and 1 s gives two of half a second. Each side runs every
        // slice, so a case lasts twice the duration.
        var slices = Math.Max(2, (int)Math.Round(duration.TotalSeconds));
        var slice = duration / slices;
        var a = new Side();
        var b = new Side();
        for (var i = 0; i < slices; i++)
        {
            if (i % 2 == 0)
            {
                await a.RunAsync(inFlight, slice, ours);
                await b.RunAsync(inFlight, slice, peer);
            }
            else
            {
                await b.RunAsync(inFlight, slice, peer);
                await a.RunAsync(inFlight, slice, ours);
            }
        }

        return (a.Figures(), b.Figures());
    }

    /// <summary>
    /// Rate is calls per second, the percentiles and CpuPerCall are in microseconds, and
    /// BytesPerCall is in bytes.
    /// </summary>
    private readonly record struct SideFigures(double Rate, double P50, double P99, double CpuPerCall, double BytesPerCall);

    /// <summary>One side's slices added up: its latencies, time, process CPU and allocations.</summary>
    private sealed class Side
    {
        /// <summary>
        /// Holds raw stopwatch ticks from all slices, so the percentiles are taken over the whole
        /// run and not averaged from slice to slice.
        /// </summary>
        private readonly List<long> _latencies = new(1 << 20);
        private double _seconds;
        private TimeSpan _cpu;
        private long _allocated;

        public async Task RunAsync(int inFlight, TimeSpan slice, Func<Task> call)
        {
            // The clock is the process's total CPU time, so only one side may run at a time;
            // anything else working in the process during the slice would be charged to this side.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var (seconds, allocated) = await Record(inFlight, slice, call, _latencies);
            _cpu += Process.GetCurrentProcess().TotalProcessorTime - cpu;
            _seconds += seconds;
            _allocated += allocated;
        }

        public SideFigures Figures()
        {
            // Call this after the last slice. It sorts the shared list in place, which leaves its
            // count unchanged, and the count then serves as the number of calls for the CPU and
            // allocation averages.
            var (rate, p50, p99) = Summarise(_latencies, _seconds);
            return new SideFigures(rate, p50, p99, _cpu.TotalMicroseconds / _latencies.Count, _allocated / (double)_latencies.Count);
        }
    }

    /// <summary>
    /// What the server's metrics cost a call: the same calls with no meter listener (the instruments are off and skip
    /// their timing) and with the exporter a node runs, one after the other, side by side.
    /// </summary>
    public static async Task RunMetricsAsync(TimeSpan duration, int repeats = 3)
    {
        await using var loopback = await Loopback.StartAsync();
        var proxy = loopback.Client.GetProxy<ITestPlugin>(Invocation.Wait);
        for (var i = 0; i < 2000; i++)
        {
            await proxy.Echo("hello");
        }

        Console.WriteLine($"metrics off vs on; {duration.TotalSeconds:0} s per case; {repeats} repeats, the order swapped each time");
        var ratios = new Dictionary<int, List<double>> { [1] = [], [64] = [] };
        var cpuRatios = new Dictionary<int, List<double>> { [1] = [], [64] = [] };
        for (var repeat = 1; repeat <= repeats; repeat++)
        {
            foreach (var inFlight in new[] { 1, 64 })
            {
                // CPU time per call of the whole process (client and server): steadier than the rate on a busy machine.
                async Task<(double Rate, double P50, double P99, double Cpu)> Timed()
                {
                    // Read just around Measure, so that the exporter's set-up and the warm-up
                    // calls in On are not charged to the timed calls.
                    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                    var result = await Measure(inFlight, duration, () => proxy.Echo("hello"));
                    // Measure returns no call count, so it is recovered from the rate: 20,000
                    // calls/s over 5 s stands for about 100,000 calls, and 3 s of CPU would then
                    // be 30 us per call.
                    var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds / (result.Rate * duration.TotalSeconds);
                    return (result.Rate, result.P50, result.P99, used);
                }

                async Task<(double Rate, double P50, double P99, double Cpu)> Off() => await Timed();
                async Task<(double Rate, double P50, double P99, double Cpu)> On()
                {
                    // The provider lives only until On returns. Its disposal ends the listening,
                    // which is what lets a later Off run measure with the instruments idle again.
                    using var metrics = Quillmark.Server.Telemetry.MetricsEndpoint.Configure(OpenTelemetry.Sdk.CreateMeterProviderBuilder()).AddPrometheusExporter().Build();
                    // Warms the paths that run only while a listener is attached; the calls made
                    // at the start had none.
                    for (var i = 0; i < 2000; i++)
                    {
                        await proxy.Echo("hello");
                    }

                    return await Timed();
                }

                (double Rate, double P50, double P99, double Cpu) off, on;
                // Odd repeats run off first and even ones on first, so a steady drift in the
                // machine's speed does not always favour the same side.
                if (repeat % 2 == 1)
                {
                    off = await Off();
                    on = await On();
                }
                else
                {
                    on = await On();
                    off = await Off();
                }

                // Both ratios are on over off: a rate of 0.980 means metrics cost 2% of the
                // throughput, and a CPU ratio of 1.020 means 2% more CPU per call.
                ratios[inFlight].Add(on.Rate / off.Rate);
                cpuRatios[inFlight].Add(on.Cpu / off.Cpu);
                Console.WriteLine($"#{repeat} {inFlight,3} in flight: off {off.Rate,8:0}/s p50 {off.P50,7:0.0} us p99 {off.P99,7:0.0} us cpu {off.Cpu,6:0.0} us/call | on {on.Rate,8:0}/s p50 {on.P50,7:0.0} us p99 {on.P99,7:0.0} us cpu {on.Cpu,6:0.0} us/call | rate on/off {on.Rate / off.Rate:0.000}");
            }
        }

        foreach (var (inFlight, list) in ratios)
        {
            list.Sort();
            cpuRatios[inFlight].Sort();
            Console.WriteLine($"{inFlight,3} in flight: median rate on/off {list[list.Count / 2]:0.000}, median CPU per call on/off {cpuRatios[inFlight][list.Count / 2]:0.000}");
        }
    }

    /// <summary>
    /// The work metrics add to one call on the server, measured alone on one thread: the label lookup, the latency
    /// histogram and the call counter, as the session server does them, with the exporter a node runs listening.
    /// On a machine too busy for the side-by-side rates to settle, this and the CPU per call bound the cost.
    /// </summary>
    public static void RunInstrumentCost(int iterations)
    {
        // The host is here to give the resolver a registered plugin to look up. Call never invokes
        // the plugin, so no echo or transport cost enters the figure.
        var host = new Quillmark.PluginExecutor.Impl.ExecutorPluginHost();
        host.Add<ITestPlugin>(new EchoPlugin());
        var labels = new Quillmark.Server.Telemetry.CallLabels(host.Resolver);
        var pluginId = host.Resolver.GetPluginKey(typeof(ITestPlugin));
        // Must stay alive for the whole method, because without a listener the instruments are off
        // and the loop would time almost nothing.
        using var metrics = Quillmark.Server.Telemetry.MetricsEndpoint.Configure(OpenTelemetry.Sdk.CreateMeterProviderBuilder()).AddPrometheusExporter().Build();
        void Call()
        {
            var started = Stopwatch.GetTimestamp();
            var (plugin, method) = labels.Of(pluginId, 1);
            var tags = new TagList { { "plugin", plugin }, { "method", method } };
            // The histogram is recorded before the outcome tag is added, so its series are split
            // by plugin and method only, while the counter below also splits by outcome. Moving
            // the Add up would change the histogram's labels.
            Quillmark.Server.Telemetry.ServerMetrics.CallDuration.Record(Quillmark.Server.Telemetry.ServerMetrics.SecondsSince(started), tags);
            tags.Add("outcome", "ok");
            Quillmark.Server.Telemetry.ServerMetrics.Calls.Add(1, tags);
        }

        // Lets the runtime compile the path fully and creates the metric series before the three
        // measured rounds.
        for (var i = 0; i < 100_000; i++)
        {
            Call();
        }

        for (var repeat = 1; repeat <= 3; repeat++)
        {
            // A per-thread count is enough, since Call runs synchronously on this thread, and it
            // leaves out what the exporter or other threads allocate.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var began = Stopwatch.GetTimestamp();
            for (var i = 0; i < iterations; i++)
            {
                Call();
            }

            var nanos = Stopwatch.GetElapsedTime(began).TotalNanoseconds / iterations;
            Console.WriteLine($"#{repeat} metrics work per call: {nanos:0} ns, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)iterations:0} B allocated");
        }
    }

    /// <summary>A fixed amount of work, for comparing whole processes: <paramref name="calls"/> calls kept <paramref name="inFlight"/> deep.</summary>
    public static async Task RunFixedAsync(int calls, int inFlight, bool sampleAllocations = false)
    {
        await using var loopback = await Loopback.StartAsync();
        var proxy = loopback.Client.GetProxy<ITestPlugin>(Invocation.Wait);
        for (var i = 0; i < 2000; i++)
        {
            await proxy.Echo("hello");
        }

        // Created after the warm-up, so that samples come from the counted calls; it stays null,
        // and costs nothing, unless sampling was asked for.
        using var sampler = sampleAllocations ? new AllocationSampler() : null;
        sampler?.Start();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        // One budget shared by all workers, hence the interlocked decrement. With 10 calls and 3
        // workers the results 9 to 0 each allow a call, and -1, -2 and -3 each end a worker, so
        // exactly 10 calls are made.
        var left = calls;
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, inFlight).Select(async _ =>
        {
            while (Interlocked.Decrement(ref left) >= 0)
            {
                await proxy.Echo("hello");
            }
        }));
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var perCall = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (double)calls;
        Console.WriteLine($"{calls} calls, {inFlight} in flight: {calls / elapsed:0}/s, {perCall:0} B allocated per call");
        // Null without a sampler, which skips the table. With no samples the list is empty, so the
        // division by the sampled total below is never reached.
        if (sampler?.Stop() is { } types)
        {
            var sampled = types.Sum(t => t.Bytes);
            foreach (var (type, bytes) in types.Take(25))
            {
                // Samples give only shares, so each share is scaled to the exact bytes per call: a
                // type with 40 of 100 sampled bytes, at 500 B per call, prints as 200 B.
                Console.WriteLine($"  {bytes * perCall / sampled,6:0} B/call {type}");
            }
        }
    }

    /// <summary>
    /// Serializes the same kind of call that the benchmark makes, with the argument "hello", and
    /// adds the 5 bytes that go before the envelope on the wire: one leading byte and a four-byte
    /// length, as LoadDriver's Frame lays them out.
    /// </summary>
    private static int FrameSize()
    {
        var serializer = new Quillmark.Connectivity.TCP.Core.Serialization.EnvelopeSerializer(
            new Quillmark.Connectivity.TCP.Core.Serialization.AOTArgumentSerializer(), [Quillmark.Connectivity.TCP.Core.ConnectivityResolver.Instance]);
        using var stream = new MemoryStream();
        serializer.CreateAndSerializeEnvelope(stream, new Quillmark.ConnectivitySDK.EnvelopeData { RequestId = Guid.NewGuid(), PluginId = 50, MethodId = 1, Args = ["hello"] }, Quillmark.Connectivity.TCP.Core.Action.SendMessage);
        return (int)stream.Length + 5;
    }

    /// <summary>
    /// A single uninterrupted run of Record, for cases that need no slicing; the allocation count
    /// is dropped.
    /// </summary>
    private static async Task<(double Rate, double P50, double P99)> Measure(int inFlight, TimeSpan duration, Func<Task> call)
    {
        var latencies = new List<long>(1 << 16);
        var (elapsed, _) = await Record(inFlight, duration, call, latencies);
        return Summarise(latencies, elapsed);
    }

    /// <summary>Keeps <paramref name="inFlight"/> calls going for <paramref name="duration"/>, adds their latencies, and returns the seconds taken.</summary>
    private static async Task<(double Seconds, long Allocated)> Record(int inFlight, TimeSpan duration, Func<Task> call, List<long> into)
    {
        // Made before the clock and the allocation count start: the calls' figures are the calls' own.
        var latencies = Enumerable.Range(0, inFlight).Select(_ => new List<long>(1 << 18)).ToArray();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        // The duration is turned into stopwatch ticks, so the loop's check is a plain comparison
        // of two timestamps.
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, inFlight).Select(async worker =>
        {
            // Each worker appends to its own list, so no lock sits in the timed loop; the lists
            // are joined after the clock has stopped.
            var own = latencies[worker];
            // The deadline is checked only before a call. Calls under way at that moment finish
            // and are counted, and the elapsed time includes them, so the rate stays true though
            // the run ends slightly late.
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                var t0 = Stopwatch.GetTimestamp();
                await call();
                own.Add(Stopwatch.GetTimestamp() - t0);
            }
        }));
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        // Taken before the lists are merged, so growth of the caller's list is not counted as
        // allocation by the calls.
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        foreach (var own in latencies)
        {
            into.AddRange(own);
        }

        return (elapsed, allocated);
    }

    // The floor at depth N: N frames kept in flight on one socket. The reader takes one send stamp per frame
    // written, so it never starts a read for a frame that will not come.
    private static async Task<(double Rate, double P50, double P99)> MeasurePipelined(int frameSize, int depth, TimeSpan duration)
    {
        using var raw = new RawPingPong(frameSize);
        await raw.StartAsync();
        // One credit per frame in flight: the writer takes one before sending and the reader
        // returns it after a whole frame has come back, so at most depth frames are outstanding.
        var credits = new SemaphoreSlim(depth);
        var sent = System.Threading.Channels.Channel.CreateUnbounded<long>(new() { SingleReader = true, SingleWriter = true });
        var latencies = new List<long>(1 << 20);
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var writer = Task.Run(async () =>
        {
            try
            {
                while (Stopwatch.GetTimestamp() < stopAt)
                {
                    await credits.WaitAsync();
                    // The stamp is queued before the write, so the latency includes the write
                    // itself. An unbounded channel accepts it at once, and stamps leave in the
                    // order the frames were sent, which pairs each frame read with its own start.
                    sent.Writer.TryWrite(Stopwatch.GetTimestamp());
                    await raw.WriteAsync();
                }
            }
            finally
            {
                // Ends the reader's loop once it has worked through the stamps still queued.
                // Without it the reader would wait forever for another one, so it runs even when a
                // write throws.
                sent.Writer.Complete();
            }
        });
        var reader = Task.Run(async () =>
        {
            await foreach (var t0 in sent.Reader.ReadAllAsync())
            {
                await raw.ReadAsync();
                latencies.Add(Stopwatch.GetTimestamp() - t0);
                credits.Release();
            }
        });
        await writer;
        await reader;
        // The clock is read after the reader has drained the last frames, so the time covers every
        // frame in the list.
        return Summarise(latencies, Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one sample, as the percentiles index
    /// into it.
    /// </summary>
    private static (double Rate, double P50, double P99) Summarise(List<long> ticks, double elapsedSeconds)
    {
        ticks.Sort();
        // Picks the sample at q times the count, capped at the last index: of 200 samples, p50 is
        // index 100 and p99 is index 198. Ticks become microseconds through the frequency, so at
        // 10,000,000 ticks per second a value of 250 is 25 us.
        double Micro(double q) => ticks[(int)Math.Min(ticks.Count - 1, q * ticks.Count)] * 1e6 / Stopwatch.Frequency;
        return (ticks.Count / elapsedSeconds, Micro(0.50), Micro(0.99));
    }
}
