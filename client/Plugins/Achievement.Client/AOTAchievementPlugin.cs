/*
 * Forwards each contract call to an IProxy, giving the method's name and its arguments as an
 * array. The proxy's task is returned as it is, without awaiting or converting it, so results and
 * failures reach the caller unchanged. AchievementFactory registers this class with the plugin
 * host.
 */
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Achievement.Client;

/// <summary>Hand-written proxy of the achievement contract: each method names itself to the untyped proxy.</summary>
public sealed class AOTAchievementPlugin : IAchievementPlugin
{
    private readonly IProxy<IAchievementPlugin> _proxy;

    public AOTAchievementPlugin(IProxy<IAchievementPlugin> proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        _proxy = proxy;
    }

    /// <summary>
    /// The type argument is the whole task type, not just its result, and must match the contract
    /// method's return type.
    /// </summary>
    public Task<AchievementCollectionResult> List(UserAchievementQuery query) =>
        _proxy.Execute<Task<AchievementCollectionResult>>(nameof(List), [query]);

    public Task<UserAchievementResult> Increment(IncrementCommand command) =>
        _proxy.Execute<Task<UserAchievementResult>>(nameof(Increment), [command]);

    public Task<UserAchievementResult> Unlock(UnlockCommand command) =>
        _proxy.Execute<Task<UserAchievementResult>>(nameof(Unlock), [command]);

    public Task<UserAchievementResult> Reveal(RevealCommand command) =>
        _proxy.Execute<Task<UserAchievementResult>>(nameof(Reveal), [command]);

    public Task<UserAchievementResult> SetValue(SetValueCommand command) =>
        _proxy.Execute<Task<UserAchievementResult>>(nameof(SetValue), [command]);

    /// <summary>
    /// The Abstractions prefix is needed because this namespace has its own AchievementStatsResult,
    /// which would otherwise be chosen. The empty array stands for no arguments.
    /// </summary>
    public Task<Abstractions.AchievementStatsResult> Stats() =>
        _proxy.Execute<Task<Abstractions.AchievementStatsResult>>(nameof(Stats), []);

    public Task<UserAchievementResult> Get(GetAchievementQuery getAchievementQuery) =>
        _proxy.Execute<Task<UserAchievementResult>>(nameof(Get), [getAchievementQuery]);
}
