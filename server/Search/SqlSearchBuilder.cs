
/*
 * Walks a criterion tree once and produces a WHERE text, an ORDER BY text, an offset, a limit and
 * the parameters they need. Build creates a new instance for each call; BuildRoot then peels off
 * an optional paging node and an optional sort node, in that order, and Restriction recurses
 * through what is left. Leaves go to Comparison or Contains, groups to Combination, which calls
 * Restriction again for its children. The parameter list and the node counter are shared by the
 * whole recursion, so an instance serves one search only.
 */
namespace Quillmark.Server.Search;

/// <summary>
/// Turns a search tree into SQL over a whitelist of fields. Keys must name a listed field, values must suit
/// its type and travel only as parameters; sorting and paging are accepted only at the top of the tree.
/// </summary>
public sealed class SqlSearchBuilder
{
    /// <summary>
    /// Also the limit of a search without a paging node, so an unpaged search still carries a limit
    /// of 1000.
    /// </summary>
    public const int MaxPageLength = 1000;
    /// <summary>
    /// Depth starts at 1 below paging and sorting, so a node at level 33 is refused; this also
    /// bounds the recursion.
    /// </summary>
    public const int MaxDepth = 32;
    /// <summary>
    /// Counts the nodes Restriction visits, groups and empty nodes included: an AND over 255
    /// properties uses up exactly 256.
    /// </summary>
    public const int MaxConditions = 256;

    private readonly SearchFieldSet _fields;
    private readonly SqlDialect _dialect;
    private readonly string _parameterPrefix;
    private readonly List<KeyValuePair<string, object?>> _parameters = new();
    private int _conditions;

    private SqlSearchBuilder(SearchFieldSet fields, SqlDialect dialect, string parameterPrefix)
    {
        _fields = fields;
        _dialect = dialect;
        _parameterPrefix = parameterPrefix;
    }

    /// <summary>
    /// A null root gives "1 = 1", the default order, offset 0 and limit 1000. The prefix is written
    /// into the SQL as it stands, so it must be a valid parameter name and must not clash with
    /// other parameters of the same command.
    /// </summary>
    public static SqlSearch Build(SearchCriterion? root, SearchFieldSet fields, SqlDialect dialect = SqlDialect.Sqlite, string parameterPrefix = "@s")
    {
        ArgumentNullException.ThrowIfNull(fields);
        var builder = new SqlSearchBuilder(fields, dialect, parameterPrefix);
        return builder.BuildRoot(root);
    }

    private SqlSearch BuildRoot(SearchCriterion? root)
    {
        var offset = 0;
        var limit = MaxPageLength;
        var node = root;
        // Paging is unwrapped before sorting, so only paging around sorting works; a paging node
        // inside a sort falls through to Restriction and is refused there.
        if (node?.Condition is PagingCondition paging)
        {
            if (paging.Start < 0)
            {
                throw new ServiceException("Start must be non-negative number");
            }

            if (paging.Length <= 0)
            {
                throw new ServiceException("Length must be positive");
            }

            if (paging.Length > MaxPageLength)
            {
                throw new ServiceException($"Length must not exceed {MaxPageLength}");
            }

            offset = paging.Start;
            limit = paging.Length;
            node = paging.Criterion;
        }

        var order = _fields.DefaultOrder;
        if (node?.Condition is SortCondition sort)
        {
            var field = _fields.Require(sort.Key);
            // Require has already swapped the client's key for a listed column, so no request text
            // gets in here. Descending on column c with default order "id" gives "c DESC, id".
            order = $"{field.Column} {(sort.Asc ? "ASC" : "DESC")}, {_fields.DefaultOrder}";
            node = sort.Criterion;
        }

        var where = Restriction(node, depth: 1);
        return new SqlSearch(where, order, offset, limit, _parameters);
    }

    private string Restriction(SearchCriterion? node, int depth)
    {
        // The counter goes up before any child is visited, so an oversized tree stops at the limit
        // instead of being walked to its end.
        if (depth > MaxDepth || ++_conditions > MaxConditions)
        {
            throw new ServiceException("Search criterion is too complex");
        }

        switch (node?.Condition)
        {
            case null:
                return "1 = 1";
            case PropertyCondition property:
                return Comparison(property);
            case NegatedCondition negated:
                if (negated.Op != SearchNegation.Not)
                {
                    throw new ServiceException("Unknown unary search operator");
                }

                // The parentheses make NOT cover the whole nested text; without them, "NOT a OR b"
                // would negate only a.
                return $"NOT ({Restriction(negated.Criterion, depth + 1)})";
            case CombinedCondition combined:
                return Combination(combined, depth);
            default:
                throw new ServiceException("Sorting and paging are allowed only at the top of a search criterion");
        }
    }

    private string Combination(CombinedCondition combined, int depth)
    {
        // Chosen before the children are looked at, so an undefined operator is refused even when
        // the list is empty.
        var joiner = combined.Op switch
        {
            SearchCombination.And => " AND ",
            SearchCombination.Or => " OR ",
            _ => throw new ServiceException("Unknown search combination"),
        };

        // ToList runs Restriction exactly once per child; enumerating the lazy query again would
        // bind the values twice and count the nodes twice. Null children are dropped rather than
        // read as match-all, which would make an OR match every record.
        var parts = (combined.Criteria ?? []).Where(child => child is not null).Select(child => "(" + Restriction(child, depth + 1) + ")").ToList();
        if (parts.Count == 0)
        {
            // An empty AND holds for every record, an empty OR for none.
            return combined.Op == SearchCombination.And ? "1 = 1" : "1 = 0";
        }

        return string.Join(joiner, parts);
    }

    private string Comparison(PropertyCondition condition)
    {
        var field = _fields.Require(condition.Key);
        if (condition.Op == SearchComparison.Contains)
        {
            return Contains(field, condition);
        }

        // Comes before the null test so that an undefined operator is reported as unknown even
        // when the value is null.
        var symbol = condition.Op switch
        {
            SearchComparison.Equals => "=",
            SearchComparison.NotEqual => "<>",
            SearchComparison.GreaterThan => ">",
            SearchComparison.GreaterOrEqual => ">=",
            SearchComparison.LessThan => "<",
            SearchComparison.LessOrEqual => "<=",
            _ => throw new ServiceException("Unknown search operator"),
        };

        // In SQL, "= NULL" and "<> NULL" are never true, so a null value needs its own IS NULL
        // forms and binds no parameter.
        if (condition.Value is null)
        {
            return condition.Op switch
            {
                SearchComparison.Equals => $"{field.Column} IS NULL",
                SearchComparison.NotEqual => $"{field.Column} IS NOT NULL",
                _ => throw new ServiceException($"Field '{field.Key}' cannot be ordered against a null value"),
            };
        }

        var parameter = Bind(Coerce(field, condition.Value));
        // NotEqual includes missing values, as a comparison in the client's own language would.
        return condition.Op == SearchComparison.NotEqual
            ? $"({field.Column} IS NULL OR {field.Column} <> {parameter})"
            : $"{field.Column} {symbol} {parameter}";
    }

    private string Contains(SearchField field, PropertyCondition condition)
    {
        if (field.Type != SearchFieldType.Text || condition.Value is not string text)
        {
            throw new ServiceException($"Contains needs a text field and a text value, field '{field.Key}'");
        }

        // Only a boolean true as first argument keeps case; missing arguments, an empty list or
        // the text "true" all compare folded.
        var caseSensitive = condition.Args is { Count: > 0 } args && args[0] is true;
        var parameter = Bind(text);
        // Both find a substring's 1-based position (0 when absent); lower() folds ASCII letters only in both.
        var position = _dialect == SqlDialect.Postgres ? "strpos" : "instr";
        // The search text is matched as a plain substring, so "%" and "_" are ordinary characters
        // here, unlike in LIKE.
        return caseSensitive
            ? $"{position}({field.Column}, {parameter}) > 0"
            : $"{position}(lower({field.Column}), lower({parameter})) > 0";
    }

    private string Bind(object value)
    {
        var name = _parameterPrefix + _parameters.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _parameters.Add(new KeyValuePair<string, object?>(name, value));
        return name;
    }

    /// <summary>
    /// Brings a value to the form its field type is compared in, and refuses combinations without a
    /// case, such as a string against a Number field. A Guid becomes 32 digits without hyphens.
    /// </summary>
    private static object Coerce(SearchField field, object value)
    {
        switch (field.Type)
        {
            case SearchFieldType.Text when value is string or char:
                return value.ToString()!;
            case SearchFieldType.Text when value is Guid guid:
                return guid.ToString("N");
            case SearchFieldType.Number when IsNumber(value):
                return Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
            case SearchFieldType.Enumeration when IsInteger(value):
                return Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
            case SearchFieldType.Boolean when value is bool flag:
                return flag ? 1L : 0L;
            case SearchFieldType.Instant when value is DateTime dateTime:
                // A time of unspecified kind is read as the server's local time: 12:00 on a server
                // at UTC+2 becomes 10:00 UTC.
                return new DateTimeOffset(dateTime.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(dateTime, DateTimeKind.Local) : dateTime).ToUnixTimeMilliseconds();
            case SearchFieldType.Instant when value is DateTimeOffset instant:
                return instant.ToUnixTimeMilliseconds();
            default:
                throw new ServiceException($"Value of type {value.GetType().Name} cannot be compared with field '{field.Key}'");
        }
    }

    /// <summary>
    /// A type pattern does not match a boxed enum member, so callers must pass an enumeration's
    /// value as a plain integer.
    /// </summary>
    private static bool IsInteger(object value) =>
        value is byte or sbyte or short or ushort or int or uint or long or ulong;

    private static bool IsNumber(object value) =>
        IsInteger(value) || value is float or double or decimal;
}
