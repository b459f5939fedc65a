/*
 * Orders its inner criterion by the property path in Key; Asc false means descending.
 */
using MessagePack;

namespace Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;

[MessagePackObject]
public class SortCriterion : ICriterion
{
    [Key(0)]
    public string? Key { get; set; }

    [Key(1)]
    public bool Asc { get; set; }

    [Key(2)]
    public CriterionContainer? Criterion { get; set; }
}
