using Microsoft.Extensions.Logging;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.PluginSDK.Exceptions;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;
using Quillmark.Server.Leaderboards;

namespace Quillmark.Server.Plugins;

/// <summary>The leaderboard plugin: every call needs a logged-in session, and "my" always means the caller's account.</summary>
public sealed class LeaderboardPlugin : ILeaderboardPlugin
{
    public const string ScoreNotFound = "Score not found";

    private readonly LeaderboardService _leaderboards;
    private readonly SessionUsers _users;
    private readonly CallerSession _caller;
    private readonly ILogger _logger;
    private volatile WirePage? _lastPage;

    public LeaderboardPlugin(LeaderboardService leaderboards, SessionUsers users, CallerSession caller, ILogger<LeaderboardPlugin> logger)
    {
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
        var page = await _leaderboards.SearchLeaderboardsAsync(CriterionTranslator.Translate(criterion)).ConfigureAwait(false);
        return new LeaderboardCollectionResult { IsSuccessful = true, Data = page.Items.Select(d => d.ToWire()).ToList(), TotalCount = page.TotalCount };
    });

    public Task<LeaderboardResult> GetLeaderboard(string shortCode) => Guard(nameof(GetLeaderboard), async _ =>
        (await _leaderboards.GetLeaderboardAsync(shortCode).ConfigureAwait(false)).ToWire());

    public Task<ScoreResult> SubmitScore(InsertScoreCommand insertScoreCommand) => Guard(nameof(SubmitScore), async user =>
    {
        var command = Require(insertScoreCommand);
        StoredScore stored;
        try
        {
            stored = await _leaderboards.SubmitScoreAsync(user.UserId, user.DisplayName, command.LeaderboardShortCode!, command.Value, command.Data).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Telemetry.ServerMetrics.ScoreSubmissions.Add(1, new KeyValuePair<string, object?>("outcome", e is ServiceException { Message: not ScoreWriteQueue.StoreFailed } ? "refused" : "failed"));
            throw;
        }

        Telemetry.ServerMetrics.ScoreSubmissions.Add(1, new KeyValuePair<string, object?>("outcome", "stored"));
        return stored.ToWire();
    });

    public Task<ScoreCollectionResult> FilterScores(ScoreQueryFilter filter) => Guard(nameof(FilterScores), async _ =>
    {
        var query = Require(filter);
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

    private async Task<ScoreResult> ScoreOfAsync(string? shortCode, int version, string userId)
    {
        var score = await _leaderboards.GetUserScoreAsync(shortCode!, version, userId).ConfigureAwait(false);
        return score?.ToWire() ?? throw new ServiceException(ScoreNotFound);
    }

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

    private sealed record WirePage(IReadOnlyList<StoredScore> Source, ScoreResult[] Wire);

    private Task<T> Guard<T>(string operation, Func<SignedInUser, Task<T>> call)
    {
        // Checked before anything else, so a guest learns nothing about boards or players.
        var user = _users.Find(_caller());
        if (user is null)
        {
            return Task.FromException<T>(new UnauthorizedException());
        }

        return PluginFailures.Guard(_logger, operation, () => call(user));
    }
}
