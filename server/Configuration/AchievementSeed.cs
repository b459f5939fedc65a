namespace Quillmark.Server.Configuration;

public sealed class AchievementSeed
{
    public string ShortCode { get; set; } = "";

    public string Name { get; set; } = "";

    public string DisplayMessage { get; set; } = "";

    /// <summary>Hidden achievements start hidden for every player until revealed or unlocked.</summary>
    public bool Hidden { get; set; }

    public int UnlockValue { get; set; } = 1;

    public string? Data { get; set; }
}
