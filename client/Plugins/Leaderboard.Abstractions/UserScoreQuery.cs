using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>The score of one player; a null <see cref="UserId"/> asks for the calling player.</summary>
[MessagePackObject]
public sealed class UserScoreQuery
{
    [Key(0)]
    public string? LeaderboardShortCode { get; set; }

    [Key(1)]
    public int LeaderboardVersion { get; set; }

    [Key(2)]
    public string? UserId { get; set; }
}
