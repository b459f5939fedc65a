/*
 * Carries a leaderboard definition over MessagePack, where the integer keys fix each value's
 * position, so renumbering a key breaks the exchange unless both sides change together.
 */
using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>A leaderboard definition as the server reports it.</summary>
[MessagePackObject]
public sealed class LeaderboardResult
{
    [Key(0)]
    public string? ShortCode { get; set; }

    [Key(1)]
    public string? Name { get; set; }

    [Key(2)]
    public string? Description { get; set; }

    [Key(3)]
    public LeaderboardResetType ResetType { get; set; }

    [Key(4)]
    public LeaderboardMode Mode { get; set; }

    [Key(5)]
    public LeaderboardRankingType RankingType { get; set; }

    /// <summary>
    /// Read as JSON by the typed mapping; the untyped mapping leaves it behind.
    /// </summary>
    [Key(6)]
    public string? Data { get; set; }

    [Key(7)]
    public int CurrentVersion { get; set; }

    [Key(8)]
    public int FirstAvailableVersion { get; set; }
}
