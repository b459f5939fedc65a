/*
 * Defines the calls of plugin 13, with method ids 1 to 7. The ids must stay unique and agree with
 * the server, while AOTAchievementPlugin passes method names to its proxy, so a method added here
 * needs a forwarding method there too.
 */
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>The server's achievement plugin.</summary>
[QuillmarkPlugin(13)]
public interface IAchievementPlugin : IPlugin
{
    [QuillmarkMethod(1)]
    Task<AchievementCollectionResult> List(UserAchievementQuery query);

    [QuillmarkMethod(2)]
    Task<UserAchievementResult> Increment(IncrementCommand command);

    [QuillmarkMethod(3)]
    Task<UserAchievementResult> Unlock(UnlockCommand command);

    [QuillmarkMethod(4)]
    Task<UserAchievementResult> Reveal(RevealCommand command);

    [QuillmarkMethod(5)]
    Task<UserAchievementResult> SetValue(SetValueCommand command);

    [QuillmarkMethod(6)]
    Task<AchievementStatsResult> Stats();

    [QuillmarkMethod(7)]
    Task<UserAchievementResult> Get(GetAchievementQuery getAchievementQuery);
}
