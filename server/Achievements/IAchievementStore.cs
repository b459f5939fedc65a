namespace Quillmark.Server.Achievements;

public interface IAchievementStore
{
    Task UpsertDefinitionAsync(AchievementDefinition definition);

    /// <summary>All definitions in the order they were first created.</summary>
    Task<IReadOnlyList<AchievementDefinition>> ListDefinitionsAsync();

    Task<AchievementDefinition?> FindDefinitionAsync(string shortCode);

    Task<IReadOnlyDictionary<string, AchievementProgress>> ListProgressAsync(string userId);

    /// <summary>Reads the player's progress (null when none is stored), applies <paramref name="change"/> and stores its result, all as one atomic step.</summary>
    Task<AchievementProgress> UpdateProgressAsync(string userId, string shortCode, Func<AchievementProgress?, AchievementProgress> change);
}
