using MessagePack;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>The run behind an entry: whose it is, the score it made and the recording to play back.</summary>
[MessagePackObject]
public sealed class RunResult
{
    [Key(0)]
    public string? UserId { get; set; }

    [Key(1)]
    public string? UserName { get; set; }

    [Key(2)]
    public double Value { get; set; }

    [Key(3)]
    public string? GameVersion { get; set; }

    [Key(4)]
    public byte[]? Run { get; set; }
}
