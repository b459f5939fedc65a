/*
 * Gathers what the operator console shows and carries out what it orders, using the backend
 * services, the operator store and this node's live sessions. Reads are turned into row records by
 * the ToRow and ToView helpers. Board and Guard turn a ServiceException into a
 * ConsoleRefusalException, whose text is meant for the operator. The methods that change something
 * write no audit entry themselves; the caller does that through AuditAsync. Sign-in runs through a
 * throttle built here, and the call tally lives until Dispose.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmark.Server.Accounts;
using Quillmark.Server.Achievements;
using Quillmark.Server.Documents;
using Quillmark.Server.Hosting;
using Quillmark.Server.OperatorConsole;
using Quillmark.Server.Plugins;
using Quillmark.Server.Protocol;
using Quillmark.Server.Telemetry;

namespace Quillmark.Server.Operator;

/// <summary>
/// The console's view of this node, over the same services the plugins call: a disabled player is refused by the
/// account service, a removed score leaves through the leaderboard service, a saved document is the one the cloud
/// storage plugin serves next.
/// </summary>
public sealed class ConsoleBackend : IConsoleBackend, IDisposable
{
    /// <summary>
    /// Refusal text for disabling a player or resetting a password; GetPlayerAsync reports the same
    /// case by returning null.
    /// </summary>
    public const string PlayerNotFound = "No player with that id";
    public const string BoardNotFound = "No leaderboard with that short code";

    /// <summary>
    /// Sent to the leaderboard service and also returned in BoardPage, so the console can page by
    /// the size that was really used.
    /// </summary>
    private const int PerPage = 50;

    private readonly BackendServices _services;
    private readonly SessionServer _sessions;
    private readonly SessionUsers _users;
    /// <summary>
    /// Called afresh for each overview and each audit entry, so the name is the one in force at
    /// that moment.
    /// </summary>
    private readonly Func<string> _nodeName;
    private readonly LoginThrottle _throttle;
    /// <summary>
    /// The one member that Dispose releases; the services, sessions and users passed in stay with
    /// the caller.
    /// </summary>
    private readonly CallTally _tally;
    private readonly DateTimeOffset _startedAt;

    /// <summary>
    /// The arguments are checked before the tally is built, so a refused construction leaves
    /// nothing to dispose. Throttle, tally and start time share the clock of the services.
    /// </summary>
    public ConsoleBackend(BackendServices services, SessionServer sessions, SessionUsers users, Func<string> nodeName)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(sessions);
        ArgumentNullException.ThrowIfNull(users);
        ArgumentNullException.ThrowIfNull(nodeName);
        _services = services;
        _sessions = sessions;
        _users = users;
        _nodeName = nodeName;
        _throttle = new LoginThrottle(services.Configuration.Security, services.Time);
        _tally = new CallTally(services.Time);
        _startedAt = services.Time.GetUtcNow();
    }

    private OperatorStore Operators => _services.Operators;

    public async Task<ConsoleOverview> OverviewAsync()
    {
        // Without a node registry the list is empty; otherwise the configured node timeout decides
        // which nodes are listed.
        var nodes = _services.Nodes is null
            ? []
            : (await _services.Nodes.ListLiveAsync(TimeSpan.FromMilliseconds(_services.Configuration.Cluster.NodeTimeoutMs)).ConfigureAwait(false))
                .Select(node => new NodeRow(node.NodeId, node.Address, node.Load, node.HeartbeatAt)).ToArray();
        // Copied once, so the total and the established count describe the same set of sessions.
        var open = _sessions.Sessions.ToArray();
        // The minute's total is divided by 60.0 for the rate, so 90 calls show as 1.5 a second
        // rather than being cut to 1.
        var (calls, errors) = _tally.LastMinute();
        var ranking = _services.SharedRanking is null ? "In this process's memory" : "Redis " + _services.Configuration.Ranking.RedisConfiguration;
        return new ConsoleOverview(
            _nodeName(),
            nodes,
            open.Length,
            open.Count(session => session.IsEstablished),
            _users.Count,
            calls / 60.0,
            calls,
            errors,
            await Operators.CountAccountsAsync().ConfigureAwait(false),
            _services.Store.Description,
            ranking,
            _startedAt);
    }

    /// <summary>
    /// Returns at most 50 rows, and nothing in the result tells whether more players matched.
    /// </summary>
    public async Task<IReadOnlyList<PlayerRow>> FindPlayersAsync(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return (await Operators.SearchAccountsAsync(text, 50).ConfigureAwait(false)).Select(ToRow).ToArray();
    }

    /// <summary>
    /// Puts one player's page together from several separate reads, so it is not a single snapshot.
    /// An unknown id gives null before the other reads are made.
    /// </summary>
    public async Task<PlayerDetail?> GetPlayerAsync(string playerId)
    {
        var account = await Operators.FindAccountAsync(playerId).ConfigureAwait(false);
        if (account is null)
        {
            return null;
        }

        // The account row tells only when the player was disabled; the hold adds by whom. It is
        // null for a player who is not disabled.
        var hold = await Operators.FindHoldAsync(playerId).ConfigureAwait(false);
        var scores = new List<PlayerScore>();
        // One lookup is made per known board, so the cost grows with the number of boards. Boards
        // where the player has no score are left out.
        foreach (var board in _services.Leaderboards.KnownBoards.OrderBy(board => board.ShortCode, StringComparer.Ordinal))
        {
            var score = await _services.Leaderboards.GetUserScoreAsync(board.ShortCode, -1, playerId).ConfigureAwait(false);
            if (score is not null)
            {
                scores.Add(new PlayerScore(board.ShortCode, board.Name, score.LeaderboardVersion, score.Value, score.Rank, score.DateInserted));
            }
        }

        // A single request from offset 0, so at most MaxTake achievements are shown.
        var achievements = await _services.Achievements.ListAsync(playerId, 0, AchievementService.MaxTake, AchievementStatusFilter.All).ConfigureAwait(false);
        // Lists the documents this player created or was the last to change.
        var documents = await Operators.ListDocumentsAsync(playerId).ConfigureAwait(false);
        return new PlayerDetail(
            ToRow(account),
            hold?.DisabledBy,
            SessionsOf(playerId).Count,
            scores,
            achievements.Items.Select(a => new PlayerAchievement(a.ShortCode, a.Name, a.State.ToString(), a.Value, a.UnlockValue)).ToArray(),
            documents.Select(ToRow).ToArray());
    }

    /// <summary>
    /// The hold is stored before the sessions are closed. The other way round, the player could
    /// sign in again between the two steps. Enabling a player only lifts the hold, and only this
    /// node's sessions are ended here.
    /// </summary>
    public async Task SetPlayerDisabledAsync(string playerId, bool disabled, string operatorName)
    {
        // The holds table has no foreign key to the accounts, so without this check a mistyped id
        // would be stored as a hold.
        _ = await Operators.FindAccountAsync(playerId).ConfigureAwait(false) ?? throw new ConsoleRefusalException(PlayerNotFound);
        await Operators.SetDisabledAsync(playerId, disabled, operatorName, _services.Time.GetUtcNow()).ConfigureAwait(false);
        if (disabled)
        {
            await EndPlayerSessionsAsync(playerId).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Works on a list of its own, so sessions leaving the server while they close do not disturb
    /// the loop. The result is the number found on this node, 0 if there were none.
    /// </summary>
    public async Task<int> EndPlayerSessionsAsync(string playerId)
    {
        var sessions = SessionsOf(playerId);
        foreach (var session in sessions)
        {
            await session.CloseAsync().ConfigureAwait(false);
        }

        return sessions.Count;
    }

    /// <summary>
    /// Refuses an unknown player and one without an e-mail address, since the account service
    /// starts a reset by address and not by id.
    /// </summary>
    public async Task<string> StartPasswordResetAsync(string playerId)
    {
        var account = await Operators.FindAccountAsync(playerId).ConfigureAwait(false) ?? throw new ConsoleRefusalException(PlayerNotFound);
        if (account.Email is null)
        {
            throw new ConsoleRefusalException("This player has no e-mail address to send a reset token to.");
        }

        // Failure comes back as an outcome, not as an exception, so it is turned into a refusal
        // here, with a general text when the outcome has no message.
        var outcome = await _services.Accounts.RequestPasswordResetAsync(account.Email).ConfigureAwait(false);
        return outcome.IsSuccessful
            ? "A reset token was written to the operator outbox for the player's e-mail address."
            : throw new ConsoleRefusalException(outcome.Message ?? "The reset could not be started.");
    }

    public async Task<IReadOnlyList<BoardRow>> BoardsAsync()
    {
        var boards = await _services.Leaderboards.SearchLeaderboardsAsync(null).ConfigureAwait(false);
        var rows = new List<BoardRow>();
        foreach (var board in boards.Items)
        {
            // Asks for a page of one entry because only TotalCount is used.
            var entries = (await _services.Leaderboards.GetHighScoresAsync(board.ShortCode, -1, 0, 1).ConfigureAwait(false)).TotalCount;
            rows.Add(ToRow(board, entries));
        }

        return rows;
    }

    /// <summary>
    /// Shows one page of one version of a board and, if a player id is given, that player's score
    /// in the same version. An unknown short code is refused.
    /// </summary>
    public async Task<BoardPage> BoardAsync(string shortCode, int? version, int page, string? playerId)
    {
        var board = await Board(shortCode).ConfigureAwait(false);
        // A version outside the available range falls back to the current one. With versions 3 to
        // 7 available, asking for 5 shows 5, while 2, 9 or no version shows 7; BoardPage carries
        // the version chosen.
        var shown = version is { } asked && asked >= board.FirstAvailableVersion && asked <= board.CurrentVersion ? asked : board.CurrentVersion;
        // A negative page is read as page 0, and the returned BoardPage carries the same corrected
        // number.
        var scores = await Guard(() => _services.Leaderboards.GetHighScoresAsync(board.ShortCode, shown, Math.Max(0, page), PerPage)).ConfigureAwait(false);
        var found = playerId is null ? null : await _services.Leaderboards.GetUserScoreAsync(board.ShortCode, shown, playerId).ConfigureAwait(false);
        return new BoardPage(ToRow(board, scores.TotalCount), shown, Math.Max(0, page), PerPage, scores.TotalCount, scores.Items.Select(ToRow).ToArray(), found is null ? null : ToRow(found));
    }

    /// <summary>
    /// The board is looked up first so that an unknown short code is refused with BoardNotFound;
    /// later failures keep the service's own message.
    /// </summary>
    public async Task<bool> RemoveScoreAsync(string shortCode, int version, string playerId)
    {
        await Board(shortCode).ConfigureAwait(false);
        return await Guard(() => _services.Leaderboards.RemoveScoreAsync(shortCode, version, playerId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the version number that is current after the reset. An unknown short code is refused
    /// with the service's message, as Board is not asked here.
    /// </summary>
    public async Task<int> StartNewVersionAsync(string shortCode) =>
        (await Guard(() => _services.Leaderboards.ResetAsync(shortCode)).ConfigureAwait(false)).CurrentVersion;

    public async Task<IReadOnlyList<DocumentRow>> DocumentsAsync()
    {
        // The store sorts by the database's collation; the ordinal sort below makes the order the
        // same on SQLite and PostgreSQL.
        var documents = await Operators.ListDocumentsAsync().ConfigureAwait(false);
        // The version document decides who may play, so it heads the list.
        return documents
            .OrderBy(d => d is { Collection: "core", Reference: "version" } ? 0 : 1)
            .ThenBy(d => d.Collection, StringComparer.Ordinal)
            .ThenBy(d => d.Reference, StringComparer.Ordinal)
            .Select(ToRow)
            .ToArray();
    }

    public async Task<DocumentView?> DocumentAsync(string collection, string reference)
    {
        // Only the not-found case becomes null; other service errors go on to the caller. The case
        // is recognised by its message, so the service must keep throwing exactly
        // DocumentService.NotFound.
        try
        {
            return ToView(await _services.Documents.GetAsync(collection, reference).ConfigureAwait(false));
        }
        catch (ServiceException e) when (e.Message == DocumentService.NotFound)
        {
            return null;
        }
    }

    /// <summary>
    /// Checks the text, then stores it under the operator's name and returns the view of what was
    /// stored. Bad JSON and the service's own objections both end as refusals.
    /// </summary>
    public async Task<DocumentView> SaveDocumentAsync(string collection, string reference, string json, string operatorName)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // Parsed only to give the operator the parser's message, which tells where the error
            // is. The result is thrown away and the text goes to the service as typed.
            using var _ = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new ConsoleRefusalException($"{DocumentService.InvalidJson}: {e.Message}");
        }

        // For an operator anna the first value is operator:anna and the second anna, which sets
        // the author apart from a player's id.
        var author = new DocumentAuthor("operator:" + operatorName, operatorName);
        return ToView(await Guard(() => _services.Documents.SetAsync(collection, reference, json, author)).ConfigureAwait(false));
    }

    public async Task<IReadOnlyList<AchievementRow>> AchievementsAsync() =>
        (await _services.Store.Achievements.ListDefinitionsAsync().ConfigureAwait(false))
            .Select(a => new AchievementRow(a.ShortCode, a.Name, a.DisplayMessage, a.Hidden, a.UnlockValue))
            .ToArray();

    /// <summary>
    /// Returns either the operator's name or a refusal text, never both. The order is form check,
    /// throttle, then password check.
    /// </summary>
    public async Task<OperatorSignIn> SignInAsync(string name, string password, string? remoteAddress)
    {
        // A malformed name, an unknown name and a wrong password get the same answer, so it does
        // not reveal which operators exist.
        const string Invalid = "Invalid name or password";
        // These inputs can match no account made by OperatorCommands, so they are turned away
        // before the throttle and the costly hashing. The limit of 1024 must not fall below the
        // one used there when a password is set.
        if (!OperatorNames.IsValid(name) || string.IsNullOrEmpty(password) || password.Length > 1024)
        {
            return new OperatorSignIn(null, Invalid);
        }

        // The name is folded as in the store's name_key, so spellings that reach the same account
        // also share one throttle key.
        var start = await _throttle.BeginAsync("operator:" + AccountKeys.Fold(name), new LoginSource(remoteAddress, null)).ConfigureAwait(false);
        // Without an attempt the throttle has refused; its text is passed on and no password is
        // hashed.
        if (start.Attempt is not { } attempt)
        {
            return new OperatorSignIn(null, start.Refusal);
        }

        // The attempt is disposed on every way out. If the lookup throws, that happens with
        // neither Failed nor Succeeded reported.
        using (attempt)
        {
            var found = await Operators.FindOperatorAsync(name).ConfigureAwait(false);
            // An unknown name costs the same hashing work as a wrong password.
            if (!_services.Accounts.Hasher.Verify(password, found?.Password))
            {
                attempt.Failed();
                return new OperatorSignIn(null, Invalid);
            }

            attempt.Succeeded();
            // Relies on Verify returning false when there is no stored password, so found has a
            // value here. The name returned is the stored spelling, not the typed one.
            return new OperatorSignIn(found!.Value.Name, null);
        }
    }

    /// <summary>
    /// The caller gives who, what and on which target; time and node name are filled in here.
    /// </summary>
    public Task AuditAsync(string operatorName, string action, string target, string? detail) =>
        Operators.AppendAuditAsync(new AuditEntry(_services.Time.GetUtcNow(), operatorName, action, target, detail, _nodeName()));

    public async Task<IReadOnlyList<AuditRow>> AuditTrailAsync(int count) =>
        (await Operators.ListAuditAsync(count).ConfigureAwait(false))
            .Select(e => new AuditRow(e.At, e.Operator, e.Action, e.Target, e.Detail, e.Node))
            .ToArray();

    public void Dispose() => _tally.Dispose();

    /// <summary>
    /// A session is tied to a player through its assigned id. One without a signed-in user yields
    /// null and does not match. ToList takes a copy that callers can loop over while sessions
    /// close.
    /// </summary>
    private List<ServerSession> SessionsOf(string playerId) =>
        _sessions.Sessions.Where(session => _users.Find(session.AssignedId)?.UserId == playerId).ToList();

    /// <summary>
    /// Every ServiceException from the lookup is reported as an unknown board.
    /// </summary>
    private async Task<Leaderboards.LeaderboardDefinition> Board(string shortCode)
    {
        try
        {
            return await _services.Leaderboards.GetLeaderboardAsync(shortCode).ConfigureAwait(false);
        }
        catch (ServiceException)
        {
            throw new ConsoleRefusalException(BoardNotFound);
        }
    }

    /// <summary>
    /// The action is started inside the try, so a ServiceException thrown before its first await is
    /// caught too. Message and cause are kept; other exceptions pass through unchanged.
    /// </summary>
    private static async Task<T> Guard<T>(Func<Task<T>> action)
    {
        try
        {
            return await action().ConfigureAwait(false);
        }
        catch (ServiceException e)
        {
            throw new ConsoleRefusalException(e.Message, e);
        }
    }

    private static PlayerRow ToRow(AccountListing account) =>
        new(account.Id, account.UserName, account.Email, account.DisplayName, account.CreatedAt, account.DisabledAt);

    private static DocumentRow ToRow(DocumentListing document) =>
        new(document.Collection, document.Reference, document.Version, document.UpdatedAt, document.UpdatedByName);

    private static ScoreRow ToRow(Leaderboards.StoredScore score) => new(score.Rank, score.UserId, score.UserName, score.Value, score.DateInserted);

    /// <summary>
    /// The entry count comes from the caller. In BoardAsync it belongs to the version shown, which
    /// may be older than the CurrentVersion in the same row.
    /// </summary>
    private static BoardRow ToRow(Leaderboards.LeaderboardDefinition board, long entries) =>
        new(board.ShortCode, board.Name, board.Mode.ToString(), board.RankingType.ToString(), board.ResetType.ToString(), board.CurrentVersion, board.FirstAvailableVersion, entries);

    /// <summary>
    /// Parsing the JSON text null gives a null node, in which case the stored text is shown as it
    /// is.
    /// </summary>
    private static DocumentView ToView(StoredDocument document)
    {
        // Shown indented for reading and editing; the stored text keeps whatever form it was written in until saved.
        var data = JsonNode.Parse(document.Data)?.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) ?? document.Data;
        return new DocumentView(document.Collection, document.Reference, document.Version, data, document.CreatedAt, document.UpdatedAt, document.UpdatedByName);
    }
}
