namespace Orbitrek.Game.Gameplay.Replay;

/// <summary>
/// A host service that hands each game-scene load its random seed. Started from a recorded seed,
/// the same loads get the same seeds, so the generated columns repeat exactly.
/// </summary>
public sealed class RunSeed
{
    private ulong _state;

    public RunSeed(int seed)
    {
        Seed = seed;
        _state = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 1UL);
    }

    /// <summary>The seed the run started from; it is what a recording stores.</summary>
    public int Seed { get; }

    public int Next()
    {
        unchecked
        {
            var z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
        }
    }
}
