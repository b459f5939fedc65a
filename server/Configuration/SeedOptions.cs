namespace Quillmark.Server.Configuration;

/// <summary>Content that must exist for the game to work; applied at every start without duplicating anything.</summary>
public sealed class SeedOptions
{
    public List<LeaderboardSeed> Leaderboards { get; set; } = new();

    public List<AchievementSeed> Achievements { get; set; } = new();

    public List<DocumentSeed> Documents { get; set; } = new();
}
