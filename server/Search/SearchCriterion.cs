namespace Quillmark.Server.Search;

/// <summary>
/// One node of a search tree with a slot per kind of condition. The first filled slot, in declaration order,
/// is the node's condition; a node with none matches everything.
/// </summary>
public sealed class SearchCriterion
{
    public PropertyCondition? Property { get; init; }

    public NegatedCondition? Unary { get; init; }

    public CombinedCondition? Nary { get; init; }

    public SortCondition? Sort { get; init; }

    public PagingCondition? Paging { get; init; }

    public object? Condition => (object?)Property ?? (object?)Unary ?? (object?)Nary ?? (object?)Sort ?? Paging;
}
