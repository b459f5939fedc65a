using BenchmarkDotNet.Attributes;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Game.Bench;

/// <summary>
/// A 10,000-frame endless climb. <see cref="Climb10000Frames"/> includes building the scene; <see cref="SteadyFrames"/>
/// measures 1,000 frames of a climb already 2,000 frames in, where every part comes from the pool.
/// </summary>
[MemoryDiagnoser]
public class EndlessClimbBenchmark
{
    public const int SteadyBatch = 1000;

    private LevelContent _content = null!;
    private EndlessClimb? _climb;

    [GlobalSetup]
    public void LoadContent() => _content = LevelContent.LoadDefault();

    [Benchmark]
    public float Climb10000Frames()
    {
        using var climb = new EndlessClimb(_content, 1234);
        climb.Run(10000);
        return climb.Height;
    }

    [IterationSetup(Target = nameof(SteadyFrames))]
    public void WarmClimb()
    {
        _climb?.Dispose();
        _climb = new EndlessClimb(_content, 1234);
        _climb.Run(2000);
    }

    [Benchmark(OperationsPerInvoke = SteadyBatch)]
    public float SteadyFrames()
    {
        _climb!.Run(SteadyBatch);
        return _climb.Height;
    }

    [GlobalCleanup]
    public void Cleanup() => _climb?.Dispose();
}
