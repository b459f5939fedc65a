using System.Linq.Expressions;
using Quillmark.PluginSDK.QueryBuilder.Search;

namespace Quillmark.PluginSDK.QueryBuilder;

/// <summary>Chaining forms of the builder's sort and paging steps: restriction, then order, then page.</summary>
public static class Extensions
{
    public static ISortRestriction<T> OrderBy<T>(this IRestriction<T> restriction, Expression<Func<T, object?>> filter) =>
        new QueryBuilder<T>().OrderBy(restriction, filter);

    public static ISortRestriction<T> OrderByDescending<T>(this IRestriction<T> restriction, Expression<Func<T, object?>> filter) =>
        new QueryBuilder<T>().OrderByDescending(restriction, filter);

    public static IPagingRestriction<T> ApplyPaging<T>(this ISortRestriction<T> sortRestriction, int start, int length) =>
        new QueryBuilder<T>().ApplyPaging(sortRestriction, start, length);

    /// <summary>The type's full name with the name of the assembly that defines it.</summary>
    public static string GetTypeName(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return $"{type.FullName}, {type.Assembly.GetName().Name}";
    }
}
