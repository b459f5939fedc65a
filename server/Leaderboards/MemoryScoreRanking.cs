/*
 * Serves ranks and pages of leaderboard scores from in-memory indexes, one per board short code
 * and version. Reads go through IndexAsync, which loads a version's scores from the store on first
 * use and then shares that index with later callers. Submissions take the same index but pass
 * through the write queue, which draws sequence numbers from this class and calls ResyncAsync to
 * bring the indexes back in line with the store. The sequence counter is shared by all boards and
 * has to be loaded from the store before a submission is queued.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Quillmark.Server.Search;

namespace Quillmark.Server.Leaderboards;

/// <summary>
/// The ranking of every board version in this process's memory, in an order-statistic index rebuilt from the
/// store when first needed; submissions are applied and stored by the group-commit queue. One node only.
/// </summary>
public sealed class MemoryScoreRanking : IScoreRanking
{
    /// <summary>
    /// GetOrAdd may run its factory more than once when callers race, but only the Lazy that gets
    /// published is evaluated, so they share one load.
    /// </summary>
    private readonly ConcurrentDictionary<(string ShortCode, int Version), Lazy<Task<ScoreIndex>>> _indexes = new();
    private readonly ILeaderboardStore _store;
    private readonly ILogger _logger;
    private readonly ScoreWriteQueue _writes;
    private readonly Lazy<Task> _sequenceLoaded;
    private long _sequence;

    public MemoryScoreRanking(ILeaderboardStore store, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(logger);
        _store = store;
        _logger = logger;
        _writes = new ScoreWriteQueue(store, () => Interlocked.Increment(ref _sequence), ResyncAsync, logger);
        // Numbering continues from the highest stored sequence: if the store reports 41, the next
        // submission gets 42.
        _sequenceLoaded = new Lazy<Task>(async () => Interlocked.Exchange(ref _sequence, await store.MaxSequenceAsync().ConfigureAwait(false)));
    }

    public async Task PrepareAsync(LeaderboardDefinition definition, int version)
    {
        await _sequenceLoaded.Value.ConfigureAwait(false);
        await IndexAsync(definition, version).ConfigureAwait(false);
    }

    public async Task<StoredScore> SubmitAsync(LeaderboardDefinition definition, string userId, Func<StoredScore?, StoredScore?> change)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(change);
        // Must finish before queueing; otherwise numbering would start from 0 and repeat numbers
        // already stored, which decide the order of equal values.
        await _sequenceLoaded.Value.ConfigureAwait(false);
        var index = await IndexAsync(definition, definition.CurrentVersion).ConfigureAwait(false);
        return await _writes.SubmitAsync(index, userId, change).ConfigureAwait(false);
    }

    public async Task<RecordPage<StoredScore>> PageAsync(LeaderboardDefinition definition, int version, int start, int count)
    {
        var index = await IndexAsync(definition, version).ConfigureAwait(false);
        return new RecordPage<StoredScore>(index.Slice(start, count), index.Count);
    }

    public async Task<StoredScore?> FindAsync(LeaderboardDefinition definition, int version, string userId) =>
        (await IndexAsync(definition, version).ConfigureAwait(false)).Find(userId);

    public async Task<IReadOnlyList<StoredScore>> AroundAsync(LeaderboardDefinition definition, int version, string userId, int range) =>
        (await IndexAsync(definition, version).ConfigureAwait(false)).Around(userId, range);

    public async Task<IReadOnlyList<int>> RanksOfAsync(LeaderboardDefinition definition, int version, IReadOnlyList<string> userIds)
    {
        var index = await IndexAsync(definition, version).ConfigureAwait(false);
        // Ranks come back in the order of userIds; the score search pairs them with its rows by
        // position.
        return userIds.Select(index.RankOf).ToArray();
    }

    public async Task RemoveAsync(LeaderboardDefinition definition, int version, string userId)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // Only an index already cached needs the change. One loaded later reads the store, so
        // callers delete the stored row before calling this.
        if (_indexes.TryGetValue((definition.ShortCode, version), out var lazy))
        {
            (await lazy.Value.ConfigureAwait(false)).Remove(userId);
        }
    }

    public void Rolled(LeaderboardDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // Keys returns a snapshot, so entries can be removed while looping. When version 5 starts,
        // cached versions 3 and 4 of that board are dropped and other boards are untouched.
        foreach (var key in _indexes.Keys.Where(key => key.ShortCode == definition.ShortCode && key.Version != definition.CurrentVersion))
        {
            // Older versions are rarely read; they are rebuilt from the store if asked for.
            _indexes.TryRemove(key, out _);
        }
    }

    public ValueTask DisposeAsync() => _writes.DisposeAsync();

    private async Task<ScoreIndex> IndexAsync(LeaderboardDefinition definition, int version)
    {
        var key = (definition.ShortCode, version);
        var lazy = _indexes.GetOrAdd(key, _ => new Lazy<Task<ScoreIndex>>(() => LoadIndexAsync(definition, version)));
        try
        {
            return await lazy.Value.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A failed load must not stay cached; the next request tries the store again.
            _logger.LogError(e, "Failed to load the ranking of {ShortCode} version {Version}", definition.ShortCode, version);
            // Removes the entry only if it still holds this Lazy, so a slow failure does not evict
            // a newer load started by another request.
            _indexes.TryRemove(new KeyValuePair<(string, int), Lazy<Task<ScoreIndex>>>(key, lazy));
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
            // With no cached index there is nothing to correct; the next read builds one from the
            // store.
            if (!_indexes.TryGetValue((score.LeaderboardShortCode, score.LeaderboardVersion), out var lazy))
            {
                continue;
            }

            var index = await lazy.Value.ConfigureAwait(false);
            var stored = await _store.FindScoreAsync(score.LeaderboardShortCode, score.LeaderboardVersion, score.UserId).ConfigureAwait(false);
            // No stored row means the player's entry exists only in memory, so it goes. Otherwise
            // the stored row wins: if memory says 80 and the store 50, 50 is put back.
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
