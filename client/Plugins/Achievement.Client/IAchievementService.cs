/*
 * Offers the game its achievement operations: reads return the current model, and changes return a
 * model that also holds the earlier state.
 */
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Achievement.Client;

/// <summary>The logged-in player's achievements. Every operation completes with a result, failed ones included.</summary>
public interface IAchievementService
{
    Task<OperationResult<AchievementStatsResult>> Stats();

    Task<OperationResult<AchievementResult>> Get(string shortCode);

    /// <summary>
    /// TProperty is the type the achievement's free-form JSON data is read as; a record without
    /// data gives its default.
    /// </summary>
    Task<OperationResult<AchievementResult<TProperty>>> Get<TProperty>(string shortCode);

    /// <summary>
    /// Leaving the query out asks with the defaults of UserAchievementQuery.
    /// </summary>
    Task<CollectionResult<AchievementResult>> List(UserAchievementQuery? query = null);

    Task<CollectionResult<AchievementResult<TProperty>>> List<TProperty>(UserAchievementQuery? query = null);

    Task<OperationResult<AchievementStateResult>> Increment(string shortCode, int value);

    /// <summary>
    /// State Unlocked with PreviousState Revealed means this call unlocked the achievement.
    /// </summary>
    Task<OperationResult<AchievementStateResult>> Unlock(string shortCode);

    Task<OperationResult<AchievementStateResult>> Reveal(string shortCode);

    Task<OperationResult<AchievementStateResult>> SetValue(string shortCode, int value);
}
