/*
 * Runs the engine benchmarks through BenchmarkDotNet or, in probe mode, drives HostTickBenchmark
 * by hand for 2,000 ticks and prints averages.
 */
using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Orbitrek.Engine.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "--probe" gives a quick allocation and time reading without a full BenchmarkDotNet run.
        if (args.Length > 0 && args[0] == "--probe")
        {
            Probe();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void Probe()
    {
        var bench = new HostTickBenchmark();
        bench.Setup();
        const int ticks = 2000;
        // Both starting values are taken after Setup, so contacts and allocations from its 3,000
        // settling steps stay out of the result.
        var contactsBefore = Wall.Contacts;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < ticks; i++)
        {
            bench.Tick();
        }

        watch.Stop();
        // This counter covers the current thread only, so allocations on other threads are not in
        // the figure.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{Wall.Contacts - contactsBefore} contact and trigger entries during the probe");
        Console.WriteLine($"{(double)bytes / ticks:F1} bytes/tick, {watch.Elapsed.TotalMilliseconds / ticks:F3} ms/tick");
        bench.Cleanup();
    }
}
