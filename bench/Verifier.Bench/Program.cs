/*
 * Runs one of two benchmarks, chosen by the first argument. By default it builds one recorded run,
 * wraps it in a claim and verifies that claim over and over, first on the calling thread and then
 * on one thread per processor. It ends by measuring the managed memory taken by queued claims and
 * by one loaded verifier. With "submit" it hands over to SubmitLatency instead. Verdicts in the
 * timed loops pass through Require, so a refused run stops the benchmark rather than counting as
 * throughput.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Verifier;
using Quillmark.Server.Verification;

namespace Verifier.Bench;

/// <summary>
/// "verify [seconds]": verifications per second of a three-minute endless run on one core and on all of them,
/// and memory per queued verification; "submit [count]": submit latency with and without verification against
/// the real server on loopback.
/// </summary>
public static class Program
{
    /// <summary>
    /// Any first argument other than "submit" runs Verify. Numbers are parsed with the invariant
    /// culture, so "2.5" means the same on every machine, and text that is not a number throws.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "verify";
        if (what == "submit")
        {
            await SubmitLatency.RunAsync(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200);
            return 0;
        }

        Verify(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10);
        return 0;
    }

    /// <summary>
    /// The given seconds apply to each of the two timed phases, so the whole takes at least twice
    /// as long.
    /// </summary>
    private static void Verify(double seconds)
    {
        var content = LevelContent.LoadDefault();
        var run = ThreeMinuteRun.Make(content, windowFrames: false);
        // Built only to print its encoded size; the verifications use the fixed-frame run.
        var window = ThreeMinuteRun.Make(content, windowFrames: true);
        var claim = new RunClaim("endless", null, run.End.Value, run.End.Tokens, run.Recording.GameVersion, run.Bytes);
        Console.WriteLine($"Run: {run.Recording.Frames.Count} frames, {run.Seconds:0.0} s of play, score {run.End.Value}, {run.End.Tokens} tokens");
        Console.WriteLine($"Recording: {run.Bytes.Length} bytes at fixed frames, {window.Bytes.Length} bytes with window frame lengths (bound {Orbitrek.Game.Gameplay.Replay.RunRecordingBinary.MaxBytes})");

        var verifier = new RunVerifier(content);
        // Three untimed passes keep JIT compilation and first-use costs out of the single-core
        // rate.
        for (var i = 0; i < 3; i++)
        {
            Require(verifier.Verify(claim));
        }

        var one = Rate(verifier, claim, seconds);
        // At 2 verifications/s, a run of 180 s gives 360 x real time and 500 ms per run.
        Console.WriteLine($"One core: {one:0.00} verifications/s, {one * run.Seconds:0} x real time ({1000 / one:0} ms per run)");

        var cores = Environment.ProcessorCount;
        // Shared by all the threads through the closure, hence the interlocked increment; it is
        // read only after every thread has been joined.
        var done = 0L;
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, cores).Select(_ => new Thread(() =>
        {
            // Each thread builds its own verifier and shares only the content and the claim. The
            // clock is already running, so this construction counts against the rate.
            var own = new RunVerifier(content);
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Require(own.Verify(claim));
                Interlocked.Increment(ref done);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var all = done / clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{cores} cores: {all:0.0} verifications/s ({all / cores:0.00} per core)");

        QueuedMemory(run);
    }

    /// <summary>
    /// The deadline is checked before each run, so the last one may end past it; dividing by the
    /// real elapsed time keeps the rate right. With a 10 s limit and 3 s runs, 4 runs end at 12 s,
    /// which gives 0.33/s.
    /// </summary>
    private static double Rate(RunVerifier verifier, RunClaim claim, double seconds)
    {
        var count = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Require(verifier.Verify(claim));
            count++;
        }

        return count / clock.Elapsed.TotalSeconds;
    }

    // A queued run holds its claim, its bytes and the caller's waiting task; the replay's own memory is the worker's.
    private static void QueuedMemory(ThreeMinuteRun run)
    {
        const int Queued = 2000;
        using var gate = new ManualResetEventSlim();
        using var queue = new RunVerificationQueue([() => new BlockedVerifier(gate)], Queued + 1, 1, NullLogger.Instance);
        // Both lists get their full capacity before the baseline is read, so their growth does not
        // show up in the difference.
        var claims = new List<RunClaim>(Queued);
        var waiting = new List<Task<RunVerdict>>(Queued);
        // Submitted ahead of the baseline to occupy the blocked verifier. With the 2000 measured
        // claims it makes up the Queued + 1 given to the queue.
        _ = queue.VerifyAsync(new RunClaim("endless", null, 0, 0, run.Recording.GameVersion, run.Bytes));
        var before = GC.GetTotalMemory(forceFullCollection: true);
        for (var i = 0; i < Queued; i++)
        {
            // A copy per submission, as each arrives in a buffer of its own.
            var claim = new RunClaim("endless", null, run.End.Value, run.End.Tokens, run.Recording.GameVersion, run.Bytes.ToArray());
            claims.Add(claim);
            waiting.Add(queue.VerifyAsync(claim));
        }

        var after = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"Memory per queued verification: {(after - before) / (double)Queued:0} bytes ({run.Bytes.Length} of them the recording)");
        // The gate must open after the second reading, so that the claims are still pending when
        // measured, and before WaitAll, which would otherwise never return.
        gate.Set();
        Task.WaitAll(waiting);
        // Keeps the claims reachable through the second reading; without it the collector could
        // reclaim them earlier.
        GC.KeepAlive(claims);

        var beforeWorker = GC.GetTotalMemory(forceFullCollection: true);
        var fresh = RunVerifierLoader.Load([Path.Combine(AppContext.BaseDirectory, "Orbitrek.Verifier.dll")])[0]();
        // One verification before the reading, so that state created on first use is included.
        Require(fresh.Verify(new RunClaim("endless", null, run.End.Value, run.End.Tokens, run.Recording.GameVersion, run.Bytes)));
        var afterWorker = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"Managed memory one worker's verifier keeps (its game content and state; its assemblies aside): {(afterWorker - beforeWorker) / 1024.0 / 1024.0:0.0} MiB");
        GC.KeepAlive(fresh);
    }

    private static void Require(RunVerdict verdict)
    {
        if (!verdict.Verified)
        {
            throw new InvalidOperationException("The measured run was refused: " + verdict.Reason);
        }
    }

    /// <summary>
    /// Holds its caller until the gate opens, then passes every claim unseen. The event stays set,
    /// so one Set releases all later calls too.
    /// </summary>
    private sealed class BlockedVerifier(ManualResetEventSlim gate) : IRunVerifier
    {
        public string GameVersion => Orbitrek.Game.Gameplay.Identifiers.appVersion;

        public RunVerdict Verify(RunClaim claim)
        {
            gate.Wait();
            return RunVerdict.Pass;
        }
    }
}
