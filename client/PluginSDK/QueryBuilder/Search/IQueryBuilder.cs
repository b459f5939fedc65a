/*
 * Offers the comparing and combining steps of the criterion builder. Sorting, paging, Contains and
 * the Guid overloads are on QueryBuilder<T> itself, so code holding only this interface sorts and
 * pages through the extension methods.
 */
using System.Linq.Expressions;

namespace Quillmark.PluginSDK.QueryBuilder.Search;

/// <summary>Builds search criteria over records of type <typeparamref name="T"/>, checking every property path.</summary>
public interface IQueryBuilder<T>
{
    /// <summary>
    /// Null entries are skipped, so an optional condition can be passed as null.
    /// </summary>
    IRestriction<T> And(params IRestriction<T>?[] restrictions);

    IRestriction<T> Or(params IRestriction<T>?[] restrictions);

    IRestriction<T> Not(IRestriction<T> restriction);

    IRestriction<T> Equal(Expression<Func<T, object?>> filter, object? value);

    IRestriction<T> NotEqual(Expression<Func<T, object?>> filter, object? value);

    IRestriction<T> GreaterThan(Expression<Func<T, object?>> filter, object? value);

    IRestriction<T> GreaterOrEqual(Expression<Func<T, object?>> filter, object? value);

    IRestriction<T> LessThan(Expression<Func<T, object?>> filter, object? value);

    IRestriction<T> LessOrEqual(Expression<Func<T, object?>> filter, object? value);

    IRestriction<T> Empty();
}
