/*
 * Checks searching of scores and leaderboards by criteria trees, from the service down to the SQL
 * that SqlSearchBuilder produces. Five scores are submitted before each test, and the expected
 * lists depend on their order. The small helpers at the end build the tree nodes, and the theories
 * combine them into accepted and refused searches. The sealed subclasses run the same tests on
 * each backend.
 */
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Search;

namespace Quillmark.Server.Tests;

public abstract class ScoreSearchTests(BackendKind kind) : IAsyncLifetime
{
    private const string Code = "globalLeaderboard";
    /// <summary>
    /// Used as a real user ID, so it has to be stored, matched and returned character for
    /// character.
    /// </summary>
    private const string Hostile = "x'); DROP TABLE scores;--";
    private TestBackend _backend = null!;

    private LeaderboardService Leaderboards => _backend.Services.Leaderboards;

    public async Task InitializeAsync()
    {
        _backend = await TestBackend.StartAsync(kind);
        // By rank these are delta 1, the hostile name 2, gamma 3, Beta 4 and alpha 5. Values are
        // 10 apart, so each comparison in the tests has one clear answer.
        foreach (var (user, value) in new[] { ("alpha", 10.0), ("Beta", 20.0), ("gamma", 30.0), (Hostile, 40.0), ("delta", 50.0) })
        {
            await Leaderboards.SubmitScoreAsync(user, null, Code, value, null);
        }
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Results are expected in rank order unless the criterion sorts. Value is compared with int,
    /// long, float and decimal operands, and all must work. A page start counts the rows to skip:
    /// start 1 and length 2 over the descending sort skips delta and yields 40 and 30.
    /// </summary>
    public static TheoryData<string, SearchCriterion?, string[]> Searches => new()
    {
        { "empty matches all in rank order", null, ["delta", Hostile, "gamma", "Beta", "alpha"] },
        { "equals", Where("Value", SearchComparison.Equals, 20), ["Beta"] },
        { "greater or equal", Where("Value", SearchComparison.GreaterOrEqual, 30), ["delta", Hostile, "gamma"] },
        { "not", Not(Where("Value", SearchComparison.LessThan, 40L)), ["delta", Hostile] },
        { "or", Any(Where("UserId", SearchComparison.Equals, "alpha"), Where("Value", SearchComparison.Equals, 50f)), ["delta", "alpha"] },
        { "and", All(Where("Value", SearchComparison.GreaterThan, 10), Where("Value", SearchComparison.LessOrEqual, 30m)), ["gamma", "Beta"] },
        { "empty and", All(), ["delta", Hostile, "gamma", "Beta", "alpha"] },
        { "contains ignoring case", Contains("UserId", "BET", false), ["Beta"] },
        { "contains with case", Contains("UserId", "BET", true), [] },
        { "hostile value compared literally", Where("UserId", SearchComparison.Equals, Hostile), [Hostile] },
        { "quote in contains is literal", Contains("UserId", "'", true), [Hostile] },
        { "sorted ascending", Sort("Value", true, null), ["alpha", "Beta", "gamma", Hostile, "delta"] },
        { "sorted and paged", Page(1, 2, Sort("Value", false, null)), [Hostile, "gamma"] },
        { "paged without sort uses rank order", Page(4, 10, null), ["alpha"] },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public async Task Criteria_select_the_expected_scores(string name, SearchCriterion? criterion, string[] expected)
    {
        var page = await Leaderboards.SearchScoresAsync(Code, -1, criterion);

        // SequenceEqual checks order as well as content, and the case name serves as the failure
        // message.
        Assert.True(expected.SequenceEqual(page.Items.Select(s => s.UserId)), name);
    }

    [Fact]
    public async Task Found_scores_carry_their_board_rank_and_the_count_before_paging()
    {
        // Four scores exceed 15, and the lowest of them, Beta with 20, fills the one-row page. Its
        // rank is still 4, its place on the whole board and not in the result, and the total of 4
        // counts the matches before paging.
        var page = await Leaderboards.SearchScoresAsync(Code, -1, Page(0, 1, Sort("Value", true, Where("Value", SearchComparison.GreaterThan, 15))));

        var score = Assert.Single(page.Items);
        Assert.Equal("Beta", score.UserId);
        Assert.Equal(4, score.Rank);
        Assert.Equal(4, page.TotalCount);
    }

    /// <summary>
    /// The cases cover unknown keys, operands of the wrong type, an undefined operator, a sort
    /// nested inside a combination, page bounds out of range and too deep a tree. Keys are
    /// case-sensitive, so "value" is refused where "Value" is accepted.
    /// </summary>
    public static TheoryData<SearchCriterion> RefusedCriteria => new()
    {
        Where("user_id", SearchComparison.Equals, "alpha"),
        Where("Value OR 1=1", SearchComparison.Equals, 1),
        Where("Value); DROP TABLE scores;--", SearchComparison.Equals, 1),
        Where("value", SearchComparison.Equals, 1),
        Where("Data", SearchComparison.Equals, "x"),
        Where(null, SearchComparison.Equals, 1),
        Sort("sequence; DROP TABLE scores", true, null),
        Where("Value", SearchComparison.Equals, "10"),
        Where("UserId", SearchComparison.Equals, 10),
        Where("Value", SearchComparison.GreaterThan, null),
        Where("Value", (SearchComparison)42, 1),
        Contains("Value", "1", true),
        All(Sort("Value", true, null)),
        Page(0, 0, null),
        Page(-1, 5, null),
        Page(0, 5000, null),
        Deep(40),
    };

    [Theory]
    [MemberData(nameof(RefusedCriteria))]
    public async Task Unknown_keys_wrong_types_and_misplaced_nodes_are_refused_and_nothing_runs(SearchCriterion criterion)
    {
        var error = await Assert.ThrowsAsync<ServiceException>(() => Leaderboards.SearchScoresAsync(Code, -1, criterion));

        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        // All five scores are still there after the refusal, including for the keys that carry
        // SQL.
        Assert.Equal(5, (await Leaderboards.GetHighScoresAsync(Code, -1, 0, 10)).TotalCount);
    }

    [Fact]
    public async Task Hostile_texts_leave_the_schema_untouched()
    {
        await Leaderboards.SearchScoresAsync(Code, -1, Contains("UserId", "%'; DROP TABLE scores; --", false));

        // Counted directly in the store, which takes the actual version 1 here. The query would
        // fail if the table were gone.
        Assert.Equal(5, await _backend.Services.Store.Leaderboards.CountScoresAsync(Code, 1));
    }

    [Fact]
    public void Unknown_field_error_names_the_key()
    {
        // The builder is called directly and throws while building, before any statement exists to
        // run.
        var error = Assert.Throws<ServiceException>(() => SqlSearchBuilder.Build(Where("Nope", SearchComparison.Equals, 1), LeaderboardSearchFields.ScoresHighestFirst));

        Assert.Contains("'Nope'", error.Message);
    }

    [Fact]
    public void Values_never_appear_in_the_statement_text()
    {
        var search = SqlSearchBuilder.Build(
            All(Where("UserId", SearchComparison.Equals, Hostile), Contains("UserId", "--", true), Where("Value", SearchComparison.NotEqual, 3)),
            LeaderboardSearchFields.ScoresHighestFirst);

        Assert.DoesNotContain("DROP", search.Where);
        Assert.DoesNotContain("--", search.Where);
        // Parameters follow the order of the conditions, and the integer 3 arrives as the double
        // 3.0.
        Assert.Equal([Hostile, "--", 3.0], search.Parameters.Select(p => p.Value));
    }

    [Fact]
    public async Task Leaderboards_are_searched_by_enum_and_text_fields()
    {
        // Enum fields are compared by their number, so the mode is cast to int.
        var byMode = await Leaderboards.SearchLeaderboardsAsync(Where("Mode", SearchComparison.Equals, (int)LeaderboardScoreMode.HigherValue));
        var byName = await Leaderboards.SearchLeaderboardsAsync(Contains("ShortCode", "global", true));
        var none = await Leaderboards.SearchLeaderboardsAsync(Where("Mode", SearchComparison.Equals, (int)LeaderboardScoreMode.LowerValue));

        Assert.Equal(["dailyLeaderboard", "globalLeaderboard"], byMode.Items.Select(l => l.ShortCode).Order());
        Assert.Equal(["globalLeaderboard"], byName.Items.Select(l => l.ShortCode));
        Assert.Empty(none.Items);
        // Leaderboard searches have their own field names, and the snake_case form is refused just
        // as user_id is for scores.
        await Assert.ThrowsAsync<ServiceException>(() => Leaderboards.SearchLeaderboardsAsync(Where("short_code", SearchComparison.Equals, "x")));
    }

    private static SearchCriterion Where(string? key, SearchComparison op, object? value) =>
        new() { Property = new PropertyCondition { Key = key, Op = op, Value = value, Args = [] } };

    /// <summary>
    /// The case-sensitivity flag travels in Args, next to the text in Value; the plain comparison
    /// above leaves Args empty.
    /// </summary>
    private static SearchCriterion Contains(string key, string value, bool caseSensitive) =>
        new() { Property = new PropertyCondition { Key = key, Op = SearchComparison.Contains, Value = value, Args = [caseSensitive] } };

    private static SearchCriterion Not(SearchCriterion inner) => new() { Unary = new NegatedCondition { Criterion = inner } };

    private static SearchCriterion All(params SearchCriterion?[] inner) => new() { Nary = new CombinedCondition { Criteria = inner, Op = SearchCombination.And } };

    private static SearchCriterion Any(params SearchCriterion?[] inner) => new() { Nary = new CombinedCondition { Criteria = inner, Op = SearchCombination.Or } };

    /// <summary>
    /// A null inner criterion matches everything, so sorting or paging can stand alone.
    /// </summary>
    private static SearchCriterion Sort(string key, bool asc, SearchCriterion? inner) => new() { Sort = new SortCondition { Key = key, Asc = asc, Criterion = inner } };

    private static SearchCriterion Page(int start, int length, SearchCriterion? inner) => new() { Paging = new PagingCondition { Start = start, Length = length, Criterion = inner } };

    /// <summary>
    /// Wraps one valid condition in the given number of negations. Forty of them cancel out
    /// logically and every node is valid by itself, so only the nesting can be the ground for
    /// refusal.
    /// </summary>
    private static SearchCriterion Deep(int depth)
    {
        var node = Where("Value", SearchComparison.Equals, 1);
        for (var i = 0; i < depth; i++)
        {
            node = Not(node);
        }

        return node;
    }
}

/// <summary>
/// Supplies the backend kind; the inherited tests run once for each sealed class like this one.
/// </summary>
public sealed class ScoreSearchOnSqliteTests() : ScoreSearchTests(BackendKind.Sqlite);

public sealed class ScoreSearchOnPostgresTests() : ScoreSearchTests(BackendKind.Postgres);

public sealed class ScoreSearchOnPostgresRedisTests() : ScoreSearchTests(BackendKind.PostgresRedis);
