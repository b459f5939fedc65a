/*
 * Checks how typed restrictions built from lambdas over ScoreRow become a tree of criterion
 * containers, and how that tree looks as MessagePack bytes. The tests cast each restriction to
 * CriterionContainer, then either inspect the slot that was filled or pass it to Encode and
 * compare hex text. The expected strings pin both slot order and field order, so reordering
 * serialized members breaks them even when the builder logic still works. The nested row types
 * supply the property paths, including ones that must be rejected.
 */
using MessagePack;
using Quillmark.Connectivity.TCP.Core.Serialization;
using Quillmark.PluginSDK.QueryBuilder;
using Quillmark.PluginSDK.QueryBuilder.Operations;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;
using Quillmark.PluginSDK.QueryBuilder.Search;
using Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

namespace Quillmark.Client.Tests;

public class QueryBuilderTests
{
    private static readonly MessagePackSerializerOptions Options = new EnvelopeSerializer().Options;
    private readonly QueryBuilder<ScoreRow> _query = new();

    private static string Encode(IRestriction<ScoreRow> restriction) =>
        Hex.Format(MessagePackSerializer.Serialize((CriterionContainer)restriction, Options));

    /// <summary>
    /// 95 opens an array of five and C0 is nil, so unused slots are still written. Readers depend
    /// on position, not on names.
    /// </summary>
    [Fact]
    public void Empty_restriction_is_five_nils()
    {
        Assert.Equal("95 C0 C0 C0 C0 C0", Encode(_query.Empty()));
    }

    [Fact]
    public void Paging_over_sort_over_property_encodes_as_one_tree()
    {
        // Each call wraps the previous restriction, so the last call ends up outermost: paging
        // holds the sort, which holds the property comparison.
        var restriction = _query.Equal(x => x.ShortCode, "ab").OrderByDescending(x => x.Score).ApplyPaging(0, 10);

        // Four elements: the key (A9 is a nine-character string), the value as a union pair with
        // key 0D for a string, the operator 00 for Equals, and an empty array of extra operands.
        var property = "94 A9 " + Hex.Ascii("ShortCode") + " 92 D2 00 00 00 0D 91 A2 61 62 00 90";
        // Descending order is written as C2 (false). The inner container has the property in its
        // first slot and four nils after it.
        var sort = "93 A5 " + Hex.Ascii("Score") + " C2 95 " + property + " C0 C0 C0 C0";
        // Start 0 and length 10 (0A) come before the wrapped container, where the sort sits in the
        // fourth slot. Paging itself takes the fifth slot of the root.
        var paging = "93 00 0A 95 C0 C0 C0 " + sort + " C0";
        Assert.Equal("95 C0 C0 C0 C0 " + paging, Encode(restriction));

        var decoded = MessagePackSerializer.Deserialize<CriterionContainer>(Hex.Parse("95 C0 C0 C0 C0 " + paging), Options);
        var decodedSort = decoded.PagingCriterion!.Criterion!.SortCriterion!;
        Assert.Equal("Score", decodedSort.Key);
        Assert.Equal("ab", decodedSort.Criterion!.PropertyCriterion!.Value!.GetObject());
    }

    [Fact]
    public void Comparisons_carry_key_op_union_and_extra_operands()
    {
        var equal = ((CriterionContainer)_query.Equal(x => x.Score, 5)).PropertyCriterion!;
        Assert.Equal(("Score", SearchOp.Equals, 5), (equal.Key, equal.Op, (int)equal.Value!.GetObject()!));
        Assert.IsType<IntType>(equal.Value);
        Assert.Empty(equal.Args!);

        // A nested selector gives a dotted key, and the third argument travels as the single extra
        // operand, wrapped as a BoolType.
        var contains = ((CriterionContainer)_query.Contains(x => x.Player.Name, "bo", true)).PropertyCriterion!;
        Assert.Equal(("Player.Name", SearchOp.Contains), (contains.Key, contains.Op));
        Assert.True(Assert.IsType<BoolType>(Assert.Single(contains.Args!)).Value);

        var id = Guid.NewGuid();
        var byId = ((CriterionContainer)_query.NotEqual(x => x.Id, id)).PropertyCriterion!;
        Assert.Equal(SearchOp.NotEqual, byId.Op);
        Assert.Equal(id, Assert.IsType<GuidType>(byId.Value).Value);

        // The operand is an int while the properties are an enum, a date, a double and a decimal,
        // so the builder doesn't require the two types to match. Only the operator is checked
        // here.
        Assert.Equal(SearchOp.GreaterThan, ((CriterionContainer)_query.GreaterThan(x => x.Mode, 1)).PropertyCriterion!.Op);
        Assert.Equal(SearchOp.GreaterOrEqual, ((CriterionContainer)_query.GreaterOrEqual(x => x.At, 1)).PropertyCriterion!.Op);
        Assert.Equal(SearchOp.LessThan, ((CriterionContainer)_query.LessThan(x => x.Ratio, 1)).PropertyCriterion!.Op);
        Assert.Equal(SearchOp.LessOrEqual, ((CriterionContainer)_query.LessOrEqual(x => x.Price, 1)).PropertyCriterion!.Op);
    }

    /// <summary>
    /// Each row pairs the path expected in the message with a delegate, so the failing build runs
    /// inside the assertion and not while the data is created. The paths end at a field, at a
    /// property of a record type, or at a field below a valid property; the ordering methods reject
    /// them as Equal does.
    /// </summary>
    public static TheoryData<string, Func<QueryBuilder<ScoreRow>, object>> BadPaths => new()
    {
        { "Counter", q => q.Equal(x => x.Counter, 1) },
        { "Player", q => q.Equal(x => x.Player, 1) },
        { "Player.Nickname", q => q.OrderBy(q.Empty(), x => x.Player.Nickname) },
        { "Player", q => q.OrderByDescending(q.Empty(), x => x.Player) },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void Paths_that_miss_or_end_at_a_record_name_the_path(string key, Func<QueryBuilder<ScoreRow>, object> build)
    {
        var error = Assert.ThrowsAny<Exception>(() => build(_query));

        Assert.Equal($"Unable to add criterion. Field {key} not found.", error.Message);
    }

    /// <summary>
    /// Null entries are dropped and the order of the rest is kept, so And(a, null, b) holds a and
    /// b. And() with no arguments still yields an And node, with an empty list.
    /// </summary>
    [Fact]
    public void And_skips_nulls_and_Or_and_Not_combine()
    {
        var a = _query.Equal(x => x.Score, 1);
        var b = _query.Equal(x => x.Score, 2);

        var and = ((CriterionContainer)_query.And(a, null, b)).NaryCriterion!;
        Assert.Equal(NaryOp.And, and.Op);
        Assert.Equal(new[] { a, b }, and.Criteria!.Cast<object>());
        Assert.Empty(((CriterionContainer)_query.And()).NaryCriterion!.Criteria!);
        Assert.Equal(NaryOp.Or, ((CriterionContainer)_query.Or(a)).NaryCriterion!.Op);
        var not = ((CriterionContainer)_query.Not(a)).UnaryCriterion!;
        Assert.Same(a, not.Criterion);

        // A lone null binds to the parameter array itself and not to one null element, which is
        // why this throws while the null between a and b is skipped.
        Assert.Throws<ArgumentNullException>(() => _query.And(null!));
        Assert.Throws<ArgumentNullException>(() => _query.Not(null!));
        // ArgumentException can append the parameter name in parentheses to its message, so only
        // the text before " (" is compared.
        Assert.Equal("Unexpected argument", Assert.Throws<ArgumentException>(() => _query.Not(new ForeignRestriction())).Message.Split(" (")[0]);
    }

    /// <summary>
    /// The row -1, 0 breaks both bounds and must report start, which pins the order of the checks.
    /// A length of 0 is refused, while a start of 0 passes on to the length check.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Length must be positive", "length")]
    [InlineData(-1, 0, "Start must be non-negative number", "start")]
    [InlineData(-1, 5, "Start must be non-negative number", "start")]
    public void Paging_bounds_are_checked_start_first(int start, int length, string message, string parameter)
    {
        var sorted = _query.Empty().OrderBy(x => x.Score);

        var error = Assert.Throws<ArgumentException>(() => sorted.ApplyPaging(start, length));

        Assert.StartsWith(message, error.Message);
        Assert.Equal(parameter, error.ParamName);
    }

    /// <summary>
    /// Setting a criterion fills the slot for its kind and leaves the others alone, and setting
    /// null clears nothing. With sort and property both present, GetCriterion returns the property
    /// although the sort was set first. A container is not itself a valid criterion.
    /// </summary>
    [Fact]
    public void Container_slots_are_read_in_fixed_order_and_set_by_kind()
    {
        var container = new CriterionContainer();
        var sort = new SortCriterion();
        var property = new PropertyCriterion();

        container.SetCriterion(sort);
        container.SetCriterion(null);
        container.SetCriterion(property);

        Assert.Same(property, container.GetCriterion());
        Assert.Same(sort, container.SortCriterion);
        Assert.Null(new CriterionContainer().GetCriterion());
        Assert.Throws<NotSupportedException>(() => container.SetCriterion(new CriterionContainer()));
    }

    /// <summary>
    /// Without the type restriction the result must be a type other than
    /// CriterionContainer&lt;ScoreRow&gt;, yet encode to the same bytes. With it, the first entry
    /// of an n-ary criterion compares "Type" to the full type name, a comma and the simple assembly
    /// name; a nested class has a plus sign in that name, as in QueryBuilderTests+ScoreRow.
    /// </summary>
    [Fact]
    public void Preparing_without_type_restriction_keeps_the_tree_and_with_it_adds_the_type()
    {
        var paged = _query.Equal(x => x.Score, 1).OrderBy(x => x.Score).ApplyPaging(0, 5);

        var plain = CriterionContainer<ScoreRow>.PrepareCriterion(paged, false);
        Assert.IsNotType<CriterionContainer<ScoreRow>>(plain);
        Assert.Equal(Encode(paged), Hex.Format(MessagePackSerializer.Serialize(plain, Options)));

        var typed = CriterionContainer<ScoreRow>.PrepareCriterion(_query.Empty(), true);
        var typeCriterion = typed.NaryCriterion!.Criteria![0].PropertyCriterion!;
        Assert.Equal(("Type", SearchOp.Equals), (typeCriterion.Key, typeCriterion.Op));
        Assert.Equal(typeof(ScoreRow).FullName + ", " + typeof(ScoreRow).Assembly.GetName().Name, typeCriterion.Value!.GetObject());
    }

    public enum GameMode
    {
        Endless,
    }

    public sealed class PlayerRow
    {
        // Fields are not properties: a path through one is not a valid search path.
        public string? Nickname;

        public string? Name { get; set; }
    }

    public sealed class ScoreRow
    {
        /// <summary>
        /// Must stay a field: the "Counter" row of BadPaths relies on the builder finding no
        /// property by this name.
        /// </summary>
        public int Counter;

        public Guid Id { get; set; }

        public string? ShortCode { get; set; }

        public int Score { get; set; }

        public GameMode Mode { get; set; }

        public DateTime At { get; set; }

        public double Ratio { get; set; }

        public decimal Price { get; set; }

        public PlayerRow Player { get; set; } = new();
    }

    /// <summary>
    /// Implements the interface without being a CriterionContainer, so Not has an argument it must
    /// refuse.
    /// </summary>
    private sealed class ForeignRestriction : IRestriction<ScoreRow>
    {
    }
}
