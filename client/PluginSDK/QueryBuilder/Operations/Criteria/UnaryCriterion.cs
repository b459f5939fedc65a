/*
 * Applies one operator to a single child; QueryBuilder.Not builds it.
 */
using MessagePack;

namespace Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;

[MessagePackObject]
public class UnaryCriterion : ICriterion
{
    [Key(0)]
    public CriterionContainer? Criterion { get; set; }

    [Key(1)]
    public UnaryOp Op { get; set; }
}
