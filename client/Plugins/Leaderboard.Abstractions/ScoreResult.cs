/*
 * Carries one stored score over MessagePack under integer keys, which both sides must number
 * alike; Mappers turns it into the game's Score models.
 */
using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>A stored score with its 1-based rank.</summary>
[MessagePackObject]
public sealed class ScoreResult
{
    [Key(0)]
    public Guid ScoreId { get; set; }

    [Key(1)]
    public string? UserId { get; set; }

    [Key(2)]
    public string? UserName { get; set; }

    [Key(3)]
    public double Value { get; set; }

    [Key(4)]
    public int Rank { get; set; }

    [Key(5)]
    public DateTime DateInserted { get; set; }

    [Key(6)]
    public string? LeaderboardShortCode { get; set; }

    [Key(7)]
    public int LeaderboardVersion { get; set; }

    /// <summary>
    /// Read as JSON by the typed mapping and left behind by the untyped one.
    /// </summary>
    [Key(8)]
    public string? Data { get; set; }
}
