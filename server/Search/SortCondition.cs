/*
 * Orders the nested criterion's matches; accepted at the root or directly under paging.
 */
namespace Quillmark.Server.Search;

public sealed class SortCondition
{
    public string? Key { get; init; }

    public bool Asc { get; init; }

    public SearchCriterion? Criterion { get; init; }
}
