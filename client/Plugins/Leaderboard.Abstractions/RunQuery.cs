using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>Asks for the verified run behind a player's entry on a board version (-1 for the current one).</summary>
[MessagePackObject]
public sealed class RunQuery
{
    [Key(0)]
    public string? LeaderboardShortCode { get; set; }

    [Key(1)]
    public int LeaderboardVersion { get; set; }

    [Key(2)]
    public string? UserId { get; set; }
}
