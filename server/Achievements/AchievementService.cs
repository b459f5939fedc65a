/*
 * Reads and changes a player's achievements by joining the definitions, which are shared by all
 * players, with that player's stored progress. The four change methods pass a rule from
 * AchievementRules to ChangeAsync, which resolves the definition and lets the store apply the
 * rule. Reads go through the same join, so an achievement the player never touched still appears,
 * with null progress handed to UserAchievement.From. Bad arguments from callers mostly surface as
 * ServiceException, a null user id as ArgumentNullException.
 */
using Quillmark.Server.Search;

namespace Quillmark.Server.Achievements;

/// <summary>Achievements of one player at a time: changes are atomic per player and achievement, and unknown short codes are refused.</summary>
public sealed class AchievementService(IAchievementStore store)
{
    public const string NotFound = "Achievement not found";
    public const int MaxTake = 100_000;

    public Task<UserAchievement> IncrementAsync(string userId, string shortCode, int amount)
    {
        // Checked here because the rule itself accepts negative amounts and would lower the value.
        // This method is not async, so the exception is thrown at the call, not through the
        // returned task.
        if (amount < 0)
        {
            throw new ServiceException("Increment value must not be negative");
        }

        return ChangeAsync(userId, shortCode, (definition, current) => AchievementRules.Increment(definition, current, amount));
    }

    public Task<UserAchievement> SetValueAsync(string userId, string shortCode, int value)
    {
        if (value < 0)
        {
            throw new ServiceException("Achievement value must not be negative");
        }

        return ChangeAsync(userId, shortCode, (definition, current) => AchievementRules.SetValue(definition, current, value));
    }

    public Task<UserAchievement> UnlockAsync(string userId, string shortCode) =>
        ChangeAsync(userId, shortCode, AchievementRules.Unlock);

    public Task<UserAchievement> RevealAsync(string userId, string shortCode) =>
        ChangeAsync(userId, shortCode, AchievementRules.Reveal);

    public async Task<UserAchievement> GetAsync(string userId, string shortCode)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var definition = await DefinitionAsync(shortCode).ConfigureAwait(false);
        var progress = await store.ListProgressAsync(userId).ConfigureAwait(false);
        // Looks up by the definition's own short code, the key that ChangeAsync writes under,
        // rather than by the caller's text.
        return UserAchievement.From(definition, progress.GetValueOrDefault(definition.ShortCode));
    }

    public async Task<RecordPage<UserAchievement>> ListAsync(string userId, int skip, int take, AchievementStatusFilter filter)
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (skip < 0)
        {
            throw new ServiceException("Skip must not be negative");
        }

        // Both ends are allowed; a take of 0 returns no items but still gives the total.
        if (take is < 0 or > MaxTake)
        {
            throw new ServiceException($"Take must be between 0 and {MaxTake}");
        }

        // Null means no filtering. An undefined filter value is refused here, before the store is
        // read.
        var wanted = filter switch
        {
            AchievementStatusFilter.All => (AchievementStatus?)null,
            AchievementStatusFilter.Revealed => AchievementStatus.Revealed,
            AchievementStatusFilter.Hidden => AchievementStatus.Hidden,
            AchievementStatusFilter.Unlocked => AchievementStatus.Unlocked,
            _ => throw new ServiceException("Unknown achievement state filter"),
        };

        var all = await AllAsync(userId).ConfigureAwait(false);
        var matching = all.Where(achievement => wanted is null || achievement.State == wanted).ToList();
        // The count covers all matches, not just this page: with 7 matches, skip 5 and take 5
        // return 2 items and a total of 7. A skip past the end gives an empty page.
        return new RecordPage<UserAchievement>(matching.Skip(skip).Take(take).ToList(), matching.Count);
    }

    public async Task<AchievementStats> StatsAsync(string userId, string? userName)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var all = await AllAsync(userId).ConfigureAwait(false);
        return new AchievementStats(
            all.Count,
            all.Count(a => a.State == AchievementStatus.Unlocked),
            all.Count(a => a.State == AchievementStatus.Revealed),
            all.Count(a => a.State == AchievementStatus.Hidden),
            userName);
    }

    private async Task<List<UserAchievement>> AllAsync(string userId)
    {
        var definitions = await store.ListDefinitionsAsync().ConfigureAwait(false);
        var progress = await store.ListProgressAsync(userId).ConfigureAwait(false);
        // Starts from the definitions, so progress whose short code has no definition is left out
        // of lists and statistics.
        return definitions.Select(definition => UserAchievement.From(definition, progress.GetValueOrDefault(definition.ShortCode))).ToList();
    }

    private async Task<UserAchievement> ChangeAsync(string userId, string shortCode, Func<AchievementDefinition, AchievementProgress?, AchievementProgress> change)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var definition = await DefinitionAsync(shortCode).ConfigureAwait(false);
        // The new progress is computed inside the store's update from the value it passes in.
        // Reading first and writing later would let two concurrent increments overwrite each
        // other. The rules have no side effects, so running one again does no harm.
        var progress = await store.UpdateProgressAsync(userId, definition.ShortCode, current => change(definition, current)).ConfigureAwait(false);
        return UserAchievement.From(definition, progress);
    }

    private async Task<AchievementDefinition> DefinitionAsync(string shortCode)
    {
        if (string.IsNullOrEmpty(shortCode))
        {
            throw new ServiceException(NotFound);
        }

        // A missing definition stops the call here, so no progress is written for an unknown short
        // code.
        return await store.FindDefinitionAsync(shortCode).ConfigureAwait(false) ?? throw new ServiceException(NotFound);
    }
}
