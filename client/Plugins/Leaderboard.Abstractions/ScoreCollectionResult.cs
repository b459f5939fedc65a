using MessagePack;
using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>Scores matching a search or a page request.</summary>
[MessagePackObject]
public sealed class ScoreCollectionResult : CollectionResult<ScoreResult>
{
}
