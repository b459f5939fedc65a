using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>The calling player's entry with up to <see cref="Range"/> entries on each side.</summary>
[MessagePackObject]
public sealed class ScoresSurroundingMeQuery
{
    [Key(0)]
    public string? LeaderboardShortCode { get; set; }

    [Key(1)]
    public int LeaderboardVersion { get; set; }

    [Key(2)]
    public int Range { get; set; }
}
