using System.Diagnostics;
using Quillmark.PluginSDK;
using Transport.Tests;

namespace Transport.Bench;

/// <summary>Calls per second and latency percentiles of small calls, beside the raw socket floor.</summary>
public static class CallBenchmark
{
    public static async Task RunAsync(TimeSpan duration)
    {
        await using var loopback = await Loopback.StartAsync();
        var proxy = loopback.Client.GetProxy<ITestPlugin>(Invocation.Wait);
        for (var i = 0; i < 2000; i++)
        {
            await proxy.Echo("hello");
        }

        var frameSize = FrameSize();
        using var raw = new RawPingPong(frameSize);
        await raw.StartAsync();
        for (var i = 0; i < 2000; i++)
        {
            await raw.RoundTrip();
        }

        Console.WriteLine($"call frame: {frameSize} bytes; {duration.TotalSeconds:0} s per case");
        foreach (var inFlight in new[] { 1, 64 })
        {
            var calls = await Measure(inFlight, duration, () => proxy.Echo("hello"));
            var floor = inFlight == 1
                ? await Measure(1, duration, raw.RoundTrip)
                : await MeasurePipelined(frameSize, inFlight, duration);
            Console.WriteLine($"{inFlight,3} in flight: calls {calls.Rate,9:0}/s p50 {calls.P50,7:0.0} us p99 {calls.P99,7:0.0} us | raw ping-pong {floor.Rate,9:0}/s p50 {floor.P50,7:0.0} us p99 {floor.P99,7:0.0} us | ratio {calls.Rate / floor.Rate:P0}");
        }
    }

    private static int FrameSize()
    {
        var serializer = new Quillmark.Connectivity.TCP.Core.Serialization.EnvelopeSerializer(
            new Quillmark.Connectivity.TCP.Core.Serialization.AOTArgumentSerializer(), [Quillmark.Connectivity.TCP.Core.ConnectivityResolver.Instance]);
        using var stream = new MemoryStream();
        serializer.CreateAndSerializeEnvelope(stream, new Quillmark.ConnectivitySDK.EnvelopeData { RequestId = Guid.NewGuid(), PluginId = 50, MethodId = 1, Args = ["hello"] }, Quillmark.Connectivity.TCP.Core.Action.SendMessage);
        return (int)stream.Length + 5;
    }

    private static async Task<(double Rate, double P50, double P99)> Measure(int inFlight, TimeSpan duration, Func<Task> call)
    {
        var latencies = new List<long>[inFlight];
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, inFlight).Select(async worker =>
        {
            var own = latencies[worker] = new List<long>(1 << 16);
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                var t0 = Stopwatch.GetTimestamp();
                await call();
                own.Add(Stopwatch.GetTimestamp() - t0);
            }
        }));
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        return Summarise(latencies.SelectMany(l => l).ToList(), elapsed);
    }

    // The floor at depth N: N frames kept in flight on one socket.
    private static async Task<(double Rate, double P50, double P99)> MeasurePipelined(int frameSize, int depth, TimeSpan duration)
    {
        using var raw = new RawPingPong(frameSize);
        await raw.StartAsync();
        var credits = new SemaphoreSlim(depth);
        var sent = new System.Collections.Concurrent.ConcurrentQueue<long>();
        var latencies = new List<long>(1 << 20);
        var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var outstanding = 0;
        var writer = Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                await credits.WaitAsync();
                sent.Enqueue(Stopwatch.GetTimestamp());
                Interlocked.Increment(ref outstanding);
                await raw.WriteAsync();
            }
        });
        var reader = Task.Run(async () =>
        {
            while (!writer.IsCompleted || Volatile.Read(ref outstanding) > 0)
            {
                await raw.ReadAsync();
                sent.TryDequeue(out var t0);
                latencies.Add(Stopwatch.GetTimestamp() - t0);
                Interlocked.Decrement(ref outstanding);
                credits.Release();
            }
        });
        await writer;
        await reader;
        return Summarise(latencies, Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    private static (double Rate, double P50, double P99) Summarise(List<long> ticks, double elapsedSeconds)
    {
        ticks.Sort();
        double Micro(double q) => ticks[(int)Math.Min(ticks.Count - 1, q * ticks.Count)] * 1e6 / Stopwatch.Frequency;
        return (ticks.Count / elapsedSeconds, Micro(0.50), Micro(0.99));
    }
}
