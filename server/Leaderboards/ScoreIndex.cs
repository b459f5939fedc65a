namespace Quillmark.Server.Leaderboards;

/// <summary>
/// The ranking of one leaderboard version in memory: one entry per player, ordered by rank key, so top pages,
/// a player's rank and the scores around a player cost O(log n) plus the page. The database stays the
/// durable copy; this index is rebuilt from it at start.
/// </summary>
public sealed class ScoreIndex
{
    private readonly OrderStatisticTree<RankKey, StoredScore> _tree = new();
    private readonly Dictionary<string, StoredScore> _byUser = new(StringComparer.Ordinal);

    public ScoreIndex(string shortCode, int version, LeaderboardRanking ranking)
    {
        ShortCode = shortCode;
        Version = version;
        Ranking = ranking;
    }

    public string ShortCode { get; }

    public int Version { get; }

    public LeaderboardRanking Ranking { get; }

    /// <summary>Held while a submission decides, updates and queues its write, so writes reach the database in index order.</summary>
    public object SyncRoot { get; } = new();

    public int Count
    {
        get
        {
            lock (SyncRoot)
            {
                return _tree.Count;
            }
        }
    }

    public void Put(StoredScore score)
    {
        ArgumentNullException.ThrowIfNull(score);
        lock (SyncRoot)
        {
            if (_byUser.TryGetValue(score.UserId, out var old))
            {
                _tree.Remove(RankKey.For(old, Ranking));
            }

            var stored = score with { Rank = 0 };
            _byUser[score.UserId] = stored;
            _tree.Add(RankKey.For(stored, Ranking), stored);
        }
    }

    public void Remove(string userId)
    {
        lock (SyncRoot)
        {
            if (_byUser.Remove(userId, out var old))
            {
                _tree.Remove(RankKey.For(old, Ranking));
            }
        }
    }

    public StoredScore? Find(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        lock (SyncRoot)
        {
            return _byUser.TryGetValue(userId, out var score) ? WithRank(score) : null;
        }
    }

    public int RankOf(string userId)
    {
        lock (SyncRoot)
        {
            return _byUser.TryGetValue(userId, out var score) ? _tree.CountLess(RankKey.For(score, Ranking)) + 1 : 0;
        }
    }

    /// <summary>Entries from the 0-based position <paramref name="start"/>, best first.</summary>
    public IReadOnlyList<StoredScore> Slice(int start, int count)
    {
        lock (SyncRoot)
        {
            return Ranked(start, _tree.Range(start, count));
        }
    }

    /// <summary>The player's entry with up to <paramref name="range"/> entries on each side, clipped at both ends of the board.</summary>
    public IReadOnlyList<StoredScore> Around(string userId, int range)
    {
        lock (SyncRoot)
        {
            if (!_byUser.TryGetValue(userId, out var score))
            {
                return [];
            }

            var position = _tree.CountLess(RankKey.For(score, Ranking));
            var start = Math.Max(0, position - range);
            var end = Math.Min(_tree.Count - 1, position + range);
            return Ranked(start, _tree.Range(start, end - start + 1));
        }
    }

    private StoredScore WithRank(StoredScore score) => score with { Rank = _tree.CountLess(RankKey.For(score, Ranking)) + 1 };

    private static List<StoredScore> Ranked(int start, List<KeyValuePair<RankKey, StoredScore>> entries)
    {
        var result = new List<StoredScore>(entries.Count);
        for (var i = 0; i < entries.Count; i++)
        {
            result.Add(entries[i].Value with { Rank = start + i + 1 });
        }

        return result;
    }
}
