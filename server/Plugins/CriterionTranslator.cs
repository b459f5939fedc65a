/*
 * Walks the criterion tree a client sent with a query and builds a search tree of the same shape
 * for the leaderboard service. The public method starts at depth 0, and the private one calls
 * itself for each nested criterion with the depth raised by one. Missing parts stay null, so the
 * result shows which parts the client left out.
 */
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;
using Quillmark.PluginSDK.QueryBuilder.TypeConvertors;
using Quillmark.Server.Search;

namespace Quillmark.Server.Plugins;

/// <summary>
/// Copies a received criterion tree into the server's search tree. Nothing is judged here: the SQL builder
/// checks every key against its field whitelist and binds every value as a parameter.
/// </summary>
public static class CriterionTranslator
{
    /// <summary>
    /// The root has depth 0 and only a greater depth is refused, so 65 nested containers pass and
    /// the 66th throws. This bounds the recursion, whose depth the client's input decides.
    /// </summary>
    public const int MaxDepth = 64;

    public static SearchCriterion? Translate(CriterionContainer? container) => Translate(container, 0);

    private static SearchCriterion? Translate(CriterionContainer? container, int depth)
    {
        // Tested before the depth, so an absent child below the deepest allowed container is no
        // error.
        if (container is null)
        {
            return null;
        }

        if (depth > MaxDepth)
        {
            throw new ServiceException("Search criterion is too complex");
        }

        // The five kinds are tested independently, so a container with several of them set keeps
        // them all.
        return new SearchCriterion
        {
            Property = container.PropertyCriterion is { } property ? new PropertyCondition
            {
                Key = property.Key,
                Value = ValueOf(property.Value),
                Op = (SearchComparison)property.Op,
                Args = property.Args?.Select(ValueOf).ToList(),
            } : null,
            Unary = container.UnaryCriterion is { } unary ? new NegatedCondition
            {
                Criterion = Translate(unary.Criterion, depth + 1),
                Op = (SearchNegation)unary.Op,
            } : null,
            Nary = container.NaryCriterion is { } nary ? new CombinedCondition
            {
                Criteria = nary.Criteria?.Select(child => Translate(child, depth + 1)).ToList(),
                Op = (SearchCombination)nary.Op,
            } : null,
            Sort = container.SortCriterion is { } sort ? new SortCondition
            {
                Key = sort.Key,
                Asc = sort.Asc,
                Criterion = Translate(sort.Criterion, depth + 1),
            } : null,
            Paging = container.PagingCriterion is { } paging ? new PagingCondition
            {
                Start = paging.Start,
                Length = paging.Length,
                Criterion = Translate(paging.Criterion, depth + 1),
            } : null,
        };
    }

    private static object? ValueOf(IValueUnion? value) => value?.GetObject();
}
