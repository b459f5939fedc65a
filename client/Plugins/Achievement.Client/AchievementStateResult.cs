using Quillmark.Plugins.Achievement.Abstractions;

namespace Quillmark.Plugins.Achievement.Client;

/// <summary>An achievement after a change, with the state it had before, so the game can tell a fresh unlock.</summary>
public class AchievementStateResult
{
    public string? Name { get; set; }

    public string? ShortCode { get; set; }

    public string? DisplayMessage { get; set; }

    public AchievementState State { get; set; }

    public AchievementState PreviousState { get; set; }

    public byte[]? Icon { get; set; }

    public int Value { get; set; }

    public int UnlockValue { get; set; }
}
