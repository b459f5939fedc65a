/*
 * Turns each leaderboard call from the game into one request on the contract proxy and maps the
 * record that comes back to a model. Overloads without a version forward to their versioned twin
 * with CurrentVersion, so the request is built in one place per operation. Typed overloads send
 * the same kind of request as the plain ones but map with ToModel<TProperty>, which also reads the
 * free-form data as JSON. That JSON work goes through JsonSerializerContainer, whose serializer
 * the LeaderboardFactory constructor sets, so the factory has to exist before a typed call is
 * made.
 */
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;
using Quillmark.PluginSDK.QueryBuilder.Search;

namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>
/// Builds each request, starts the contract call and converts its outcome. A call that cannot even start
/// (an unknown contract or method) fails the operation itself; every later failure becomes a failed result.
/// </summary>
public sealed class LeaderboardService : ILeaderboardService
{
    /// <summary>
    /// Sent unchanged as the version in the request; nothing here turns it into a real number. Not
    /// to be confused with Leaderboard.CurrentVersion, which carries the number found in a board's
    /// record.
    /// </summary>
    public const int CurrentVersion = -1;

    /// <summary>
    /// The one piece of state, set once; requests are built afresh in each call, so calls share
    /// nothing else.
    /// </summary>
    private readonly ILeaderboardPlugin _leaderboardPlugin;

    public LeaderboardService(ILeaderboardPlugin leaderboardPlugin)
    {
        // A missing proxy is reported here, at construction, and not at the first leaderboard
        // call.
        ArgumentNullException.ThrowIfNull(leaderboardPlugin);
        _leaderboardPlugin = leaderboardPlugin;
    }

    /// <summary>
    /// The method is not async and Prepare runs before the contract call, so a null restriction
    /// throws straight at the caller and yields no failed result.
    /// </summary>
    public Task<CollectionResult<Leaderboard>> Search(IRestriction<Leaderboard> restriction) =>
        _leaderboardPlugin.FilterLeaderboards(Prepare(restriction)).ExecuteCollection((LeaderboardResult r) => r.ToModel());

    /// <summary>
    /// Criteria may also name fields of Data here, because the restriction is typed on
    /// Leaderboard&lt;TProperty&gt;; the contract method is the same as for the plain search.
    /// </summary>
    public Task<CollectionResult<Leaderboard<TProperty>>> Search<TProperty>(IRestriction<Leaderboard<TProperty>> restriction) =>
        _leaderboardPlugin.FilterLeaderboards(Prepare(restriction)).ExecuteCollection((LeaderboardResult r) => r.ToModel<TProperty>());

    /// <summary>
    /// The short code goes out as given. The mapper throws on a null record, so an absent board
    /// cannot come out as an empty model.
    /// </summary>
    public Task<OperationResult<Leaderboard>> GetLeaderboard(string shortCode) =>
        _leaderboardPlugin.GetLeaderboard(shortCode).Execute((LeaderboardResult r) => r.ToModel());

    public Task<OperationResult<Leaderboard<TProperty>>> GetLeaderboard<TProperty>(string shortCode) =>
        _leaderboardPlugin.GetLeaderboard(shortCode).Execute((LeaderboardResult r) => r.ToModel<TProperty>());

    /// <summary>
    /// Runs an empty query through Search, so listing and searching share one request path and one
    /// mapper.
    /// </summary>
    public Task<CollectionResult<Leaderboard>> GetLeaderboards() =>
        Search(new QueryBuilder<Leaderboard>().Empty());

    public Task<CollectionResult<Leaderboard<TProperty>>> GetLeaderboards<TProperty>() =>
        Search(new QueryBuilder<Leaderboard<TProperty>>().Empty());

    /// <summary>
    /// The static type picks the overload: a ScoreEntry&lt;TProperty&gt; held in a ScoreEntry
    /// variable lands here, and its Data is not sent.
    /// </summary>
    public Task<OperationResult<Score>> SubmitScore(ScoreEntry score)
    {
        ArgumentNullException.ThrowIfNull(score);
        var command = new InsertScoreCommand { LeaderboardShortCode = score.LeaderboardShortCode, Value = score.Value, Data = null };
        return _leaderboardPlugin.SubmitScore(command).Execute((ScoreResult r) => r.ToModel());
    }

    public Task<OperationResult<Score<TProperty>>> SubmitScore<TProperty>(ScoreEntry<TProperty> score)
    {
        ArgumentNullException.ThrowIfNull(score);
        // Data is serialized before the contract call starts, so an exception from the serializer
        // reaches the caller directly. The reply's data is then read back as the same TProperty.
        var command = new InsertScoreCommand
        {
            LeaderboardShortCode = score.LeaderboardShortCode,
            Value = score.Value,
            Data = JsonSerializerContainer.Serialize(score.Data),
        };
        return _leaderboardPlugin.SubmitScore(command).Execute((ScoreResult r) => r.ToModel<TProperty>());
    }

    public Task<CollectionResult<Score>> Search(IRestriction<ScoreQuery> restriction, string leaderboardShortCode) =>
        Search(restriction, leaderboardShortCode, CurrentVersion);

    /// <summary>
    /// Short code and version travel beside the criterion, since ScoreQuery has no field for either
    /// on which a criterion could be placed.
    /// </summary>
    public Task<CollectionResult<Score>> Search(IRestriction<ScoreQuery> restriction, string leaderboardShortCode, int leaderboardVersion) =>
        _leaderboardPlugin.FilterScores(new ScoreQueryFilter { Criterion = Prepare(restriction), ShortCode = leaderboardShortCode, Version = leaderboardVersion })
            .ExecuteCollection((ScoreResult r) => r.ToModel());

    /// <summary>
    /// TProperty is inferred from the restriction, so the forwarded call reaches the typed overload
    /// without naming it.
    /// </summary>
    public Task<CollectionResult<Score<TProperty>>> Search<TProperty>(IRestriction<ScoreQuery<TProperty>> restriction, string leaderboardShortCode) =>
        Search(restriction, leaderboardShortCode, CurrentVersion);

    public Task<CollectionResult<Score<TProperty>>> Search<TProperty>(IRestriction<ScoreQuery<TProperty>> restriction, string leaderboardShortCode, int leaderboardVersion) =>
        _leaderboardPlugin.FilterScores(new ScoreQueryFilter { Criterion = Prepare(restriction), ShortCode = leaderboardShortCode, Version = leaderboardVersion })
            .ExecuteCollection((ScoreResult r) => r.ToModel<TProperty>());

    /// <summary>
    /// Count the integers when calling: ("abc", 2, 10) asks for page 2 with 10 per page, while
    /// ("abc", 2, 10, 50) asks for version 2, page 10, with 50 per page.
    /// </summary>
    public Task<CollectionResult<Score>> GetHighScores(string leaderboardShortCode, int page, int perPage) =>
        GetHighScores(leaderboardShortCode, CurrentVersion, page, perPage);

    /// <summary>
    /// Page and perPage are passed on without a range check or clamping here.
    /// </summary>
    public Task<CollectionResult<Score>> GetHighScores(string leaderboardShortCode, int leaderboardVersion, int page, int perPage) =>
        _leaderboardPlugin.GetHighScore(HighScores(leaderboardShortCode, leaderboardVersion, page, perPage)).ExecuteCollection((ScoreResult r) => r.ToModel());

    /// <summary>
    /// The type argument must be spelled out: no parameter mentions TProperty, so without it the
    /// call would bind to the plain overload and the return type would not match.
    /// </summary>
    public Task<CollectionResult<Score<TProperty>>> GetHighScores<TProperty>(string leaderboardShortCode, int page, int perPage) =>
        GetHighScores<TProperty>(leaderboardShortCode, CurrentVersion, page, perPage);

    public Task<CollectionResult<Score<TProperty>>> GetHighScores<TProperty>(string leaderboardShortCode, int leaderboardVersion, int page, int perPage) =>
        _leaderboardPlugin.GetHighScore(HighScores(leaderboardShortCode, leaderboardVersion, page, perPage)).ExecuteCollection((ScoreResult r) => r.ToModel<TProperty>());

    public Task<OperationResult<Score>> GetMyScore(string leaderboardShortCode) =>
        GetMyScore(leaderboardShortCode, CurrentVersion);

    /// <summary>
    /// The query names no user (UserId is null); what sets this apart from GetScoreForUser is the
    /// contract method called.
    /// </summary>
    public Task<OperationResult<Score>> GetMyScore(string leaderboardShortCode, int leaderboardVersion) =>
        _leaderboardPlugin.GetMyScore(UserScore(null, leaderboardShortCode, leaderboardVersion)).Execute((ScoreResult r) => r.ToModel());

    public Task<OperationResult<Score<TProperty>>> GetMyScore<TProperty>(string leaderboardShortCode) =>
        GetMyScore<TProperty>(leaderboardShortCode, CurrentVersion);

    public Task<OperationResult<Score<TProperty>>> GetMyScore<TProperty>(string leaderboardShortCode, int leaderboardVersion) =>
        _leaderboardPlugin.GetMyScore(UserScore(null, leaderboardShortCode, leaderboardVersion)).Execute((ScoreResult r) => r.ToModel<TProperty>());

    public Task<OperationResult<Score>> GetScoreForUser(string userId, string leaderboardShortCode) =>
        GetScoreForUser(userId, leaderboardShortCode, CurrentVersion);

    /// <summary>
    /// User id comes before short code, and both are strings, so the compiler does not notice
    /// swapped arguments.
    /// </summary>
    public Task<OperationResult<Score>> GetScoreForUser(string userId, string leaderboardShortCode, int leaderboardVersion) =>
        _leaderboardPlugin.GetUserScore(UserScore(userId, leaderboardShortCode, leaderboardVersion)).Execute((ScoreResult r) => r.ToModel());

    public Task<OperationResult<Score<TProperty>>> GetScoreForUser<TProperty>(string userId, string leaderboardShortCode) =>
        GetScoreForUser<TProperty>(userId, leaderboardShortCode, CurrentVersion);

    public Task<OperationResult<Score<TProperty>>> GetScoreForUser<TProperty>(string userId, string leaderboardShortCode, int leaderboardVersion) =>
        _leaderboardPlugin.GetUserScore(UserScore(userId, leaderboardShortCode, leaderboardVersion)).Execute((ScoreResult r) => r.ToModel<TProperty>());

    public Task<OperationResult<IReadOnlyList<Score>>> GetScoresSurroundingUser(string userId, int range, string leaderboardShortCode) =>
        GetScoresSurroundingUser(userId, range, leaderboardShortCode, CurrentVersion);

    /// <summary>
    /// Uses Execute and not ExecuteCollection: the whole array is one result, mapped in one go to a
    /// list in the same order. A single record that fails to map therefore fails the whole list.
    /// </summary>
    public Task<OperationResult<IReadOnlyList<Score>>> GetScoresSurroundingUser(string userId, int range, string leaderboardShortCode, int leaderboardVersion) =>
        _leaderboardPlugin.GetScoresAroundUser(AroundUser(userId, range, leaderboardShortCode, leaderboardVersion)).Execute((ScoreResult[] r) => r.ToModel());

    public Task<OperationResult<IReadOnlyList<Score<TProperty>>>> GetScoresSurroundingUser<TProperty>(string userId, int range, string leaderboardShortCode) =>
        GetScoresSurroundingUser<TProperty>(userId, range, leaderboardShortCode, CurrentVersion);

    public Task<OperationResult<IReadOnlyList<Score<TProperty>>>> GetScoresSurroundingUser<TProperty>(string userId, int range, string leaderboardShortCode, int leaderboardVersion) =>
        _leaderboardPlugin.GetScoresAroundUser(AroundUser(userId, range, leaderboardShortCode, leaderboardVersion)).Execute((ScoreResult[] r) => r.ToModel<TProperty>());

    public Task<OperationResult<IReadOnlyList<Score>>> GetScoresSurroundingMe(int range, string leaderboardShortCode) =>
        GetScoresSurroundingMe(range, leaderboardShortCode, CurrentVersion);

    /// <summary>
    /// Has a query type of its own without a UserId, unlike GetMyScore, which shares UserScoreQuery
    /// and leaves the id null.
    /// </summary>
    public Task<OperationResult<IReadOnlyList<Score>>> GetScoresSurroundingMe(int range, string leaderboardShortCode, int leaderboardVersion) =>
        _leaderboardPlugin.GetScoresAroundMe(AroundMe(range, leaderboardShortCode, leaderboardVersion)).Execute((ScoreResult[] r) => r.ToModel());

    public Task<OperationResult<IReadOnlyList<Score<TProperty>>>> GetScoresSurroundingMe<TProperty>(int range, string leaderboardShortCode) =>
        GetScoresSurroundingMe<TProperty>(range, leaderboardShortCode, CurrentVersion);

    public Task<OperationResult<IReadOnlyList<Score<TProperty>>>> GetScoresSurroundingMe<TProperty>(int range, string leaderboardShortCode, int leaderboardVersion) =>
        _leaderboardPlugin.GetScoresAroundMe(AroundMe(range, leaderboardShortCode, leaderboardVersion)).Execute((ScoreResult[] r) => r.ToModel<TProperty>());

    /// <summary>Sorted and paged restrictions keep their shape; searches never carry a type restriction.</summary>
    private static CriterionContainer Prepare<T>(IRestriction<T> restriction)
    {
        // Checked first because null matches neither type pattern below and would slip through to
        // the last arm.
        ArgumentNullException.ThrowIfNull(restriction);
        // Each arm's static type selects the PrepareCriterion overload; passing the plain
        // IRestriction<T> would lose that choice. Paging is tested before sorting, so a
        // restriction with both criteria takes the paging arm, one with only a sort takes the
        // second, and one with neither takes the last. Implementing the interface is not enough:
        // the matching criterion must also be set.
        return restriction switch
        {
            CriterionContainer { PagingCriterion: not null } and IPagingRestriction<T> paging => CriterionContainer<T>.PrepareCriterion(paging, addTypeRestriction: false),
            CriterionContainer { SortCriterion: not null } and ISortRestriction<T> sort => CriterionContainer<T>.PrepareCriterion(sort, addTypeRestriction: false),
            _ => CriterionContainer<T>.PrepareCriterion(restriction, addTypeRestriction: false),
        };
    }

    /// <summary>
    /// Shared by the plain and typed overloads, so both send the same query for the same arguments.
    /// </summary>
    private static HighScoreQuery HighScores(string shortCode, int version, int page, int perPage) =>
        new() { Page = page, PerPage = perPage, LeaderboardShortCode = shortCode, LeaderboardVersion = version };

    /// <summary>
    /// A null userId comes from GetMyScore; GetScoreForUser passes the id it was given.
    /// </summary>
    private static UserScoreQuery UserScore(string? userId, string shortCode, int version) =>
        new() { LeaderboardShortCode = shortCode, LeaderboardVersion = version, UserId = userId };

    /// <summary>
    /// Range is copied as given, with no bounds applied here.
    /// </summary>
    private static ScoresSurroundingUserQuery AroundUser(string userId, int range, string shortCode, int version) =>
        new() { LeaderboardShortCode = shortCode, LeaderboardVersion = version, UserId = userId, Range = range };

    private static ScoresSurroundingMeQuery AroundMe(int range, string shortCode, int version) =>
        new() { LeaderboardShortCode = shortCode, LeaderboardVersion = version, Range = range };

    /// <summary>
    /// Takes no version: the query has only the short code, and the answer reports the
    /// LeaderboardVersion that goes with the seed.
    /// </summary>
    public Task<OperationResult<DailySeed>> GetDailySeed(string leaderboardShortCode) =>
        _leaderboardPlugin.GetDailySeed(new DailySeedQuery { LeaderboardShortCode = leaderboardShortCode }).Execute((DailySeedResult r) => r.ToModel());

    public Task<OperationResult<Score>> SubmitVerifiedScore(VerifiedScoreEntry score)
    {
        ArgumentNullException.ThrowIfNull(score);
        // Fields are forwarded as they are, a null Run or GameVersion included; the run is not
        // examined here. There is no free-form data on this path, so the reply maps to a plain
        // Score.
        var command = new VerifiedScoreCommand
        {
            LeaderboardShortCode = score.LeaderboardShortCode,
            Value = score.Value,
            Tokens = score.Tokens,
            Run = score.Run,
            GameVersion = score.GameVersion,
        };
        return _leaderboardPlugin.SubmitVerifiedScore(command).Execute((ScoreResult r) => r.ToModel());
    }

    public Task<OperationResult<RecordedRun>> GetRun(string userId, string leaderboardShortCode) =>
        GetRun(userId, leaderboardShortCode, CurrentVersion);

    /// <summary>
    /// Succeeds only if the record holds a recording: the mapper throws when Run is null.
    /// </summary>
    public Task<OperationResult<RecordedRun>> GetRun(string userId, string leaderboardShortCode, int leaderboardVersion) =>
        _leaderboardPlugin.GetRun(new RunQuery { LeaderboardShortCode = leaderboardShortCode, LeaderboardVersion = leaderboardVersion, UserId = userId })
            .Execute((RunResult r) => r.ToModel());
}
