namespace Quillmark.Server.Leaderboards;

/// <summary>Position of a score on its board: smaller keys rank higher. The order value is the score, negated for highest-first boards.</summary>
public readonly record struct RankKey(double OrderValue, long Sequence) : IComparable<RankKey>
{
    public static RankKey For(StoredScore score, LeaderboardRanking ranking) =>
        new(ranking == LeaderboardRanking.HighestToLowest ? -score.Value : score.Value, score.Sequence);

    public int CompareTo(RankKey other)
    {
        var byValue = OrderValue.CompareTo(other.OrderValue);
        return byValue != 0 ? byValue : Sequence.CompareTo(other.Sequence);
    }
}
