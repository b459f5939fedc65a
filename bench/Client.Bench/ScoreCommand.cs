using MessagePack;

namespace Quillmark.Client.Bench;

/// <summary>Shaped like the score submission record: a short code, a value and optional JSON data.</summary>
[MessagePackObject]
public sealed class ScoreCommand
{
    [Key(0)]
    public string? LeaderboardShortCode { get; set; }

    [Key(1)]
    public double Value { get; set; }

    [Key(2)]
    public string? Data { get; set; }
}
