using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>The seed of a daily board's climb for one UTC day, and the board version its runs rank on.</summary>
[MessagePackObject]
public sealed class DailySeedResult
{
    /// <summary>The UTC day as yyyy-MM-dd.</summary>
    [Key(0)]
    public string? Date { get; set; }

    [Key(1)]
    public int Seed { get; set; }

    [Key(2)]
    public int LeaderboardVersion { get; set; }
}
