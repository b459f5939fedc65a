using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>A score submitted for the calling player; <see cref="Data"/> is JSON text.</summary>
[MessagePackObject]
public sealed class InsertScoreCommand
{
    [Key(0)]
    public string? LeaderboardShortCode { get; set; }

    [Key(1)]
    public double Value { get; set; }

    [Key(2)]
    public string? Data { get; set; }
}
