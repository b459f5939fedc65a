using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Quillmark.Server.Documents;
using Quillmark.Server.Search;

namespace Quillmark.Server.Leaderboards;

/// <summary>
/// Leaderboards: applies each board's mode to submissions, keeps the ranking of every board version in memory
/// and the scores durably in the store. A version of -1 (or any negative number) means the current one.
/// </summary>
public sealed class LeaderboardService : IAsyncDisposable
{
    public const int MaxPerPage = 1000;
    public const int MaxRange = 1000;

    /// <summary>
    /// Score data is stored and sent with every entry, and the largest reply holds 2 × <see cref="MaxRange"/> + 1
    /// entries; at this bound such a reply stays well inside the 16 MiB frames a client accepts.
    /// </summary>
    public const int DefaultMaxScoreDataBytes = 4096;

    /// <summary>The highest bound an operator may set: 2,001 entries of this much data and their other fields stay under 16 MiB.</summary>
    public const int MaxScoreDataBytesLimit = 7168;
    public const string NotFound = "Leaderboard not found";

    private readonly ConcurrentDictionary<string, Board> _boards = new(StringComparer.Ordinal);
    private readonly ILeaderboardStore _store;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly ScoreWriteQueue _writes;
    private long _sequence;

    public LeaderboardService(ILeaderboardStore store, TimeProvider time, ILogger<LeaderboardService> logger, int maxScoreDataBytes = DefaultMaxScoreDataBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxScoreDataBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxScoreDataBytes, MaxScoreDataBytesLimit);
        MaxScoreDataBytes = maxScoreDataBytes;
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(logger);
        _store = store;
        _time = time;
        _logger = logger;
        _writes = new ScoreWriteQueue(store, ResyncAsync, logger);
    }

    public int MaxScoreDataBytes { get; }

    /// <summary>Loads the definitions and rebuilds the ranking of every current version from the store.</summary>
    public async Task InitializeAsync()
    {
        _sequence = await _store.MaxSequenceAsync().ConfigureAwait(false);
        foreach (var definition in await _store.ListLeaderboardsAsync().ConfigureAwait(false))
        {
            var board = _boards.GetOrAdd(definition.ShortCode, _ => new Board(definition));
            board.Definition = definition;
            var current = await CurrentAsync(board).ConfigureAwait(false);
            await IndexAsync(board, current.CurrentVersion).ConfigureAwait(false);
        }
    }

    public async Task<LeaderboardDefinition> GetLeaderboardAsync(string shortCode) =>
        await CurrentAsync(await BoardAsync(shortCode).ConfigureAwait(false)).ConfigureAwait(false);

    public async Task<RecordPage<LeaderboardDefinition>> SearchLeaderboardsAsync(SearchCriterion? criterion)
    {
        var search = SqlSearchBuilder.Build(criterion, LeaderboardSearchFields.Leaderboards);
        foreach (var board in _boards.Values)
        {
            // Versions roll over lazily; bring them up to date so searches on versions see the truth.
            await CurrentAsync(board).ConfigureAwait(false);
        }

        return await _store.SearchLeaderboardsAsync(search).ConfigureAwait(false);
    }

    public async Task<StoredScore> SubmitScoreAsync(string userId, string? userName, string shortCode, double value, string? data)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        if (!double.IsFinite(value))
        {
            throw new ServiceException("Score value must be a finite number");
        }

        if (data is not null && System.Text.Encoding.UTF8.GetByteCount(data) > MaxScoreDataBytes)
        {
            throw new ServiceException($"Score data must be at most {MaxScoreDataBytes} bytes of JSON text");
        }

        if (data is not null && !JsonText.IsValid(data))
        {
            throw new ServiceException("Score data must be valid JSON text");
        }

        var board = await BoardAsync(shortCode).ConfigureAwait(false);
        var definition = await CurrentAsync(board).ConfigureAwait(false);
        var index = await IndexAsync(board, definition.CurrentVersion).ConfigureAwait(false);
        Task written;
        StoredScore result;
        lock (index.SyncRoot)
        {
            var existing = index.Find(userId);
            var next = ScoreRules.Apply(
                definition.Mode,
                existing,
                value,
                data,
                userId,
                userName,
                definition.ShortCode,
                definition.CurrentVersion,
                Interlocked.Increment(ref _sequence),
                _time.GetUtcNow());
            if (next is null)
            {
                return existing!;
            }

            index.Put(next);
            result = index.Find(userId)!;
            written = _writes.EnqueueAsync(next);
        }

        await written.ConfigureAwait(false);
        return result;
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

        var index = await IndexForAsync(shortCode, version).ConfigureAwait(false);
        var start = (long)page * perPage;
        var items = start >= int.MaxValue ? [] : index.Slice((int)start, perPage);
        return new RecordPage<StoredScore>(items, index.Count);
    }

    public async Task<StoredScore?> GetUserScoreAsync(string shortCode, int version, string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var index = await IndexForAsync(shortCode, version).ConfigureAwait(false);
        return index.Find(userId);
    }

    /// <summary>The user's entry and up to <paramref name="range"/> entries above and below it; empty when the user has no score.</summary>
    public async Task<IReadOnlyList<StoredScore>> GetScoresAroundUserAsync(string shortCode, int version, string userId, int range)
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (range is < 0 or > MaxRange)
        {
            throw new ServiceException($"Range must be between 0 and {MaxRange}");
        }

        var index = await IndexForAsync(shortCode, version).ConfigureAwait(false);
        return index.Around(userId, range);
    }

    public async Task<RecordPage<StoredScore>> SearchScoresAsync(string shortCode, int version, SearchCriterion? criterion)
    {
        var board = await BoardAsync(shortCode).ConfigureAwait(false);
        var definition = await CurrentAsync(board).ConfigureAwait(false);
        var resolved = ResolveVersion(definition, version);
        var search = SqlSearchBuilder.Build(criterion, LeaderboardSearchFields.ScoresFor(definition.RankingType));
        var page = await _store.SearchScoresAsync(definition.ShortCode, resolved, search).ConfigureAwait(false);
        var index = await IndexAsync(board, resolved).ConfigureAwait(false);
        var ranked = page.Items.Select(score => score with { Rank = index.RankOf(score.UserId) }).ToArray();
        return new RecordPage<StoredScore>(ranked, page.TotalCount);
    }

    /// <summary>Starts a new, empty version of the board; earlier versions stay readable.</summary>
    public async Task<LeaderboardDefinition> ResetAsync(string shortCode)
    {
        var board = await BoardAsync(shortCode).ConfigureAwait(false);
        await board.VersionGate.WaitAsync().ConfigureAwait(false);
        try
        {
            var definition = board.Definition;
            return await RollAsync(board, definition, _time.GetUtcNow()).ConfigureAwait(false);
        }
        finally
        {
            board.VersionGate.Release();
        }
    }

    /// <summary>Picks up definitions created or changed in the store since start.</summary>
    public async Task ReloadDefinitionsAsync()
    {
        foreach (var definition in await _store.ListLeaderboardsAsync().ConfigureAwait(false))
        {
            var board = _boards.GetOrAdd(definition.ShortCode, _ => new Board(definition));
            board.Definition = definition;
        }
    }

    public ValueTask DisposeAsync() => _writes.DisposeAsync();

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

        var definition = await _store.FindLeaderboardAsync(shortCode).ConfigureAwait(false) ?? throw new ServiceException(NotFound);
        return _boards.GetOrAdd(shortCode, _ => new Board(definition));
    }

    private async Task<ScoreIndex> IndexForAsync(string shortCode, int version)
    {
        var board = await BoardAsync(shortCode).ConfigureAwait(false);
        var definition = await CurrentAsync(board).ConfigureAwait(false);
        return await IndexAsync(board, ResolveVersion(definition, version)).ConfigureAwait(false);
    }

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
            definition = board.Definition;
            return period <= definition.VersionStartedAt ? definition : await RollAsync(board, definition, period.Value).ConfigureAwait(false);
        }
        finally
        {
            board.VersionGate.Release();
        }
    }

    private async Task<LeaderboardDefinition> RollAsync(Board board, LeaderboardDefinition definition, DateTimeOffset startedAt)
    {
        var next = definition with { CurrentVersion = definition.CurrentVersion + 1, VersionStartedAt = startedAt };
        await _store.SetVersionAsync(next.ShortCode, next.CurrentVersion, startedAt).ConfigureAwait(false);
        board.Definition = next;
        foreach (var version in board.Indexes.Keys.Where(version => version != next.CurrentVersion))
        {
            // Older versions are rarely read; they are rebuilt from the store if asked for.
            board.Indexes.TryRemove(version, out _);
        }

        _logger.LogInformation("Leaderboard {ShortCode} started version {Version}", next.ShortCode, next.CurrentVersion);
        return next;
    }

    private async Task<ScoreIndex> IndexAsync(Board board, int version)
    {
        var lazy = board.Indexes.GetOrAdd(version, v => new Lazy<Task<ScoreIndex>>(() => LoadIndexAsync(board.Definition, v)));
        try
        {
            return await lazy.Value.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A failed load must not stay cached; the next request tries the store again.
            _logger.LogError(e, "Failed to load the ranking of {ShortCode} version {Version}", board.Definition.ShortCode, version);
            board.Indexes.TryRemove(new KeyValuePair<int, Lazy<Task<ScoreIndex>>>(version, lazy));
            throw;
        }
    }

    private async Task<ScoreIndex> LoadIndexAsync(LeaderboardDefinition definition, int version)
    {
        var index = new ScoreIndex(definition.ShortCode, version, definition.RankingType);
        foreach (var score in await _store.LoadScoresAsync(definition.ShortCode, version).ConfigureAwait(false))
        {
            index.Put(score);
        }

        return index;
    }

    // After a failed write the memory is ahead of the store; put back what the store really holds.
    private async Task ResyncAsync(IReadOnlyList<StoredScore> scores)
    {
        foreach (var score in scores)
        {
            if (!_boards.TryGetValue(score.LeaderboardShortCode, out var board)
                || !board.Indexes.TryGetValue(score.LeaderboardVersion, out var lazy))
            {
                continue;
            }

            var index = await lazy.Value.ConfigureAwait(false);
            var stored = await _store.FindScoreAsync(score.LeaderboardShortCode, score.LeaderboardVersion, score.UserId).ConfigureAwait(false);
            lock (index.SyncRoot)
            {
                if (stored is null)
                {
                    index.Remove(score.UserId);
                }
                else
                {
                    index.Put(stored);
                }
            }
        }
    }

    private sealed class Board(LeaderboardDefinition definition)
    {
        private volatile LeaderboardDefinition _definition = definition;

        public LeaderboardDefinition Definition
        {
            get => _definition;
            set => _definition = value;
        }

        public SemaphoreSlim VersionGate { get; } = new(1, 1);

        public ConcurrentDictionary<int, Lazy<Task<ScoreIndex>>> Indexes { get; } = new();
    }
}
