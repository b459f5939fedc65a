using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>A player's entry with up to <see cref="Range"/> entries on each side.</summary>
[MessagePackObject]
public sealed class ScoresSurroundingUserQuery
{
    [Key(0)]
    public string? LeaderboardShortCode { get; set; }

    [Key(1)]
    public int LeaderboardVersion { get; set; }

    [Key(2)]
    public string? UserId { get; set; }

    [Key(3)]
    public int Range { get; set; }
}
