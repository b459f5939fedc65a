using MessagePack;

namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>How many achievements exist and how the calling player stands with them.</summary>
[MessagePackObject]
public sealed class AchievementStatsResult
{
    [Key(0)]
    public int Total { get; set; }

    [Key(1)]
    public int Achieved { get; set; }

    [Key(2)]
    public int Revealed { get; set; }

    [Key(3)]
    public int Hidden { get; set; }

    [Key(4)]
    public string? UserName { get; set; }
}
