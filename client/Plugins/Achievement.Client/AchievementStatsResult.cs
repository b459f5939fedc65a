namespace Quillmark.Plugins.Achievement.Client;

/// <summary>How many achievements exist and how many the player has unlocked, only revealed, or not yet seen.</summary>
public class AchievementStatsResult
{
    public int Total { get; set; }

    public int Achieved { get; set; }

    public int Revealed { get; set; }

    public int Hidden { get; set; }
}
