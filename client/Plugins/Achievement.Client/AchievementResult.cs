/*
 * Holds the fields that MapperExtensions.Fill copies from a server record. It must stay unsealed,
 * because AchievementResult<TProperty> derives from it to add the typed data.
 */
using Quillmark.Plugins.Achievement.Abstractions;

namespace Quillmark.Plugins.Achievement.Client;

/// <summary>An achievement as the logged-in player sees it.</summary>
public class AchievementResult
{
    public string? Name { get; set; }

    public string? ShortCode { get; set; }

    public string? DisplayMessage { get; set; }

    public AchievementState State { get; set; }

    public byte[]? Icon { get; set; }

    public int Value { get; set; }

    public int UnlockValue { get; set; }
}
