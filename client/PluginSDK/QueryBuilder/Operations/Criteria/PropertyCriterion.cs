using MessagePack;
using Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

namespace Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;

/// <summary>One comparison of a property path with a value.</summary>
[MessagePackObject]
public class PropertyCriterion : ICriterion
{
    [Key(0)]
    public string? Key { get; set; }

    [Key(1)]
    public IValueUnion? Value { get; set; }

    [Key(2)]
    public SearchOp Op { get; set; }

    /// <summary>Extra operands: none for plain comparisons, the case-sensitivity flag for Contains.</summary>
    [Key(3)]
    public IValueUnion[]? Args { get; set; }
}
