/*
 * Joins a list of child criteria with one And or Or operator.
 */
using MessagePack;

namespace Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;

[MessagePackObject]
public class NaryCriterion : ICriterion
{
    [Key(0)]
    public List<CriterionContainer>? Criteria { get; set; }

    [Key(1)]
    public NaryOp Op { get; set; }
}
