using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Quillmark.Server.Documents;
using Quillmark.Server.Search;

namespace Quillmark.Server.Leaderboards;

/// <summary>
/// Leaderboards: applies each board's mode to submissions, keeps the scores durably in the store and the ranking
/// of every board version in its ranking (this process's memory, or Redis shared by several nodes). A version
/// of -1 (or any negative number) means the current one.
/// </summary>
public sealed class LeaderboardService : IAsyncDisposable
{
    public const int MaxPerPage = 1000;
    public const int MaxRange = 1000;

    /// <summary>The most an "around" reply holds, whatever the range asked and the data the entries carry.</summary>
    public const int MaxAroundReplyBytes = 1024 * 1024;

    /// <summary>
    /// Score data is stored and sent with every entry, and the largest reply holds 2 × <see cref="MaxRange"/> + 1
    /// entries; at this bound such a reply stays well inside the 16 MiB frames a client accepts.
    /// </summary>
    public const int DefaultMaxScoreDataBytes = 4096;

    /// <summary>The highest bound an operator may set: 2,001 entries of this much data and their other fields stay under 16 MiB.</summary>
    public const int MaxScoreDataBytesLimit = 7168;
    /// <summary>
    /// Given for an empty short code as well as for an unknown one.
    /// </summary>
    public const string NotFound = "Leaderboard not found";

    /// <summary>
    /// Filled at start, on reload and on first use of a board; entries are replaced in place and
    /// never removed, so a board keeps the same gate for the life of the service.
    /// </summary>
    private readonly ConcurrentDictionary<string, Board> _boards = new(StringComparer.Ordinal);
    private readonly ILeaderboardStore _store;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly IScoreRanking _ranking;

    /// <summary>
    /// Takes ownership of the ranking, whether passed in or created here, but not of the store.
    /// </summary>
    public LeaderboardService(ILeaderboardStore store, TimeProvider time, ILogger<LeaderboardService> logger, int maxScoreDataBytes = DefaultMaxScoreDataBytes, IScoreRanking? ranking = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxScoreDataBytes);
        // At the limit, 2,001 entries of 7,168 bytes make 14,343,168 bytes, which leaves about
        // 1,200 bytes per entry for the other fields within 16 MiB (16,777,216 bytes).
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxScoreDataBytes, MaxScoreDataBytesLimit);
        MaxScoreDataBytes = maxScoreDataBytes;
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(logger);
        _store = store;
        _time = time;
        _logger = logger;
        _ranking = ranking ?? new MemoryScoreRanking(store, logger);
    }

    public int MaxScoreDataBytes { get; }

    /// <summary>Loads the definitions and readies the ranking of every current version.</summary>
    public async Task InitializeAsync()
    {
        foreach (var definition in await _store.ListLeaderboardsAsync().ConfigureAwait(false))
        {
            var board = _boards.GetOrAdd(definition.ShortCode, _ => new Board(definition));
            board.Definition = definition;
            // A period may have ended while the server was down. Rolling first means the ranking
            // is prepared for the version that will be used, not the one just closed.
            var current = await CurrentAsync(board).ConfigureAwait(false);
            await _ranking.PrepareAsync(current, current.CurrentVersion).ConfigureAwait(false);
        }
    }

    public async Task<LeaderboardDefinition> GetLeaderboardAsync(string shortCode) =>
        await CurrentAsync(await BoardAsync(shortCode).ConfigureAwait(false)).ConfigureAwait(false);

    public async Task<RecordPage<LeaderboardDefinition>> SearchLeaderboardsAsync(SearchCriterion? criterion)
    {
        var search = SqlSearchBuilder.Build(criterion, LeaderboardSearchFields.Leaderboards, _store.Dialect);
        foreach (var board in _boards.Values)
        {
            // Versions roll over lazily; bring them up to date so searches on versions see the truth.
            await CurrentAsync(board).ConfigureAwait(false);
        }

        // The search reads the store and not the cached definitions, which is why the rolls above
        // must have been written before it runs.
        return await _store.SearchLeaderboardsAsync(search).ConfigureAwait(false);
    }

    /// <summary>
    /// Input is checked before the board is looked up, so a rejected submission neither reaches the
    /// store nor starts a new version.
    /// </summary>
    public async Task<StoredScore> SubmitScoreAsync(string userId, string? userName, string shortCode, double value, string? data)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        // NaN and the infinities are refused because they have no useful place in an ordering and
        // would spoil cumulative sums.
        if (!double.IsFinite(value))
        {
            throw new ServiceException("Score value must be a finite number");
        }

        // Counts UTF-8 bytes, not characters: "é" counts as two. Testing the size first avoids
        // parsing text that is too long anyway.
        if (data is not null && System.Text.Encoding.UTF8.GetByteCount(data) > MaxScoreDataBytes)
        {
            throw new ServiceException($"Score data must be at most {MaxScoreDataBytes} bytes of JSON text");
        }

        if (data is not null && !JsonText.IsValid(data))
        {
            throw new ServiceException("Score data must be valid JSON text");
        }

        var board = await BoardAsync(shortCode).ConfigureAwait(false);
        // This snapshot supplies both mode and version to the function below, so a submission
        // stays with one version even if the board rolls while it is being stored.
        var definition = await CurrentAsync(board).ConfigureAwait(false);
        var now = _time.GetUtcNow();
        // The ranking numbers the submission; of two equal values the lower number ranks higher.
        return await _ranking.SubmitAsync(definition, userId, existing => ScoreRules.Apply(
            definition.Mode,
            existing,
            value,
            data,
            userId,
            userName,
            definition.ShortCode,
            definition.CurrentVersion,
            sequence: 0,
            now)).ConfigureAwait(false);
    }

    /// <summary>A page of the board, best first; <paramref name="page"/> counts from 0.</summary>
    public async Task<RecordPage<StoredScore>> GetHighScoresAsync(string shortCode, int version, int page, int perPage)
    {
        if (page < 0)
        {
            throw new ServiceException("Page must not be negative");
        }

        if (perPage is < 1 or > MaxPerPage)
        {
            throw new ServiceException($"PerPage must be between 1 and {MaxPerPage}");
        }

        var (definition, resolved) = await ResolveAsync(shortCode, version).ConfigureAwait(false);
        // Multiplied as long because page 3,000,000 with 1,000 entries starts at 3,000,000,000,
        // beyond int.MaxValue; as int it would wrap to a negative position.
        var start = (long)page * perPage;
        if (start >= int.MaxValue)
        {
            // No position this high can be asked of the ranking, so the page is empty; one entry
            // from the top is read just to report the total.
            var count = (await _ranking.PageAsync(definition, resolved, 0, 1).ConfigureAwait(false)).TotalCount;
            return new RecordPage<StoredScore>([], count);
        }

        return await _ranking.PageAsync(definition, resolved, (int)start, perPage).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null when the user has no score in that version.
    /// </summary>
    public async Task<StoredScore?> GetUserScoreAsync(string shortCode, int version, string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var (definition, resolved) = await ResolveAsync(shortCode, version).ConfigureAwait(false);
        return await _ranking.FindAsync(definition, resolved, userId).ConfigureAwait(false);
    }

    /// <summary>The user's entry and up to <paramref name="range"/> entries above and below it; empty when the user has no score.</summary>
    public async Task<IReadOnlyList<StoredScore>> GetScoresAroundUserAsync(string shortCode, int version, string userId, int range)
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (range is < 0 or > MaxRange)
        {
            throw new ServiceException($"Range must be between 0 and {MaxRange}");
        }

        var (definition, resolved) = await ResolveAsync(shortCode, version).ConfigureAwait(false);
        return NearestWithinBound(await _ranking.AroundAsync(definition, resolved, userId, range).ConfigureAwait(false), userId);
    }

    /// <summary>
    /// The entries nearest the user that fit in <see cref="MaxAroundReplyBytes"/>, one side and then the other: a
    /// request of a few bytes must not make the server build and hold a reply of megabytes.
    /// </summary>
    private static IReadOnlyList<StoredScore> NearestWithinBound(IReadOnlyList<StoredScore> around, string userId)
    {
        var centre = -1;
        for (var i = 0; i < around.Count; i++)
        {
            if (around[i].UserId == userId)
            {
                centre = i;
                break;
            }
        }

        if (centre < 0)
        {
            return around;
        }

        var bytes = WireBytes(around[centre]);
        var (low, high) = (centre, centre);
        for (var grew = true; grew;)
        {
            grew = false;
            if (low > 0 && bytes + WireBytes(around[low - 1]) <= MaxAroundReplyBytes)
            {
                bytes += WireBytes(around[--low]);
                grew = true;
            }

            if (high < around.Count - 1 && bytes + WireBytes(around[high + 1]) <= MaxAroundReplyBytes)
            {
                bytes += WireBytes(around[++high]);
                grew = true;
            }
        }

        return low == 0 && high == around.Count - 1 ? around : around.Skip(low).Take(high - low + 1).ToArray();
    }

    /// <summary>An upper bound of an entry's encoded size: its texts in UTF-8 and room for the fixed fields.</summary>
    private static long WireBytes(StoredScore score) =>
        128 + System.Text.Encoding.UTF8.GetByteCount(score.Data ?? string.Empty) + System.Text.Encoding.UTF8.GetByteCount(score.UserName ?? string.Empty)
        + (3L * (score.UserId.Length + score.LeaderboardShortCode.Length));

    /// <summary>
    /// The store finds and orders the matches, but ranks come from the ranking, because a position
    /// among the matches says nothing about the place on the whole board.
    /// </summary>
    public async Task<RecordPage<StoredScore>> SearchScoresAsync(string shortCode, int version, SearchCriterion? criterion)
    {
        var board = await BoardAsync(shortCode).ConfigureAwait(false);
        var definition = await CurrentAsync(board).ConfigureAwait(false);
        var resolved = ResolveVersion(definition, version);
        var search = SqlSearchBuilder.Build(criterion, LeaderboardSearchFields.ScoresFor(definition.RankingType), _store.Dialect);
        var page = await _store.SearchScoresAsync(definition.ShortCode, resolved, search).ConfigureAwait(false);
        // Ranks come back in the order of the user ids passed in, which lets the next step join
        // them by index.
        var ranks = await _ranking.RanksOfAsync(definition, resolved, page.Items.Select(score => score.UserId).ToArray()).ConfigureAwait(false);
        var ranked = page.Items.Select((score, i) => score with { Rank = ranks[i] }).ToArray();
        return new RecordPage<StoredScore>(ranked, page.TotalCount);
    }

    /// <summary>Removes the player's entry from a version of the board (an operator's action); false when there was none.</summary>
    public async Task<bool> RemoveScoreAsync(string shortCode, int version, string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var (definition, resolved) = await ResolveAsync(shortCode, version).ConfigureAwait(false);
        var removed = await _store.DeleteScoreAsync(definition.ShortCode, resolved, userId).ConfigureAwait(false);
        await _ranking.RemoveAsync(definition, resolved, userId).ConfigureAwait(false);
        return removed;
    }

    /// <summary>Starts a new, empty version of the board; earlier versions stay readable.</summary>
    public async Task<LeaderboardDefinition> ResetAsync(string shortCode)
    {
        var board = await BoardAsync(shortCode).ConfigureAwait(false);
        await board.VersionGate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Read after the gate is entered, so a roll that finished during the wait is built
            // upon: if it went from 4 to 5, this reset starts 6.
            var definition = board.Definition;
            // Starting at the present moment does not upset a schedule: a daily board reset at
            // 15:30 already lies past today's midnight and rolls again at the next one.
            return await RollAsync(board, definition, _time.GetUtcNow()).ConfigureAwait(false);
        }
        finally
        {
            board.VersionGate.Release();
        }
    }

    /// <summary>Picks up definitions created or changed in the store since start, including versions started by other nodes.</summary>
    public async Task ReloadDefinitionsAsync()
    {
        foreach (var definition in await _store.ListLeaderboardsAsync().ConfigureAwait(false))
        {
            var board = _boards.GetOrAdd(definition.ShortCode, _ => new Board(definition));
            // Taken before the definition is replaced, since both the merge and the check for a
            // new version need the old one. For a board just added it equals the loaded
            // definition, so nothing counts as rolled.
            var known = board.Definition;
            // A board never goes back: if the store's list says version 3 but this node has
            // reached 4, version 4 and its start are kept while the name, rules and other fields
            // come from the store.
            board.Definition = definition.CurrentVersion >= known.CurrentVersion ? definition : definition with { CurrentVersion = known.CurrentVersion, VersionStartedAt = known.VersionStartedAt };
            if (definition.CurrentVersion > known.CurrentVersion)
            {
                _ranking.Rolled(definition);
            }
        }
    }

    /// <summary>The boards this node knows, at the versions it knows; used to look after their rankings.</summary>
    public IReadOnlyList<LeaderboardDefinition> KnownBoards => _boards.Values.Select(board => board.Definition).ToArray();

    /// <summary>
    /// Leaves the store open; its owner closes it afterwards.
    /// </summary>
    public ValueTask DisposeAsync() => _ranking.DisposeAsync();

    private async Task<Board> BoardAsync(string shortCode)
    {
        if (string.IsNullOrEmpty(shortCode))
        {
            throw new ServiceException(NotFound);
        }

        if (_boards.TryGetValue(shortCode, out var board))
        {
            return board;
        }

        // Finds boards added to the store after start, without waiting for a reload.
        var definition = await _store.FindLeaderboardAsync(shortCode).ConfigureAwait(false) ?? throw new ServiceException(NotFound);
        // Two callers may load the same board at once, but GetOrAdd gives both the one that was
        // stored, so they share a single gate.
        return _boards.GetOrAdd(shortCode, _ => new Board(definition));
    }

    /// <summary>Takes a deleted account's scores, already gone from the store, out of the rankings of those board versions.</summary>
    public async Task ForgetPlayerAsync(string userId, IEnumerable<(string ShortCode, int Version)> boards)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(boards);
        foreach ((var shortCode, var version) in boards)
        {
            var board = await BoardAsync(shortCode).ConfigureAwait(false);
            await _ranking.RemoveAsync(board.Definition, version, userId).ConfigureAwait(false);
        }
    }

    private async Task<(LeaderboardDefinition Definition, int Version)> ResolveAsync(string shortCode, int version)
    {
        var board = await BoardAsync(shortCode).ConfigureAwait(false);
        var definition = await CurrentAsync(board).ConfigureAwait(false);
        return (definition, ResolveVersion(definition, version));
    }

    /// <summary>
    /// With versions 1 to 5 available, -1 gives 5 and 3 gives 3, while 0 and 6 are refused.
    /// </summary>
    private static int ResolveVersion(LeaderboardDefinition definition, int version)
    {
        if (version < 0)
        {
            return definition.CurrentVersion;
        }

        if (version < definition.FirstAvailableVersion || version > definition.CurrentVersion)
        {
            throw new ServiceException($"Leaderboard version {version} is not available");
        }

        return version;
    }

    /// <summary>
    /// Returns the definition after starting a new version if the reset period has moved on. The
    /// first check takes no gate, so the usual case, with nothing due, does not wait.
    /// </summary>
    private async Task<LeaderboardDefinition> CurrentAsync(Board board)
    {
        var definition = board.Definition;
        var period = LeaderboardSchedule.PeriodStart(definition.ResetType, _time.GetUtcNow());
        if (period is null || period <= definition.VersionStartedAt)
        {
            return definition;
        }

        await board.VersionGate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Checked again because another caller may have rolled the board during the wait;
            // without this, two simultaneous requests would start two versions for one period.
            definition = board.Definition;
            // The version starts at the period's beginning, not at the time of access. A daily
            // board at version 4 left untouched for three days goes to 5, not 7.
            return period <= definition.VersionStartedAt ? definition : await RollAsync(board, definition, period.Value).ConfigureAwait(false);
        }
        finally
        {
            board.VersionGate.Release();
        }
    }

    /// <summary>
    /// The caller must hold the board's VersionGate, or two rolls could work from the same version
    /// number.
    /// </summary>
    private async Task<LeaderboardDefinition> RollAsync(Board board, LeaderboardDefinition definition, DateTimeOffset startedAt)
    {
        var next = definition with { CurrentVersion = definition.CurrentVersion + 1, VersionStartedAt = startedAt };
        // Stored before it is published in memory: if the write fails, the cached definition is
        // unchanged and a later access can try again.
        await _store.SetVersionAsync(next.ShortCode, next.CurrentVersion, startedAt).ConfigureAwait(false);
        board.Definition = next;
        // Told only after the new definition is in place, because the ranking may now let go of
        // other versions.
        _ranking.Rolled(next);
        _logger.LogInformation("Leaderboard {ShortCode} started version {Version}", next.ShortCode, next.CurrentVersion);
        return next;
    }

    /// <summary>
    /// One cached leaderboard: the latest definition this node knows and the gate that orders its
    /// rolls.
    /// </summary>
    private sealed class Board(LeaderboardDefinition definition)
    {
        /// <summary>
        /// Volatile because readers take it without the gate. The record is replaced whole and not
        /// modified, so a reader sees the old or the new definition, never a mixture.
        /// </summary>
        private volatile LeaderboardDefinition _definition = definition;

        public LeaderboardDefinition Definition
        {
            get => _definition;
            set => _definition = value;
        }

        /// <summary>
        /// A semaphore, since a lock cannot be held across the awaited store write. It is not
        /// reentrant, so code holding it must not call CurrentAsync for the same board.
        /// </summary>
        public SemaphoreSlim VersionGate { get; } = new(1, 1);
    }
}
