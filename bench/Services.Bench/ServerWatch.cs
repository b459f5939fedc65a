using System.Diagnostics;
using System.Globalization;

namespace Services.Bench;

/// <summary>
/// A bench server in a child process, watched from outside: its resident memory sampled every 20 ms, and the process
/// killed if it grows past the ceiling, so an abuse phase can't take the machine down with it.
/// </summary>
internal sealed class ServerWatch(Process process, long ceiling)
{
    public const long DefaultCeiling = 3L * 1024 * 1024 * 1024;

    public bool Killed { get; private set; }

    /// <summary>Resident memory sampled until stopped: the peak and the last sample.</summary>
    public async Task<(long Peak, long Last)> SampleMemoryAsync(CancellationToken stop)
    {
        long peak = 0, last = 0;
        while (!stop.IsCancellationRequested && !process.HasExited)
        {
            last = Resident();
            peak = Math.Max(peak, last);
            if (last > ceiling && !Killed)
            {
                Killed = true;
                process.Kill();
                break;
            }

            await Task.Delay(20, CancellationToken.None);
        }

        return (peak, last);
    }

    private long Resident()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// <summary>
    /// One abuse phase: the attackers run for <paramref name="phase"/> while a healthy session asks for its score in a
    /// loop; prints the server's peak memory and log growth and the healthy calls' latencies. False when the server was
    /// killed over the ceiling.
    /// </summary>
    public static async Task<bool> PhaseAsync(ServerWatch watch, Func<long> logBytes, BenchSession healthy, string name, TimeSpan phase,
        Func<CancellationToken, Task> abuse)
    {
        using var stop = new CancellationTokenSource(phase);
        var logBefore = logBytes();
        var sampler = watch.SampleMemoryAsync(stop.Token);
        var abusing = Task.Run(() => abuse(stop.Token));
        Console.WriteLine($"{name}:");
        var latencies = new List<double>();
        var failed = 0;
        while (!stop.IsCancellationRequested && !watch.Killed)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                var result = await healthy.Leaderboards.GetMyScore(BenchBackend.Board).WaitAsync(TimeSpan.FromSeconds(40));
                if (!result.IsSuccessful)
                {
                    failed++;
                    continue;
                }
            }
            catch (TimeoutException)
            {
                failed++;
                continue;
            }

            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        try
        {
            await abusing.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (Exception e) when (watch.Killed)
        {
            Console.WriteLine($"    attackers stopped: {e.GetType().Name}");
        }

        var (peak, last) = await sampler;
        latencies.Sort();
        double At(double p) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(p * latencies.Count))];
        Console.WriteLine($"    server memory peak {peak / 1048576.0:F0} MiB, at the end {last / 1048576.0:F0} MiB; log grew {(logBytes() - logBefore) / 1048576.0:F2} MiB{(watch.Killed ? "; KILLED over the memory ceiling" : string.Empty)}");
        Console.WriteLine($"    healthy GetMyScore: {latencies.Count} replies ({latencies.Count / phase.TotalSeconds:N0}/s), p50 {At(0.50):F2} ms, p99 {At(0.99):F2} ms, max {(latencies.Count == 0 ? double.NaN : latencies[^1]):F1} ms, failed {failed}");
        return !watch.Killed;
    }
}
