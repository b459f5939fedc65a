/*
 * Joins its non-null criteria with one operator; the list may be empty.
 */
namespace Quillmark.Server.Search;

public sealed class CombinedCondition
{
    public IReadOnlyList<SearchCriterion?>? Criteria { get; init; }

    public SearchCombination Op { get; init; }
}
