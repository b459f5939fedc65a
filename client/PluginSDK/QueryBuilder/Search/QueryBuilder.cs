/*
 * Builds criterion trees from property selectors and values. A comparison goes through
 * GetPropertyCriterion, where ValidatedKey turns the selector into a dotted path and checks it
 * against T by reflection before a node is made. And, Or, Not, sorting and paging wrap existing
 * nodes in a new container, so a tree grows from the inside out: filter, sort, page. Input
 * containers become children by reference, so a later change to one shows in the larger tree.
 */
using System.Linq.Expressions;
using System.Reflection;
using Quillmark.PluginSDK.QueryBuilder.Operations;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;
using Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

namespace Quillmark.PluginSDK.QueryBuilder.Search;

/// <summary>Stateless builder of criterion trees over <typeparamref name="T"/>.</summary>
public class QueryBuilder<T> : IQueryBuilder<T>
{
    public const string UnexpectedArgumentMessage = "Unexpected argument";
    public const string StartMessage = "Start must be non-negative number";
    public const string LengthMessage = "Length must be positive";

    public IRestriction<T> And(params IRestriction<T>?[] restrictions) => Combine(restrictions, NaryOp.And);

    public IRestriction<T> Or(params IRestriction<T>?[] restrictions) => Combine(restrictions, NaryOp.Or);

    public IRestriction<T> Not(IRestriction<T> restriction)
    {
        ArgumentNullException.ThrowIfNull(restriction);
        var container = AsContainer(restriction, nameof(restriction));
        return new CriterionContainer<T> { UnaryCriterion = new UnaryCriterion { Criterion = container, Op = UnaryOp.Not } };
    }

    public IRestriction<T> Equal(Expression<Func<T, object?>> filter, object? value) =>
        GetPropertyCriterion(filter, SearchOp.Equals, value);

    /// <summary>
    /// With a Guid selector the expression body is the member itself, without a boxing conversion;
    /// the value is boxed on the way to GetPropertyCriterion, so both overloads give the same kind
    /// of node.
    /// </summary>
    public IRestriction<T> Equal(Expression<Func<T, Guid>> filter, Guid value) =>
        GetPropertyCriterion(filter, SearchOp.Equals, value);

    public IRestriction<T> NotEqual(Expression<Func<T, object?>> filter, object? value) =>
        GetPropertyCriterion(filter, SearchOp.NotEqual, value);

    public IRestriction<T> NotEqual(Expression<Func<T, Guid>> filter, Guid value) =>
        GetPropertyCriterion(filter, SearchOp.NotEqual, value);

    public IRestriction<T> GreaterThan(Expression<Func<T, object?>> filter, object? value) =>
        GetPropertyCriterion(filter, SearchOp.GreaterThan, value);

    public IRestriction<T> GreaterOrEqual(Expression<Func<T, object?>> filter, object? value) =>
        GetPropertyCriterion(filter, SearchOp.GreaterOrEqual, value);

    public IRestriction<T> LessThan(Expression<Func<T, object?>> filter, object? value) =>
        GetPropertyCriterion(filter, SearchOp.LessThan, value);

    public IRestriction<T> LessOrEqual(Expression<Func<T, object?>> filter, object? value) =>
        GetPropertyCriterion(filter, SearchOp.LessOrEqual, value);

    /// <summary>
    /// The flag travels as the single entry of Args, while Value holds the text to look for.
    /// </summary>
    public IRestriction<T> Contains(Expression<Func<T, string?>> filter, string? value, bool caseSensitive) =>
        GetPropertyCriterion(filter, SearchOp.Contains, value, caseSensitive);

    /// <summary>
    /// All slots stay null, so GetCriterion returns null. Inside And or Or it still counts as a
    /// child, unlike a null argument.
    /// </summary>
    public IRestriction<T> Empty() => new CriterionContainer<T>();

    public ISortRestriction<T> OrderBy(IRestriction<T> restriction, Expression<Func<T, object?>> filter) =>
        Sort(restriction, filter, asc: true);

    public ISortRestriction<T> OrderByDescending(IRestriction<T> restriction, Expression<Func<T, object?>> filter) =>
        Sort(restriction, filter, asc: false);

    public IPagingRestriction<T> ApplyPaging(ISortRestriction<T> sortRestriction, int start, int length)
    {
        // Start 0 and length 1 are the smallest values that pass; both numbers are checked before
        // the restriction.
        if (start < 0)
        {
            throw new ArgumentException(StartMessage, nameof(start));
        }

        if (length <= 0)
        {
            throw new ArgumentException(LengthMessage, nameof(length));
        }

        var container = AsContainer(sortRestriction, nameof(sortRestriction));
        return new CriterionContainer<T>
        {
            PagingCriterion = new PagingCriterion { Start = start, Length = length, Criterion = container },
        };
    }

    /// <summary>Adds "Type equals the record type's name" to the restriction.</summary>
    public CriterionContainer AddTypeRestriction(IRestriction<T> restriction)
    {
        // Built directly, because ValidatedKey would throw for a record type that has no public
        // Type property.
        var typeCriterion = new CriterionContainer<T>
        {
            PropertyCriterion = new PropertyCriterion
            {
                Key = Constants.Type,
                Op = SearchOp.Equals,
                Value = new StringType { Value = typeof(T).GetTypeName() },
                Args = [],
            },
        };
        // The restriction stays whole as the second child: Or(a, b) becomes And(Type, Or(a, b)),
        // so the type condition binds both alternatives. The cast holds because Combine creates a
        // CriterionContainer<T>.
        return (CriterionContainer)And(typeCriterion, restriction);
    }

    /// <summary>
    /// Drops null entries and keeps the order of the rest: And(a, null, b) gives two children. A
    /// single child is still wrapped, and no children give an empty list, not null.
    /// </summary>
    private static CriterionContainer<T> Combine(IRestriction<T>?[] restrictions, NaryOp op)
    {
        ArgumentNullException.ThrowIfNull(restrictions);
        var criteria = new List<CriterionContainer>(restrictions.Length);
        foreach (var restriction in restrictions)
        {
            if (restriction is not null)
            {
                criteria.Add((restriction as CriterionContainer)!);
            }
        }

        return new CriterionContainer<T> { NaryCriterion = new NaryCriterion { Criteria = criteria, Op = op } };
    }

    /// <summary>
    /// Puts the sort node around the given restriction. Sorting an already sorted restriction
    /// therefore nests the first sort inside the second instead of merging the keys.
    /// </summary>
    private static CriterionContainer<T> Sort(IRestriction<T> restriction, LambdaExpression filter, bool asc)
    {
        var container = AsContainer(restriction, nameof(restriction));
        var key = ValidatedKey(filter);
        return new CriterionContainer<T> { SortCriterion = new SortCriterion { Key = key, Asc = asc, Criterion = container } };
    }

    /// <summary>
    /// Shared end of all comparisons. The path is checked first, so a bad selector throws before
    /// the value is converted. Calls without extra operands pass an empty args array.
    /// </summary>
    private static CriterionContainer<T> GetPropertyCriterion(LambdaExpression filter, SearchOp op, object? value, params object?[] args)
    {
        var key = ValidatedKey(filter);
        var criterion = new PropertyCriterion
        {
            Key = key,
            Op = op,
            Value = value.ToValueUnion(),
            Args = args.ToValueUnion(),
        };
        return new CriterionContainer<T> { PropertyCriterion = criterion };
    }

    /// <summary>
    /// The cast also yields null for a null argument, so null and a foreign implementation both end
    /// in the same ArgumentException; Not checks for null earlier.
    /// </summary>
    private static CriterionContainer AsContainer(IRestriction<T>? restriction, string parameterName) =>
        restriction as CriterionContainer ?? throw new ArgumentException(UnexpectedArgumentMessage, parameterName);

    /// <summary>
    /// Returns the dotted path or throws. The message names the path when there is one, such as
    /// Owner.Nmae, and otherwise the text of the selector's body.
    /// </summary>
    private static string ValidatedKey(LambdaExpression filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        var key = PropertyPath(filter);
        if (key is null || !ValidValueType(key, typeof(T)))
        {
            throw new InvalidOperationException($"Unable to add criterion. Field {key ?? filter.Body.ToString()} not found.");
        }

        return key;
    }

    // The names of the members from the parameter down to the selected one; null when the selector is not such a chain.
    private static string? PropertyPath(LambdaExpression filter)
    {
        var body = filter.Body;
        // A selector returning object boxes value types, so x => x.Age arrives as Convert(x.Age).
        // Only conversions around the whole body are removed; one in the middle of the chain ends
        // the walk below and gives null.
        while (body is UnaryExpression { NodeType: ExpressionType.Convert or ExpressionType.ConvertChecked } conversion)
        {
            body = conversion.Operand;
        }

        var names = new Stack<string>();
        // The walk runs from the selected member back to the parameter, and the stack reverses it:
        // x => x.Owner.Name pushes Name, then Owner, and joins to Owner.Name.
        while (body is MemberExpression member)
        {
            names.Push(member.Member.Name);
            body = member.Expression;
        }

        // A chain that starts at a captured variable or a static member does not end at the
        // parameter, so it gives null. The selector x => x gives an empty path.
        return body is ParameterExpression ? string.Join(".", names) : null;
    }

    /// <summary>
    /// Follows the path one public instance property at a time, and only the last type has to be a
    /// simple value. A public field passes PropertyPath but fails here, since GetProperty does not
    /// find fields.
    /// </summary>
    private static bool ValidValueType(string key, Type type)
    {
        var current = type;
        // An empty path skips the walk, so T itself is tested: x => x is accepted for a string but
        // not for a record class.
        if (key.Length > 0)
        {
            foreach (var segment in key.Split('.'))
            {
                var property = current.GetProperty(segment, BindingFlags.Public | BindingFlags.Instance);
                if (property is null)
                {
                    return false;
                }

                current = property.PropertyType;
            }
        }

        // IsPrimitive covers bool, char and the built-in integer and floating-point types but not
        // decimal, which is why decimal is listed separately.
        return current.IsEnum || current.IsPrimitive || current == typeof(string) || current == typeof(Guid)
            || current == typeof(decimal) || current == typeof(DateTime);
    }
}
