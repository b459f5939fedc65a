/*
 * Turns the game's plain arguments into contract requests and the server's records into client
 * models. Each method wraps its arguments in a query or command, calls the plugin, and passes the
 * returned task to Execute or ExecuteCollection with a mapper from MapperExtensions. The class
 * keeps no state besides the plugin, and checks neither short codes nor values before sending
 * them.
 */
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Achievement.Client;

/// <summary>
/// Builds each request, starts the contract call and converts its outcome. A call that cannot even start
/// fails the operation itself; every later failure becomes a failed result.
/// </summary>
public sealed class AchievementService : IAchievementService
{
    private readonly IAchievementPlugin _achievementPlugin;

    public AchievementService(IAchievementPlugin achievementPlugin)
    {
        ArgumentNullException.ThrowIfNull(achievementPlugin);
        _achievementPlugin = achievementPlugin;
    }

    /// <summary>
    /// Two types are called AchievementStatsResult here: the lambda takes the contract's record and
    /// returns the client's model.
    /// </summary>
    public Task<OperationResult<AchievementStatsResult>> Stats() =>
        _achievementPlugin.Stats().Execute((Abstractions.AchievementStatsResult r) => r.ToStatsResult());

    /// <summary>
    /// The plugin call runs before Execute is reached, so an exception thrown while starting it
    /// goes straight to the caller instead of into a result.
    /// </summary>
    public Task<OperationResult<AchievementResult>> Get(string shortCode) =>
        _achievementPlugin.Get(new GetAchievementQuery { ShortCode = shortCode }).Execute((UserAchievementResult r) => r.ToResult());

    /// <summary>
    /// Sends the same request as the plain Get; only the mapper differs, and it also reads the
    /// record's Data as TProperty.
    /// </summary>
    public Task<OperationResult<AchievementResult<TProperty>>> Get<TProperty>(string shortCode) =>
        _achievementPlugin.Get(new GetAchievementQuery { ShortCode = shortCode }).Execute((UserAchievementResult r) => r.ToResult<TProperty>());

    /// <summary>
    /// A null query becomes a new one with its defaults, so List() asks for Skip 0, Take 100000 and
    /// State All. The mapper is written for one record, not for the page.
    /// </summary>
    public Task<CollectionResult<AchievementResult>> List(UserAchievementQuery? query = null) =>
        _achievementPlugin.List(query ?? new UserAchievementQuery()).ExecuteCollection((UserAchievementResult r) => r.ToResult());

    public Task<CollectionResult<AchievementResult<TProperty>>> List<TProperty>(UserAchievementQuery? query = null) =>
        _achievementPlugin.List(query ?? new UserAchievementQuery()).ExecuteCollection((UserAchievementResult r) => r.ToResult<TProperty>());

    public Task<OperationResult<AchievementStateResult>> Increment(string shortCode, int value) =>
        _achievementPlugin.Increment(new IncrementCommand { ShortCode = shortCode, Value = value }).Execute((UserAchievementResult r) => r.ToStateResult());

    public Task<OperationResult<AchievementStateResult>> Unlock(string shortCode) =>
        _achievementPlugin.Unlock(new UnlockCommand { ShortCode = shortCode }).Execute((UserAchievementResult r) => r.ToStateResult());

    public Task<OperationResult<AchievementStateResult>> Reveal(string shortCode) =>
        _achievementPlugin.Reveal(new RevealCommand { ShortCode = shortCode }).Execute((UserAchievementResult r) => r.ToStateResult());

    /// <summary>
    /// Sends the value to set, where Increment sends the amount to add.
    /// </summary>
    public Task<OperationResult<AchievementStateResult>> SetValue(string shortCode, int value) =>
        _achievementPlugin.SetValue(new SetValueCommand { ShortCode = shortCode, Value = value }).Execute((UserAchievementResult r) => r.ToStateResult());
}
