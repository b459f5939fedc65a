/*
 * Serves leaderboard, score and run requests by passing them to the leaderboard service and, where
 * the server has one, the verified run service. Each public method hands its body to Guard, which
 * first finds the caller's signed-in account and then lets PluginFailures turn exceptions into
 * client errors. Inside the body a missing request is refused, a service does the work, and the
 * stored records are converted to wire results. The two filter searches also wait for a turn at
 * the search gate. Calls share no mutable state here except the last converted high score page.
 */
using Microsoft.Extensions.Logging;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.PluginSDK.Exceptions;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;
using Quillmark.Server.Leaderboards;
using Quillmark.Server.Verification;

namespace Quillmark.Server.Plugins;

/// <summary>The leaderboard plugin: every call needs a logged-in session, and "my" always means the caller's account.</summary>
public sealed class LeaderboardPlugin : ILeaderboardPlugin
{
    /// <summary>
    /// PluginFailures passes a ServiceException's text on unchanged, so rewording this changes what
    /// clients receive.
    /// </summary>
    public const string ScoreNotFound = "Score not found";

    private readonly LeaderboardService _leaderboards;
    private readonly SessionUsers _users;
    private readonly CallerSession _caller;
    private readonly ILogger _logger;
    private readonly Search.SearchGate _searches;
    /// <summary>
    /// Null when the server does not verify runs: the Runs property then refuses, and SubmitScore
    /// skips its verified-runs check.
    /// </summary>
    private readonly VerifiedRunService? _runs;
    /// <summary>
    /// Calls read and replace this without a lock. The record is swapped whole, so a race costs
    /// only another conversion.
    /// </summary>
    private volatile WirePage? _lastPage;

    public LeaderboardPlugin(LeaderboardService leaderboards, SessionUsers users, CallerSession caller, ILogger<LeaderboardPlugin> logger, Search.SearchGate? searches = null, VerifiedRunService? runs = null)
    {
        // Without a gate from the caller, a session gets two searches at a time and the node half
        // its processors, but at least two: 16 processors give 8, 2 processors give 2.
        _searches = searches ?? new Search.SearchGate(2, Math.Max(2, Environment.ProcessorCount / 2));
        _runs = runs;
        ArgumentNullException.ThrowIfNull(leaderboards);
        ArgumentNullException.ThrowIfNull(users);
        ArgumentNullException.ThrowIfNull(caller);
        ArgumentNullException.ThrowIfNull(logger);
        _leaderboards = leaderboards;
        _users = users;
        _caller = caller;
        _logger = logger;
    }

    public Task<LeaderboardCollectionResult> FilterLeaderboards(CriterionContainer criterion) => Guard(nameof(FilterLeaderboards), async _ =>
    {
        // The turn is held until the result list is built, then given back by the using, also when
        // the search throws.
        using var turn = await _searches.EnterAsync(_caller()).ConfigureAwait(false);
        var page = await _leaderboards.SearchLeaderboardsAsync(CriterionTranslator.Translate(criterion)).ConfigureAwait(false);
        // Data holds just this page's items, while TotalCount is the count the search reported.
        return new LeaderboardCollectionResult { IsSuccessful = true, Data = page.Items.Select(d => d.ToWire()).ToList(), TotalCount = page.TotalCount };
    });

    public Task<LeaderboardResult> GetLeaderboard(string shortCode) => Guard(nameof(GetLeaderboard), async _ =>
        (await _leaderboards.GetLeaderboardAsync(shortCode).ConfigureAwait(false)).ToWire());

    public Task<ScoreResult> SubmitScore(InsertScoreCommand insertScoreCommand) => Guard(nameof(SubmitScore), async user =>
    {
        // Taken before the try, so a missing request is not counted as a submission. Guests are
        // not counted either, since Guard stops them first.
        var command = Require(insertScoreCommand);
        StoredScore stored;
        try
        {
            // With no run service the left side is null, which is not equal to true, so the score
            // takes the ordinary path. The refusal is thrown inside the try so that it reaches the
            // counter below.
            if (_runs?.RequiresRun(command.LeaderboardShortCode) == true)
            {
                throw new ServiceException(VerifiedRunService.VerifiedRunsOnly);
            }

            // The id and name come from the session's account, so the command cannot choose whose
            // score is written.
            stored = await _leaderboards.SubmitScoreAsync(user.UserId, user.DisplayName, command.LeaderboardShortCode!, command.Value, command.Data).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A ServiceException counts as refused unless its text is StoreFailed; that one, and
            // any other exception type, counts as failed. The rethrow leaves the client's error to
            // PluginFailures.
            Telemetry.ServerMetrics.ScoreSubmissions.Add(1, new KeyValuePair<string, object?>("outcome", e is ServiceException { Message: not ScoreWriteQueue.StoreFailed } ? "refused" : "failed"));
            throw;
        }

        // Kept outside the try: if the conversion below threw, the submission would otherwise be
        // counted as both stored and failed.
        Telemetry.ServerMetrics.ScoreSubmissions.Add(1, new KeyValuePair<string, object?>("outcome", "stored"));
        return stored.ToWire();
    });

    public Task<ScoreCollectionResult> FilterScores(ScoreQueryFilter filter) => Guard(nameof(FilterScores), async _ =>
    {
        var query = Require(filter);
        using var turn = await _searches.EnterAsync(_caller()).ConfigureAwait(false);
        var page = await _leaderboards.SearchScoresAsync(query.ShortCode!, query.Version, CriterionTranslator.Translate(query.Criterion)).ConfigureAwait(false);
        return new ScoreCollectionResult { IsSuccessful = true, Data = ToWire(page.Items), TotalCount = page.TotalCount };
    });

    public Task<ScoreCollectionResult> GetHighScore(HighScoreQuery query) => Guard(nameof(GetHighScore), async _ =>
    {
        var request = Require(query);
        var page = await _leaderboards.GetHighScoresAsync(request.LeaderboardShortCode!, request.LeaderboardVersion, request.Page, request.PerPage).ConfigureAwait(false);
        return HighScores(page);
    });

    public Task<ScoreResult> GetUserScore(UserScoreQuery query) => Guard(nameof(GetUserScore), async _ =>
    {
        var request = Require(query);
        // Refused before the service is asked, because here the id names the player to look up and
        // there is no fallback to the caller.
        if (string.IsNullOrEmpty(request.UserId))
        {
            throw new ServiceException("UserId is required");
        }

        return await ScoreOfAsync(request.LeaderboardShortCode, request.LeaderboardVersion, request.UserId).ConfigureAwait(false);
    });

    public Task<ScoreResult[]> GetScoresAroundUser(ScoresSurroundingUserQuery query) => Guard(nameof(GetScoresAroundUser), async _ =>
    {
        var request = Require(query);
        if (string.IsNullOrEmpty(request.UserId))
        {
            throw new ServiceException("UserId is required");
        }

        var scores = await _leaderboards.GetScoresAroundUserAsync(request.LeaderboardShortCode!, request.LeaderboardVersion, request.UserId, request.Range).ConfigureAwait(false);
        return ToWire(scores);
    });

    public Task<ScoreResult[]> GetScoresAroundMe(ScoresSurroundingMeQuery query) => Guard(nameof(GetScoresAroundMe), async user =>
    {
        var request = Require(query);
        var scores = await _leaderboards.GetScoresAroundUserAsync(request.LeaderboardShortCode!, request.LeaderboardVersion, user.UserId, request.Range).ConfigureAwait(false);
        return ToWire(scores);
    });

    /// <remarks>A user id in the query is ignored: this is always the caller's own score.</remarks>
    public Task<ScoreResult> GetMyScore(UserScoreQuery query) => Guard(nameof(GetMyScore), async user =>
    {
        var request = Require(query);
        return await ScoreOfAsync(request.LeaderboardShortCode, request.LeaderboardVersion, user.UserId).ConfigureAwait(false);
    });

    public Task<DailySeedResult> GetDailySeed(DailySeedQuery query) => Guard(nameof(GetDailySeed), async _ =>
    {
        var request = Require(query);
        var (day, seed, version) = await Runs.GetDailySeedAsync(request.LeaderboardShortCode!).ConfigureAwait(false);
        // The invariant culture keeps the date text the same whatever locale the server runs
        // under.
        return new DailySeedResult { Date = day.ToString(DailySeeds.DateFormat, System.Globalization.CultureInfo.InvariantCulture), Seed = seed, LeaderboardVersion = version };
    });

    public Task<ScoreResult> SubmitVerifiedScore(VerifiedScoreCommand command) => Guard(nameof(SubmitVerifiedScore), async user =>
    {
        var request = Require(command);
        // Reading Runs throws when verification is off, so nothing is submitted and the client
        // gets that refusal text.
        var stored = await Runs.SubmitAsync(user.UserId, user.DisplayName, request.LeaderboardShortCode!, request.Value, request.Tokens, request.GameVersion, request.Run).ConfigureAwait(false);
        return stored.ToWire();
    });

    public Task<RunResult> GetRun(RunQuery query) => Guard(nameof(GetRun), async _ =>
    {
        var request = Require(query);
        var run = await Runs.GetRunAsync(request.LeaderboardShortCode!, request.LeaderboardVersion, request.UserId!).ConfigureAwait(false);
        return new RunResult { UserId = run.UserId, UserName = run.UserName, Value = run.Value, GameVersion = run.GameVersion, Run = run.Run };
    });

    /// <summary>
    /// Read only inside guarded bodies, so the exception becomes a client error instead of escaping
    /// the plugin.
    /// </summary>
    private VerifiedRunService Runs => _runs ?? throw new ServiceException("This server does not verify runs");

    /// <summary>
    /// Shared by GetUserScore and GetMyScore, which differ only in whose id they pass. A null from
    /// the service means no score and becomes a refusal.
    /// </summary>
    private async Task<ScoreResult> ScoreOfAsync(string? shortCode, int version, string userId)
    {
        var score = await _leaderboards.GetUserScoreAsync(shortCode!, version, userId).ConfigureAwait(false);
        return score?.ToWire() ?? throw new ServiceException(ScoreNotFound);
    }

    /// <summary>
    /// Reuses the previous conversion when the service returns the very same list object; equal
    /// contents in a new list do not match. If page 1 is asked for twice, the second call shares
    /// the first's array; a call for page 2 in between replaces the entry, so page 1 is converted
    /// again. Because results share the array, nobody may change it after it is returned.
    /// </summary>
    private ScoreCollectionResult HighScores(Search.RecordPage<StoredScore> page)
    {
        // The board hands out the same top page until a write changes it, so its wire form can be shared too.
        var last = _lastPage;
        ScoreResult[] wire;
        if (last is not null && ReferenceEquals(last.Source, page.Items))
        {
            wire = last.Wire;
        }
        else
        {
            wire = ToWire(page.Items);
            _lastPage = new WirePage(page.Items, wire);
        }

        return new ScoreCollectionResult { IsSuccessful = true, Data = wire, TotalCount = page.TotalCount };
    }

    /// <summary>
    /// Keeps the order of the input, one result per score; an empty list gives an empty array.
    /// </summary>
    private static ScoreResult[] ToWire(IReadOnlyList<StoredScore> scores)
    {
        var wire = new ScoreResult[scores.Count];
        for (var i = 0; i < wire.Length; i++)
        {
            wire[i] = scores[i].ToWire();
        }

        return wire;
    }

    private static T Require<T>(T? request)
        where T : class => request ?? throw new ServiceException("The request is missing");

    /// <summary>
    /// Holds a list together with its conversion, so one write publishes both and a reader cannot
    /// pair one page's list with another's array.
    /// </summary>
    private sealed record WirePage(IReadOnlyList<StoredScore> Source, ScoreResult[] Wire);

    /// <summary>
    /// When the account is known at once, the call runs without an extra async step. Otherwise, for
    /// a recheck in progress or a guest's already failed task, the await happens inside
    /// PluginFailures.Guard, so a failure there is handled like one from the call itself. Each
    /// branch consumes the ValueTask once, as a ValueTask requires.
    /// </summary>
    private Task<T> Guard<T>(string operation, Func<SignedInUser, Task<T>> call)
    {
        // Checked before anything else, so a guest learns nothing about boards or players.
        var current = _users.RequireCurrentAsync(_caller());
        return current.IsCompletedSuccessfully
            ? PluginFailures.Guard(_logger, operation, () => call(current.Result))
            : PluginFailures.Guard(_logger, operation, async () => await call(await current.ConfigureAwait(false)).ConfigureAwait(false));
    }
}
