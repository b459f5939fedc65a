/*
 * Turns a restriction made by the builder into a plain CriterionContainer, adding a type condition
 * on request. The static type of the argument picks the overload, since one object implements all
 * three restriction interfaces. Paging hands over to the sort overload, which hands its inner
 * filter to PrepareContainer, so the type condition lands on the filter while sort and page stay
 * outside it.
 */
using Quillmark.PluginSDK.QueryBuilder.Search;

namespace Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;

/// <summary>The container the builder hands out; <typeparamref name="T"/> is the record type being searched.</summary>
public class CriterionContainer<T> : CriterionContainer, IRestriction<T>, IPagingRestriction<T>, ISortRestriction<T>
{
    public static CriterionContainer PrepareCriterion(IRestriction<T> restriction, bool addTypeRestriction)
    {
        ArgumentNullException.ThrowIfNull(restriction);
        if (restriction is not CriterionContainer container)
        {
            throw new ArgumentException(QueryBuilder<T>.UnexpectedArgumentMessage, nameof(restriction));
        }

        return PrepareContainer(container, addTypeRestriction);
    }

    /// <remarks>The sort criterion is changed in place, so a restriction is prepared once.</remarks>
    public static CriterionContainer PrepareCriterion(ISortRestriction<T> sortRestriction, bool addTypeRestriction)
    {
        ArgumentNullException.ThrowIfNull(sortRestriction);
        var sort = (sortRestriction as CriterionContainer)?.SortCriterion
            ?? throw new ArgumentException(QueryBuilder<T>.UnexpectedArgumentMessage, nameof(sortRestriction));
        // The type condition goes inside the sort: Sort(X) becomes Sort(And(Type, X)). A second
        // run would give Sort(And(Type, And(Type, X))). A sort without an inner criterion stays
        // without one.
        sort.Criterion = sort.Criterion is null ? null : PrepareContainer(sort.Criterion, addTypeRestriction);
        return new CriterionContainer { SortCriterion = sort };
    }

    /// <remarks>The paging and sort criteria are changed in place, so a restriction is prepared once.</remarks>
    public static CriterionContainer PrepareCriterion(IPagingRestriction<T> pagingRestriction, bool addTypeRestriction)
    {
        ArgumentNullException.ThrowIfNull(pagingRestriction);
        var paging = (pagingRestriction as CriterionContainer)?.PagingCriterion
            ?? throw new ArgumentException(QueryBuilder<T>.UnexpectedArgumentMessage, nameof(pagingRestriction));
        // A CriterionContainer<T> matches here whichever slot it fills; the sort overload throws
        // if its sort slot is empty.
        if (paging.Criterion is ISortRestriction<T> sorted)
        {
            paging.Criterion = PrepareCriterion(sorted, addTypeRestriction);
        }
        else if (paging.Criterion?.SortCriterion is not null)
        {
            // A plain container implements no restriction interface, so it must be wrapped to
            // reach the sort overload.
            paging.Criterion = PrepareCriterion((ISortRestriction<T>)Wrap(paging.Criterion), addTypeRestriction);
        }

        return new CriterionContainer { PagingCriterion = paging };
    }

    private static CriterionContainer PrepareContainer(CriterionContainer container, bool addTypeRestriction) =>
        addTypeRestriction ? new QueryBuilder<T>().AddTypeRestriction(Wrap(container)) : container;

    /// <summary>
    /// A new wrapper shares the criterion objects with its source, so a change inside a sort
    /// criterion shows through both.
    /// </summary>
    private static CriterionContainer<T> Wrap(CriterionContainer container) =>
        container as CriterionContainer<T> ?? new CriterionContainer<T>
        {
            PropertyCriterion = container.PropertyCriterion,
            UnaryCriterion = container.UnaryCriterion,
            NaryCriterion = container.NaryCriterion,
            SortCriterion = container.SortCriterion,
            PagingCriterion = container.PagingCriterion,
        };
}
