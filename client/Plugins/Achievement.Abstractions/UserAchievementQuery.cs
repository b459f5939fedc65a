/*
 * Travels as a three-element array in key order; left untouched, it asks for Skip 0, Take 100000
 * and State All.
 */
using MessagePack;

namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>A page of the calling player's achievements.</summary>
[MessagePackObject]
public sealed class UserAchievementQuery
{
    [Key(0)]
    public int Skip { get; set; }

    [Key(1)]
    public int Take { get; set; } = 100000;

    [Key(2)]
    public AchievementStateFilter State { get; set; } = AchievementStateFilter.All;
}
