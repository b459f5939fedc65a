/*
 * Cuts a window out of the results; accepted only as root.
 */
namespace Quillmark.Server.Search;

public sealed class PagingCondition
{
    public int Start { get; init; }

    public int Length { get; init; }

    public SearchCriterion? Criterion { get; init; }
}
