using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>Asks for today's seed of a daily board.</summary>
[MessagePackObject]
public sealed class DailySeedQuery
{
    [Key(0)]
    public string? LeaderboardShortCode { get; set; }
}
