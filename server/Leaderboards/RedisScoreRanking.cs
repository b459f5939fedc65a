using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quillmark.Server.Search;
using StackExchange.Redis;

namespace Quillmark.Server.Leaderboards;

/// <summary>
/// The ranking of every board version as a Redis sorted set that all nodes share; the store stays the durable
/// truth and a missing or stale set is rebuilt from it.
/// </summary>
/// <remarks>
/// Order encoding: the sorted-set score is the value itself on lowest-first boards and the value negated on
/// highest-first ones, so ascending set order is rank order. Redis orders equal scores by member bytes, and
/// each member is the submission number as 16 lowercase hex digits followed by the user id, so of two equal
/// values the earlier submission sorts first, exactly, for any double. A hash keyed by user id holds the
/// member's number prefix and the entry itself, so one script finds a player's member, rank and record.
/// A set is served only while its "ready" key exists; writes land whether or not it does, and only move an
/// entry forward in submission order, so a rebuild merging the store's rows with writes racing it ends
/// at the store's truth.
/// </remarks>
public sealed class RedisScoreRanking : IScoreRanking
{
    /// <summary>The rank of a stored score that Redis could not rank in time; it is ranked once Redis answers.</summary>
    public const int Unranked = 0;
    public const string RankingUnavailable = "Leaderboard ranking is not available right now";

    private const int RebuildBatch = 2000;

    /// <summary>Pages within this many places from the top are kept between the writes that change them (the scripts say 1000 too).</summary>
    private const int TopWatch = LeaderboardService.MaxPerPage;

    // The rebuilding node renews its lease after every batch, so a node that dies mid-rebuild holds the others up
    // for one lease only; readers wait long enough for a large board's rebuild and one takeover.
    private static readonly TimeSpan RebuildLease = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan ReadyWait = TimeSpan.FromSeconds(60);

    // A ranking write takes well under a millisecond; one that takes this long means Redis is away, and the caller
    // of a stored score is not kept waiting for Redis's own timeout.
    private static readonly TimeSpan RankPatience = TimeSpan.FromSeconds(1);

    // Submissions this recent may still be on their way from the store to the set at another node.
    private static readonly TimeSpan RecentWrites = TimeSpan.FromMinutes(1);

    // KEYS: rank, entries, top. ARGV: a fresh token, then quadruples of user id, 16-digit number, order score, entry
    // text. Returns {applied, rank of the first user's entry}. A write that moves anything within the first
    // TopWatch places stores the token in "top", which is how nodes know their kept copy of the top page is stale.
    private const string UpsertScript = """
        local applied, touched = 0, false
        for i = 2, #ARGV, 4 do
          local user, number = ARGV[i], ARGV[i + 1]
          local old = redis.call('HGET', KEYS[2], user)
          if (not old) or string.sub(old, 1, 16) < number then
            if old then
              local member = string.sub(old, 1, 16) .. user
              local position = redis.call('ZRANK', KEYS[1], member)
              if position and position < 1000 then touched = true end
              redis.call('ZREM', KEYS[1], member)
            end
            redis.call('ZADD', KEYS[1], ARGV[i + 2], number .. user)
            redis.call('HSET', KEYS[2], user, number .. ARGV[i + 3])
            if not touched and redis.call('ZRANK', KEYS[1], number .. user) < 1000 then touched = true end
            applied = applied + 1
          end
        end
        if touched then redis.call('SET', KEYS[3], ARGV[1]) end
        local first = redis.call('HGET', KEYS[2], ARGV[2])
        local position = first and redis.call('ZRANK', KEYS[1], string.sub(first, 1, 16) .. ARGV[2])
        return { applied, position and (position + 1) or 0 }
        """;

    // KEYS: rank, entries, ready, top. ARGV: start, stop, the top token of the caller's kept page (or "").
    // Returns false when not ready; {count, token} when the kept page is still right; else {count, token, entries...}.
    private const string PageScript = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return false end
        local token = redis.call('GET', KEYS[4]) or ''
        local result = { redis.call('ZCARD', KEYS[1]), token }
        if ARGV[3] ~= '' and token == ARGV[3] then return result end
        local members = redis.call('ZRANGE', KEYS[1], ARGV[1], ARGV[2])
        for i = 1, #members do
          result[#result + 1] = redis.call('HGET', KEYS[2], string.sub(members[i], 17))
        end
        return result
        """;

    // KEYS: rank, entries, ready. ARGV: user id, range (-1: the entry alone). Returns false when not ready,
    // else {first rank, entries...}, or {0} without an entry.
    private const string AroundScript = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return false end
        local entry = redis.call('HGET', KEYS[2], ARGV[1])
        if not entry then return { 0 } end
        local position = redis.call('ZRANK', KEYS[1], string.sub(entry, 1, 16) .. ARGV[1])
        if not position then return { 0 } end
        local range = tonumber(ARGV[2])
        if range < 0 then return { position + 1, entry } end
        local first = math.max(0, position - range)
        local result = { first + 1 }
        local members = redis.call('ZRANGE', KEYS[1], first, position + range)
        for i = 1, #members do
          result[#result + 1] = redis.call('HGET', KEYS[2], string.sub(members[i], 17))
        end
        return result
        """;

    // KEYS: rank, entries, ready. ARGV: user ids. Returns false when not ready, else one rank per user (0 without entry).
    private const string RanksScript = """
        if redis.call('EXISTS', KEYS[3]) == 0 then return false end
        local result = {}
        for i = 1, #ARGV do
          local entry = redis.call('HGET', KEYS[2], ARGV[i])
          local position = entry and redis.call('ZRANK', KEYS[1], string.sub(entry, 1, 16) .. ARGV[i])
          result[i] = position and (position + 1) or 0
        end
        return result
        """;

    private const string ReleaseScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end
        return 0
        """;

    private const string RenewScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('PEXPIRE', KEYS[1], ARGV[2]) end
        return 0
        """;

    private readonly ILeaderboardStore _store;
    private readonly IConnectionMultiplexer _redis;
    private readonly string _prefix;
    private readonly ILogger _logger;
    private readonly bool _ownsConnection;
    private readonly ConcurrentDictionary<(string ShortCode, int Version, string UserId), byte> _unranked = new();
    private readonly ConcurrentDictionary<(string ShortCode, int Version), KeptPage> _topPages = new();

    public RedisScoreRanking(ILeaderboardStore store, IConnectionMultiplexer redis, string keyPrefix, ILogger logger, bool ownsConnection = false)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(redis);
        ArgumentNullException.ThrowIfNull(keyPrefix);
        ArgumentNullException.ThrowIfNull(logger);
        _store = store;
        _redis = redis;
        _prefix = keyPrefix;
        _logger = logger;
        _ownsConnection = ownsConnection;
    }

    private IDatabase Redis => _redis.GetDatabase();

    private async Task<RedisResult> EvaluateAsync(string name, string script, RedisKey[] keys, RedisValue[] values)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = await Redis.ScriptEvaluateAsync(script, keys, values).ConfigureAwait(false);
        Telemetry.ServerMetrics.RedisScriptDuration.Record(Telemetry.ServerMetrics.SecondsSince(started), new KeyValuePair<string, object?>("script", name));
        return result;
    }

    /// <summary>Whether Redis answers now, for the readiness check.</summary>
    public async Task<bool> IsReachableAsync()
    {
        try
        {
            await Redis.PingAsync().ConfigureAwait(false);
            return true;
        }
        catch (RedisException)
        {
            return false;
        }
    }

    /// <summary>
    /// Checks the set against the store at start: a missing set, or one whose size disagrees with the store for
    /// more than the submissions in flight at this moment, is rebuilt before it is served again.
    /// </summary>
    public async Task PrepareAsync(LeaderboardDefinition definition, int version)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var keys = Keys.For(_prefix, definition.ShortCode, version);
        if (await Redis.KeyExistsAsync(keys.Ready).ConfigureAwait(false))
        {
            if (await SizesAgreeAsync(definition, version, keys).ConfigureAwait(false))
            {
                return;
            }

            // Other nodes may be between a commit and its ranking right now; what they stored lately is merged
            // (harmless if it is there already) before the sizes are compared again.
            await MergeFromStoreAsync(definition, version, keys, DateTimeOffset.UtcNow - RecentWrites).ConfigureAwait(false);
            if (await SizesAgreeAsync(definition, version, keys).ConfigureAwait(false))
            {
                return;
            }

            _logger.LogWarning("Ranking of {ShortCode} version {Version} disagrees with the store; rebuilding it", definition.ShortCode, version);
            await Redis.KeyDeleteAsync([keys.Ready, keys.Rank, keys.Entries, keys.Top]).ConfigureAwait(false);
        }

        await EnsureReadyAsync(definition, version, keys).ConfigureAwait(false);
    }

    private async Task<bool> SizesAgreeAsync(LeaderboardDefinition definition, int version, Keys keys)
    {
        var stored = await _store.CountScoresAsync(definition.ShortCode, version).ConfigureAwait(false);
        var ranked = await Redis.SortedSetLengthAsync(keys.Rank).ConfigureAwait(false);
        return ranked == stored;
    }

    public async Task<StoredScore> SubmitAsync(LeaderboardDefinition definition, string userId, Func<StoredScore?, StoredScore?> change)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var version = definition.CurrentVersion;
        ScoreChange? outcome;
        try
        {
            outcome = await _store.ApplyScoreAsync(definition.ShortCode, version, userId, change).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not ServiceException)
        {
            _logger.LogError(e, "Failed to store a score of {ShortCode}", definition.ShortCode);
            throw new ServiceException(ScoreWriteQueue.StoreFailed);
        }

        if (outcome is null)
        {
            throw new ServiceException(ScoreWriteQueue.StoreFailed);
        }

        if (!outcome.Changed)
        {
            if (!_redis.IsConnected)
            {
                return outcome.Score with { Rank = Unranked };
            }

            try
            {
                return await FindAsync(definition, version, userId).ConfigureAwait(false) ?? outcome.Score;
            }
            catch (Exception e) when (e is RedisException or TimeoutException || e is ServiceException { Message: RankingUnavailable })
            {
                // The stored score stands; only its rank is unknown for now.
                return outcome.Score with { Rank = Unranked };
            }
        }

        // The score is durable from here: the caller hears so, with its rank when Redis gives it promptly.
        var key = (definition.ShortCode, version, userId);
        if (!_redis.IsConnected)
        {
            _unranked.TryAdd(key, 0);
            _logger.LogWarning("Stored a score of {ShortCode}; Redis is not connected, so it is ranked once Redis is back", definition.ShortCode);
            return outcome.Score with { Rank = Unranked };
        }

        var ranking = UpsertAsync(Keys.For(_prefix, definition.ShortCode, version), definition.RankingType, [outcome.Score]);
        try
        {
            var (_, rank) = await ranking.WaitAsync(RankPatience).ConfigureAwait(false);
            return outcome.Score with { Rank = rank };
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Durable but not ranked: remembered here and put into the set once Redis answers again (ranking twice
            // changes nothing, so a late success of the write still under way does no harm).
            _unranked.TryAdd(key, 0);
            _ = ranking.ContinueWith(static late => _ = late.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            _logger.LogWarning("Stored a score of {ShortCode} but could not rank it yet: {Message}", definition.ShortCode, e.Message);
            return outcome.Score with { Rank = Unranked };
        }
    }

    public async Task<RecordPage<StoredScore>> PageAsync(LeaderboardDefinition definition, int version, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var keys = Keys.For(_prefix, definition.ShortCode, version);
        // Every player asks for the top page and few scores reach it: it is kept here until a write changes it.
        var keepable = start == 0 && count <= TopWatch;
        var kept = keepable && _topPages.TryGetValue((definition.ShortCode, version), out var page) && page.Count == count ? page : null;
        var result = await ReadyAsync(definition, version, keys, () => EvaluateAsync("page",
            PageScript, [keys.Rank, keys.Entries, keys.Ready, keys.Top], [start, (long)start + count - 1, kept?.Token ?? ""])).ConfigureAwait(false);
        var total = (int)result[0];
        var token = (string)result[1]!;
        if (kept is not null && result.Length == 2)
        {
            return new RecordPage<StoredScore>(kept.Items, total);
        }

        var items = new StoredScore[result.Length - 2];
        for (var i = 2; i < result.Length; i++)
        {
            items[i - 2] = Decode(definition, version, (string)result[i]!, start + i - 1);
        }

        if (keepable && token.Length > 0)
        {
            _topPages[(definition.ShortCode, version)] = new KeptPage(token, count, items);
        }

        return new RecordPage<StoredScore>(items, total);
    }

    public async Task<StoredScore?> FindAsync(LeaderboardDefinition definition, int version, string userId)
    {
        var around = await AroundCoreAsync(definition, version, userId, -1).ConfigureAwait(false);
        return around.Count == 0 ? null : around[0];
    }

    public Task<IReadOnlyList<StoredScore>> AroundAsync(LeaderboardDefinition definition, int version, string userId, int range) =>
        AroundCoreAsync(definition, version, userId, range);

    public async Task<IReadOnlyList<int>> RanksOfAsync(LeaderboardDefinition definition, int version, IReadOnlyList<string> userIds)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(userIds);
        if (userIds.Count == 0)
        {
            return [];
        }

        var keys = Keys.For(_prefix, definition.ShortCode, version);
        var values = userIds.Select(user => (RedisValue)user).ToArray();
        var result = await ReadyAsync(definition, version, keys, () => EvaluateAsync("ranks", RanksScript, [keys.Rank, keys.Entries, keys.Ready], values)).ConfigureAwait(false);
        return result.Select(rank => (int)rank).ToArray();
    }

    /// <remarks>
    /// Removals are rare operator actions, so the version's set is dropped and rebuilt from the store on its next read
    /// (the same path as after a Redis flush) instead of a script of its own that every node must agree on.
    /// </remarks>
    public async Task RemoveAsync(LeaderboardDefinition definition, int version, string userId)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var keys = Keys.For(_prefix, definition.ShortCode, version);
        await Redis.KeyDeleteAsync([keys.Ready, keys.Rank, keys.Entries, keys.Top]).ConfigureAwait(false);
        _topPages.TryRemove((definition.ShortCode, version), out _);
    }

    public void Rolled(LeaderboardDefinition definition)
    {
        // Every version keeps its own set; older ones stay readable as long as Redis keeps them.
    }

    /// <summary>
    /// Merges what the store holds into the set: every score stored since <paramref name="since"/>, so submissions a
    /// node made durable but did not live to rank (it was killed in between) are ranked after all.
    /// </summary>
    public async Task CatchUpAsync(LeaderboardDefinition definition, int version, DateTimeOffset since)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var keys = Keys.For(_prefix, definition.ShortCode, version);
        var merged = await MergeFromStoreAsync(definition, version, keys, since).ConfigureAwait(false);
        if (merged > 0)
        {
            _logger.LogInformation("Ranked {Count} stored scores of {ShortCode} version {Version} that were missing", merged, definition.ShortCode, version);
        }
    }

    /// <summary>Ranks the scores whose ranking failed earlier, reading them back from the store; returns how many are still waiting.</summary>
    public async Task<int> RetryUnrankedAsync(Func<string, LeaderboardDefinition?> findBoard)
    {
        ArgumentNullException.ThrowIfNull(findBoard);
        foreach (var key in _unranked.Keys)
        {
            var definition = findBoard(key.ShortCode);
            if (definition is null)
            {
                _unranked.TryRemove(key, out _);
                continue;
            }

            try
            {
                var stored = await _store.FindScoreAsync(key.ShortCode, key.Version, key.UserId).ConfigureAwait(false);
                if (stored is not null)
                {
                    _ = await UpsertAsync(Keys.For(_prefix, key.ShortCode, key.Version), definition.RankingType, [stored]).ConfigureAwait(false);
                }

                _unranked.TryRemove(key, out _);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or Npgsql.NpgsqlException)
            {
                break;
            }
        }

        return _unranked.Count;
    }

    public async ValueTask DisposeAsync()
    {
        if (_ownsConnection)
        {
            await _redis.DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task<IReadOnlyList<StoredScore>> AroundCoreAsync(LeaderboardDefinition definition, int version, string userId, int range)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(userId);
        var keys = Keys.For(_prefix, definition.ShortCode, version);
        var result = await ReadyAsync(definition, version, keys, () => EvaluateAsync("around", AroundScript, [keys.Rank, keys.Entries, keys.Ready], [userId, range])).ConfigureAwait(false);
        var first = (int)result[0];
        if (first == 0)
        {
            return [];
        }

        var items = new StoredScore[result.Length - 1];
        for (var i = 1; i < result.Length; i++)
        {
            items[i - 1] = Decode(definition, version, (string)result[i]!, first + i - 1);
        }

        return items;
    }

    /// <summary>Runs a read script; a set that is not ready is rebuilt (or its rebuild awaited) first, so no reader ever sees a half-filled set.</summary>
    private async Task<RedisResult[]> ReadyAsync(LeaderboardDefinition definition, int version, Keys keys, Func<Task<RedisResult>> read)
    {
        try
        {
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var result = await read().ConfigureAwait(false);
                if (!result.IsNull)
                {
                    return (RedisResult[])result!;
                }

                await EnsureReadyAsync(definition, version, keys).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _logger.LogError(e, "Ranking of {ShortCode} version {Version} could not be read", definition.ShortCode, version);
        }

        throw new ServiceException(RankingUnavailable);
    }

    private async Task EnsureReadyAsync(LeaderboardDefinition definition, int version, Keys keys)
    {
        var token = Guid.NewGuid().ToString("N");
        var deadline = DateTime.UtcNow + ReadyWait;
        while (!await Redis.KeyExistsAsync(keys.Ready).ConfigureAwait(false))
        {
            if (await Redis.StringSetAsync(keys.Lock, token, RebuildLease, When.NotExists).ConfigureAwait(false))
            {
                try
                {
                    var started = DateTime.UtcNow;
                    var merged = await MergeFromStoreAsync(definition, version, keys, since: null, lease: token).ConfigureAwait(false);
                    await Redis.StringSetAsync(keys.Ready, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ConfigureAwait(false);
                    _logger.LogInformation("Rebuilt the ranking of {ShortCode} version {Version} from the store: {Count} entries in {Seconds:F1} s", definition.ShortCode, version, merged, (DateTime.UtcNow - started).TotalSeconds);
                }
                finally
                {
                    await EvaluateAsync("release", ReleaseScript, [keys.Lock], [token]).ConfigureAwait(false);
                }

                return;
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new ServiceException(RankingUnavailable);
            }

            // Another node is rebuilding this set; its readers wait for it as this one does.
            await Task.Delay(TimeSpan.FromMilliseconds(50)).ConfigureAwait(false);
        }
    }

    private async Task<int> MergeFromStoreAsync(LeaderboardDefinition definition, int version, Keys keys, DateTimeOffset? since, string? lease = null)
    {
        var after = 0L;
        var merged = 0;
        while (true)
        {
            var batch = await _store.LoadScoresAfterAsync(definition.ShortCode, version, after, RebuildBatch, since).ConfigureAwait(false);
            if (batch.Count == 0)
            {
                return merged;
            }

            merged += (await UpsertAsync(keys, definition.RankingType, batch).ConfigureAwait(false)).Applied;
            after = batch[^1].Sequence;
            if (lease is not null)
            {
                await EvaluateAsync("renew", RenewScript, [keys.Lock], [lease, (long)RebuildLease.TotalMilliseconds]).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Puts the scores into the set where they are newer than what it holds; returns how many were, and the first one's rank.</summary>
    private async Task<(int Applied, int FirstRank)> UpsertAsync(Keys keys, LeaderboardRanking ranking, IReadOnlyList<StoredScore> scores)
    {
        var values = new RedisValue[1 + scores.Count * 4];
        values[0] = Guid.NewGuid().ToString("N");
        for (var i = 0; i < scores.Count; i++)
        {
            var score = scores[i];
            values[1 + i * 4] = score.UserId;
            values[2 + i * 4] = Number(score.Sequence);
            values[3 + i * 4] = ranking == LeaderboardRanking.HighestToLowest ? -score.Value : score.Value;
            values[4 + i * 4] = JsonSerializer.Serialize(new RankedEntry(score.ScoreId, score.UserId, score.UserName, score.Value, score.DateInserted.ToUnixTimeMilliseconds(), score.Data));
        }

        var result = (RedisResult[])(await EvaluateAsync("upsert", UpsertScript, [keys.Rank, keys.Entries, keys.Top], values).ConfigureAwait(false))!;
        return ((int)result[0], (int)result[1]);
    }

    private static string Number(long sequence) => sequence.ToString("x16", CultureInfo.InvariantCulture);

    private StoredScore Decode(LeaderboardDefinition definition, int version, string stored, int rank)
    {
        var sequence = long.Parse(stored.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        var entry = JsonSerializer.Deserialize<RankedEntry>(stored.AsSpan(16))!;
        return new StoredScore(entry.Id, entry.User, entry.Name, entry.Value, rank, DateTimeOffset.FromUnixTimeMilliseconds(entry.At), definition.ShortCode, version, entry.Data, sequence);
    }

    private sealed record RankedEntry(Guid Id, string User, string? Name, double Value, long At, string? Data);

    private sealed record KeptPage(string Token, int Count, StoredScore[] Items);

    private readonly record struct Keys(RedisKey Rank, RedisKey Entries, RedisKey Ready, RedisKey Lock, RedisKey Top)
    {
        public static Keys For(string prefix, string shortCode, int version)
        {
            // One hash tag per set keeps its keys in one slot, as a Redis Cluster needs for the scripts.
            var root = $"{prefix}lb:{{{shortCode}:{version.ToString(CultureInfo.InvariantCulture)}}}:";
            return new Keys(root + "rank", root + "entries", root + "ready", root + "rebuild", root + "top");
        }
    }
}
