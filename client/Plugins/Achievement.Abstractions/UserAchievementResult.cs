using MessagePack;

namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>An achievement as the calling player sees it, with the state it had before the call.</summary>
[MessagePackObject]
public sealed class UserAchievementResult
{
    [Key(0)]
    public string? Name { get; set; }

    [Key(1)]
    public string? ShortCode { get; set; }

    [Key(2)]
    public string? DisplayMessage { get; set; }

    [Key(3)]
    public AchievementState AchievementState { get; set; }

    [Key(4)]
    public byte[]? Icon { get; set; }

    [Key(5)]
    public int Value { get; set; }

    [Key(6)]
    public int UnlockValue { get; set; }

    [Key(7)]
    public string? Data { get; set; }

    [Key(8)]
    public AchievementState PreviousAchievementState { get; set; }
}
