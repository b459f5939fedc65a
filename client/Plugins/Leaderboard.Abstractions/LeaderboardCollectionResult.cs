using MessagePack;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>Leaderboards matching a search.</summary>
[MessagePackObject]
public sealed class LeaderboardCollectionResult : CollectionResult<LeaderboardResult>
{
}
