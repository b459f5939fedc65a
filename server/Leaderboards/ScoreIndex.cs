namespace Quillmark.Server.Leaderboards;

/// <summary>
/// The ranking of one leaderboard version in memory: one entry per player, ordered by rank key, so top pages,
/// a player's rank and the scores around a player cost O(log n) plus the page. The database stays the
/// durable copy; this index is rebuilt from it at start.
/// </summary>
/// <remarks>
/// Reads share the ranking and only wait for the moment a write changes it; the top page is kept ready between
/// the writes that change it, since every player asks for it and few scores ever reach it.
/// </remarks>
public sealed class ScoreIndex
{
    private readonly OrderStatisticTree<RankKey, StoredScore> _tree = new();
    private readonly Dictionary<string, StoredScore> _byUser = new(StringComparer.Ordinal);
    private readonly ReaderWriterLockSlim _gate = new(LockRecursionPolicy.NoRecursion);
    private volatile TopPage? _top;

    public ScoreIndex(string shortCode, int version, LeaderboardRanking ranking)
    {
        ShortCode = shortCode;
        Version = version;
        Ranking = ranking;
    }

    public string ShortCode { get; }

    public int Version { get; }

    public LeaderboardRanking Ranking { get; }

    public int Count
    {
        get
        {
            _gate.EnterReadLock();
            try
            {
                return _tree.Count;
            }
            finally
            {
                _gate.ExitReadLock();
            }
        }
    }

    public void Put(StoredScore score)
    {
        ArgumentNullException.ThrowIfNull(score);
        _gate.EnterWriteLock();
        try
        {
            PutLocked(score);
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    /// <summary>
    /// Applies <paramref name="count"/> submissions from <paramref name="start"/> in order under one hold of the write
    /// lock, so readers wait once for them all and each change sees the entry the ones before it left. Each is left
    /// with the player's entry and rank, and a changed one with its numbered entry to store.
    /// </summary>
    internal void Apply(List<ScoreSubmission> submissions, int start, int count, Func<long> nextSequence)
    {
        _gate.EnterWriteLock();
        try
        {
            for (var i = start; i < start + count; i++)
            {
                var submission = submissions[i];
                try
                {
                    var existing = _byUser.GetValueOrDefault(submission.UserId);
                    var next = submission.Change(existing);
                    if (next is null)
                    {
                        submission.Entry = existing is null ? null : WithRank(existing);
                        continue;
                    }

                    next = next with { Sequence = nextSequence() };
                    submission.Stored = next;
                    submission.Entry = WithRank(PutLocked(next));
                }
                catch (Exception e)
                {
                    // A change that refuses (a total out of range) fails its own caller only.
                    submission.Error = e;
                }
            }
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    private StoredScore PutLocked(StoredScore score)
    {
        var stored = score.Rank == 0 ? score : score with { Rank = 0 };
        var touchesTop = false;
        if (_byUser.TryGetValue(score.UserId, out var old))
        {
            var oldKey = RankKey.For(old, Ranking);
            touchesTop = Touches(oldKey);
            _tree.Remove(oldKey);
        }

        _byUser[score.UserId] = stored;
        var key = RankKey.For(stored, Ranking);
        _tree.Add(key, stored);
        if (touchesTop || Touches(key))
        {
            InvalidateTop();
        }

        return stored;
    }

    public void Remove(string userId)
    {
        _gate.EnterWriteLock();
        try
        {
            if (_byUser.Remove(userId, out var old))
            {
                var key = RankKey.For(old, Ranking);
                if (Touches(key))
                {
                    InvalidateTop();
                }

                _tree.Remove(key);
            }
        }
        finally
        {
            _gate.ExitWriteLock();
        }
    }

    public StoredScore? Find(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        _gate.EnterReadLock();
        try
        {
            return _byUser.TryGetValue(userId, out var score) ? WithRank(score) : null;
        }
        finally
        {
            _gate.ExitReadLock();
        }
    }

    public int RankOf(string userId)
    {
        _gate.EnterReadLock();
        try
        {
            return _byUser.TryGetValue(userId, out var score) ? _tree.CountLess(RankKey.For(score, Ranking)) + 1 : 0;
        }
        finally
        {
            _gate.ExitReadLock();
        }
    }

    /// <summary>
    /// The first <paramref name="count"/> entries, best first. The same array goes to every caller until a write
    /// changes one of those places, so callers may key their own renderings on it and must not modify it.
    /// </summary>
    public StoredScore[] Top(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var top = _top;
        if (top is not null && top.Requested == count)
        {
            return top.Items;
        }

        _gate.EnterReadLock();
        try
        {
            // Kept while still under the lock: no write can slip in between reading the tree and publishing it.
            var items = Ranked(0, _tree.RangeValues(0, count));
            _top = new TopPage(count, items);
            return items;
        }
        finally
        {
            _gate.ExitReadLock();
        }
    }

    /// <summary>Entries from the 0-based position <paramref name="start"/>, best first.</summary>
    public IReadOnlyList<StoredScore> Slice(int start, int count)
    {
        if (start == 0 && count > 0)
        {
            return Top(count);
        }

        _gate.EnterReadLock();
        try
        {
            return Ranked(start, _tree.RangeValues(start, count));
        }
        finally
        {
            _gate.ExitReadLock();
        }
    }

    /// <summary>The player's entry with up to <paramref name="range"/> entries on each side, clipped at both ends of the board.</summary>
    public IReadOnlyList<StoredScore> Around(string userId, int range)
    {
        _gate.EnterReadLock();
        try
        {
            if (!_byUser.TryGetValue(userId, out var score))
            {
                return [];
            }

            var position = _tree.CountLess(RankKey.For(score, Ranking));
            var start = Math.Max(0, position - range);
            var end = Math.Min(_tree.Count - 1, position + range);
            return Ranked(start, _tree.RangeValues(start, end - start + 1));
        }
        finally
        {
            _gate.ExitReadLock();
        }
    }

    // A change at this key moves an entry of the kept top page, or adds one to a page not yet full. While the page
    // is kept it holds the first entries of the board, so a key is on it exactly when it ranks at or above its last.
    private bool Touches(RankKey key) =>
        _top is { } top && (top.Items.Length < top.Requested || key.CompareTo(RankKey.For(top.Items[^1], Ranking)) <= 0);

    private void InvalidateTop() => _top = null;

    private StoredScore WithRank(StoredScore score) => score with { Rank = _tree.CountLess(RankKey.For(score, Ranking)) + 1 };

    private static StoredScore[] Ranked(int start, StoredScore[] entries)
    {
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i] = entries[i] with { Rank = start + i + 1 };
        }

        return entries;
    }

    private sealed record TopPage(int Requested, StoredScore[] Items);
}
