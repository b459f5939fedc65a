using BenchmarkDotNet.Attributes;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Bench;

/// <summary>The in-memory ranking at the size the backend must serve: one million players on one board.</summary>
[MemoryDiagnoser]
public class ScoreIndexBenchmarks
{
    private const int Players = 1_000_000;
    private ScoreIndex _index = null!;
    private Random _random = null!;
    private long _sequence;

    [GlobalSetup]
    public void Setup()
    {
        _random = new Random(7);
        _index = new ScoreIndex("bench", 1, LeaderboardRanking.HighestToLowest);
        for (var i = 0; i < Players; i++)
        {
            _index.Put(Score(i, _random.Next(0, 100_000)));
        }
    }

    /// <summary>The kept top page, as most readers get it between the writes that change it.</summary>
    [Benchmark]
    public int Top100() => _index.Slice(0, 100).Count;

    /// <summary>A page read from the ranking itself, as the top page is after a write that changed it.</summary>
    [Benchmark]
    public int SecondPage100() => _index.Slice(100, 100).Count;

    [Benchmark]
    public int MyRank() => _index.Find("user" + _random.Next(Players))!.Rank;

    [Benchmark]
    public int AroundMe5() => _index.Around("user" + _random.Next(Players), 5).Count;

    [Benchmark]
    public void UpdateScore() => _index.Put(Score(_random.Next(Players), _random.Next(0, 100_000)));

    private StoredScore Score(int player, double value) =>
        new(Guid.NewGuid(), "user" + player, "Player " + player, value, 0, DateTimeOffset.UtcNow, "bench", 1, null, ++_sequence);
}
