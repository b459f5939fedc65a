using Quillmark.Server.Search;

namespace Quillmark.Server.Leaderboards;

/// <summary>
/// Where the ranking of each board version lives: in this process, or shared by several nodes. Either way the
/// store holds the durable scores, a submission is durable before it is ranked, and it is ranked before the
/// caller hears of it.
/// </summary>
public interface IScoreRanking : IAsyncDisposable
{
    /// <summary>Readies the ranking of a version at start (loading or checking it), so the first reader does not pay for it.</summary>
    Task PrepareAsync(LeaderboardDefinition definition, int version);

    /// <summary>Lets <paramref name="change"/> turn the player's entry (null when none) into the next one (null keeps it), stores and ranks it, and returns the entry with its rank.</summary>
    Task<StoredScore> SubmitAsync(LeaderboardDefinition definition, string userId, Func<StoredScore?, StoredScore?> change);

    /// <summary>Entries from the 0-based position <paramref name="start"/>, best first, with the number of entries on the board.</summary>
    Task<RecordPage<StoredScore>> PageAsync(LeaderboardDefinition definition, int version, int start, int count);

    Task<StoredScore?> FindAsync(LeaderboardDefinition definition, int version, string userId);

    /// <summary>The player's entry with up to <paramref name="range"/> entries on each side, clipped at both ends; empty without an entry.</summary>
    Task<IReadOnlyList<StoredScore>> AroundAsync(LeaderboardDefinition definition, int version, string userId, int range);

    /// <summary>The ranks of the given players (0 for one without an entry).</summary>
    Task<IReadOnlyList<int>> RanksOfAsync(LeaderboardDefinition definition, int version, IReadOnlyList<string> userIds);

    /// <summary>Takes the player's entry, already deleted from the store, out of the version's ranking.</summary>
    Task RemoveAsync(LeaderboardDefinition definition, int version, string userId);

    /// <summary>A board moved to a new version; rankings of other versions may be let go.</summary>
    void Rolled(LeaderboardDefinition definition);
}
