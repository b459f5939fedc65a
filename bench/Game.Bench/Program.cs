using BenchmarkDotNet.Running;
using Orbitrek.Game.Bench;
using Orbitrek.Game.Gameplay.Level;

if (args.Length > 0 && args[0] == "--steady")
{
    // A quick figure without the harness: frames per second and bytes per frame after a 2,000-frame warm-up.
    LevelContent content = LevelContent.LoadDefault();
    using var climb = new EndlessClimb(content, 1234) { Taps = !args.Contains("--no-taps") };
    climb.Run(2000);
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var clock = System.Diagnostics.Stopwatch.StartNew();
    climb.Run(8000);
    clock.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Console.WriteLine($"steady state: {8000 / clock.Elapsed.TotalSeconds:0} frames/s, {bytes / 8000.0:0.0} bytes/frame, height {climb.Height:0.0}");
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(EndlessClimb).Assembly).Run(args);
