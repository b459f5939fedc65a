/*
 * Inverts one criterion; a missing one matches everything, so its negation matches nothing.
 */
namespace Quillmark.Server.Search;

public sealed class NegatedCondition
{
    public SearchCriterion? Criterion { get; init; }

    public SearchNegation Op { get; init; }
}
