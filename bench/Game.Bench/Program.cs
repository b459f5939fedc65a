using BenchmarkDotNet.Running;
using Orbitrek.Game.Bench;
using Orbitrek.Game.Gameplay.Level;

if (args.Length > 0 && args[0] == "--steady")
{
    // A quick figure without the harness: frames per second and bytes per frame after a 2,000-frame warm-up.
    // --disk saves settings to a scratch folder as the game does, so the cost of the end-of-frame saves shows.
    var disk = args.Contains("--disk") ? Directory.CreateTempSubdirectory("orbitrek-bench-").FullName : null;
    var content = LevelContent.LoadDefault();
    using var climb = new EndlessClimb(content, 1234, disk) { Taps = !args.Contains("--no-taps") };
    climb.Run(2000);
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var clock = System.Diagnostics.Stopwatch.StartNew();
    climb.Run(8000);
    clock.Stop();
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Console.WriteLine($"steady state: {8000 / clock.Elapsed.TotalSeconds:0} frames/s, {bytes / 8000.0:0.0} bytes/frame, height {climb.Height:0.0}");
    climb.Dispose();
    if (disk is not null)
    {
        Directory.Delete(disk, recursive: true);
    }

    return;
}
BenchmarkSwitcher.FromAssembly(typeof(EndlessClimb).Assembly).Run(args);
