namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// A small generator for part draws (SplitMix64). A value type, so making "a new generator" for each draw
/// allocates nothing during a long climb, and a seed replays the same column exactly.
/// </summary>
public struct LevelRandom
{
    private ulong _state;

    public LevelRandom(int seed, int stream)
    {
        _state = unchecked(((ulong)(uint)seed << 32) ^ (ulong)(uint)stream * 0x9E3779B97F4A7C15UL);
    }

    /// <summary>A uniform whole number in [minInclusive, maxExclusive).</summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), "The range of a draw must not be empty.");
        }

        var span = (ulong)(maxExclusive - minInclusive);
        return minInclusive + (int)(NextUInt64() % span);
    }

    private ulong NextUInt64()
    {
        unchecked
        {
            var z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
