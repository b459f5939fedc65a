/*
 * Turns each call on the leaderboard contract into a call to Execute on the proxy, which receives
 * the method's name and a list holding its one argument. The type given to Execute is the full
 * task type, so its return value is already what the contract promises and is handed back without
 * awaiting. The proxy is the only state, set once in the constructor. A method added to
 * ILeaderboardPlugin must be added here too, or the class no longer compiles.
 */
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;

namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>Hand-written proxy of the leaderboard contract: each method names itself to the untyped proxy.</summary>
public sealed class AOTLeaderboardPlugin : ILeaderboardPlugin
{
    private readonly IProxy<ILeaderboardPlugin> _proxy;

    public AOTLeaderboardPlugin(IProxy<ILeaderboardPlugin> proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        _proxy = proxy;
    }

    /// <summary>
    /// The name comes from nameof, so it changes together with the contract's method name and
    /// cannot drift from it through a typing mistake.
    /// </summary>
    public Task<LeaderboardCollectionResult> FilterLeaderboards(CriterionContainer criterion) =>
        _proxy.Execute<Task<LeaderboardCollectionResult>>(nameof(FilterLeaderboards), [criterion]);

    /// <summary>
    /// The short code travels as a bare string and not inside a request record.
    /// </summary>
    public Task<LeaderboardResult> GetLeaderboard(string shortCode) =>
        _proxy.Execute<Task<LeaderboardResult>>(nameof(GetLeaderboard), [shortCode]);

    public Task<ScoreResult> SubmitScore(InsertScoreCommand insertScoreCommand) =>
        _proxy.Execute<Task<ScoreResult>>(nameof(SubmitScore), [insertScoreCommand]);

    public Task<ScoreCollectionResult> FilterScores(ScoreQueryFilter filter) =>
        _proxy.Execute<Task<ScoreCollectionResult>>(nameof(FilterScores), [filter]);

    public Task<ScoreCollectionResult> GetHighScore(HighScoreQuery query) =>
        _proxy.Execute<Task<ScoreCollectionResult>>(nameof(GetHighScore), [query]);

    /// <summary>
    /// GetMyScore sends the same record type, so only the method name tells the two requests apart.
    /// </summary>
    public Task<ScoreResult> GetUserScore(UserScoreQuery query) =>
        _proxy.Execute<Task<ScoreResult>>(nameof(GetUserScore), [query]);

    /// <summary>
    /// The array type must match the contract and the ScoreResult[] row of LeaderboardResolver; a
    /// list type here would ask for a different formatter.
    /// </summary>
    public Task<ScoreResult[]> GetScoresAroundUser(ScoresSurroundingUserQuery query) =>
        _proxy.Execute<Task<ScoreResult[]>>(nameof(GetScoresAroundUser), [query]);

    public Task<ScoreResult[]> GetScoresAroundMe(ScoresSurroundingMeQuery query) =>
        _proxy.Execute<Task<ScoreResult[]>>(nameof(GetScoresAroundMe), [query]);

    public Task<ScoreResult> GetMyScore(UserScoreQuery query) =>
        _proxy.Execute<Task<ScoreResult>>(nameof(GetMyScore), [query]);

    public Task<DailySeedResult> GetDailySeed(DailySeedQuery query) =>
        _proxy.Execute<Task<DailySeedResult>>(nameof(GetDailySeed), [query]);

    public Task<ScoreResult> SubmitVerifiedScore(VerifiedScoreCommand command) =>
        _proxy.Execute<Task<ScoreResult>>(nameof(SubmitVerifiedScore), [command]);

    /// <summary>
    /// A null query is still sent as a list of one null element, not as an empty list.
    /// </summary>
    public Task<RunResult> GetRun(RunQuery query) =>
        _proxy.Execute<Task<RunResult>>(nameof(GetRun), [query]);
}
