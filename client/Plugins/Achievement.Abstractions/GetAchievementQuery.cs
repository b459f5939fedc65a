using MessagePack;

namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>One achievement of the calling player.</summary>
[MessagePackObject]
public sealed class GetAchievementQuery
{
    [Key(0)]
    public string? ShortCode { get; set; }
}
