/*
 * Cuts its inner criterion to a page; ApplyPaging admits only non-negative Start and positive
 * Length.
 */
using MessagePack;

namespace Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;

[MessagePackObject]
public class PagingCriterion : ICriterion
{
    [Key(0)]
    public int Start { get; set; }

    [Key(1)]
    public int Length { get; set; }

    [Key(2)]
    public CriterionContainer? Criterion { get; set; }
}
