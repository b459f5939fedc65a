using MessagePack;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>A search over the scores of one board version.</summary>
[MessagePackObject]
public sealed class ScoreQueryFilter
{
    [Key(0)]
    public CriterionContainer? Criterion { get; set; }

    [Key(1)]
    public string? ShortCode { get; set; }

    [Key(2)]
    public int Version { get; set; }
}
