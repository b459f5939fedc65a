using MessagePack;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>A page of achievements.</summary>
[MessagePackObject]
public sealed class AchievementCollectionResult : CollectionResult<UserAchievementResult>
{
}
