using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>One page of a board, best first; <see cref="Page"/> counts from 0 and a negative version means the current one.</summary>
[MessagePackObject]
public sealed class HighScoreQuery
{
    [Key(0)]
    public int Page { get; set; }

    [Key(1)]
    public int PerPage { get; set; }

    [Key(2)]
    public string? LeaderboardShortCode { get; set; }

    [Key(3)]
    public int LeaderboardVersion { get; set; }
}
