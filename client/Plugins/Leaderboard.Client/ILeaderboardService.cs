/*
 * Defines what the game can ask of leaderboards: find boards, submit scores, and read pages,
 * single entries, neighbours, daily seeds and recorded runs. Most operations come as a plain form
 * and a generic form, where TProperty selects the typed Leaderboard, Score or ScoreEntry model.
 * ILeaderboardPlugin declares the corresponding server calls, which mostly return bare records,
 * while the operations here wrap client models in an OperationResult or CollectionResult. Callers
 * should therefore check the result before using its data.
 */
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.QueryBuilder.Search;

namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>
/// The leaderboard operations the game calls. Every operation completes with a result, failed ones included;
/// forms without a version ask for the board's current version.
/// </summary>
public interface ILeaderboardService
{
    /// <summary>
    /// Searches boards, whereas the Search overloads that also take a short code look through
    /// scores; the type of the restriction keeps them apart.
    /// </summary>
    Task<CollectionResult<Leaderboard>> Search(IRestriction<Leaderboard> restriction);

    Task<CollectionResult<Leaderboard<TProperty>>> Search<TProperty>(IRestriction<Leaderboard<TProperty>> restriction);

    Task<OperationResult<Leaderboard>> GetLeaderboard(string shortCode);

    Task<OperationResult<Leaderboard<TProperty>>> GetLeaderboard<TProperty>(string shortCode);

    Task<CollectionResult<Leaderboard>> GetLeaderboards();

    Task<CollectionResult<Leaderboard<TProperty>>> GetLeaderboards<TProperty>();

    /// <summary>
    /// The score that comes back need not equal the one submitted: a board's LeaderboardMode
    /// decides how a submission combines with the stored score, for instance by adding to it or
    /// keeping the higher value.
    /// </summary>
    Task<OperationResult<Score>> SubmitScore(ScoreEntry score);

    Task<OperationResult<Score<TProperty>>> SubmitScore<TProperty>(ScoreEntry<TProperty> score);

    Task<CollectionResult<Score>> Search(IRestriction<ScoreQuery> restriction, string leaderboardShortCode);

    /// <summary>
    /// Names one version explicitly, which allows a search of a board's scores from before its last
    /// reset.
    /// </summary>
    Task<CollectionResult<Score>> Search(IRestriction<ScoreQuery> restriction, string leaderboardShortCode, int leaderboardVersion);

    Task<CollectionResult<Score<TProperty>>> Search<TProperty>(IRestriction<ScoreQuery<TProperty>> restriction, string leaderboardShortCode);

    Task<CollectionResult<Score<TProperty>>> Search<TProperty>(IRestriction<ScoreQuery<TProperty>> restriction, string leaderboardShortCode, int leaderboardVersion);

    /// <summary>
    /// HighScoreQuery counts pages from 0, best entries first, so with perPage 10 its page 2 covers
    /// entries 21 to 30.
    /// </summary>
    Task<CollectionResult<Score>> GetHighScores(string leaderboardShortCode, int page, int perPage);

    /// <summary>
    /// The version comes before page and perPage here, but last in the other versioned operations.
    /// All three are integers, so a wrong order still compiles.
    /// </summary>
    Task<CollectionResult<Score>> GetHighScores(string leaderboardShortCode, int leaderboardVersion, int page, int perPage);

    Task<CollectionResult<Score<TProperty>>> GetHighScores<TProperty>(string leaderboardShortCode, int page, int perPage);

    Task<CollectionResult<Score<TProperty>>> GetHighScores<TProperty>(string leaderboardShortCode, int leaderboardVersion, int page, int perPage);

    /// <summary>
    /// Takes no user id because it concerns the calling player; GetScoreForUser is the form for a
    /// named player.
    /// </summary>
    Task<OperationResult<Score>> GetMyScore(string leaderboardShortCode);

    Task<OperationResult<Score>> GetMyScore(string leaderboardShortCode, int leaderboardVersion);

    Task<OperationResult<Score<TProperty>>> GetMyScore<TProperty>(string leaderboardShortCode);

    Task<OperationResult<Score<TProperty>>> GetMyScore<TProperty>(string leaderboardShortCode, int leaderboardVersion);

    /// <summary>
    /// The user id comes first and the board's short code second; both are strings, so the compiler
    /// does not notice a swap.
    /// </summary>
    Task<OperationResult<Score>> GetScoreForUser(string userId, string leaderboardShortCode);

    Task<OperationResult<Score>> GetScoreForUser(string userId, string leaderboardShortCode, int leaderboardVersion);

    Task<OperationResult<Score<TProperty>>> GetScoreForUser<TProperty>(string userId, string leaderboardShortCode);

    Task<OperationResult<Score<TProperty>>> GetScoreForUser<TProperty>(string userId, string leaderboardShortCode, int leaderboardVersion);

    /// <summary>
    /// The range counts entries on each side of the player, so a range of 2 gives at most 5
    /// entries: two before, the player's own and two after. Near either end of the board there are
    /// fewer.
    /// </summary>
    Task<OperationResult<IReadOnlyList<Score>>> GetScoresSurroundingUser(string userId, int range, string leaderboardShortCode);

    Task<OperationResult<IReadOnlyList<Score>>> GetScoresSurroundingUser(string userId, int range, string leaderboardShortCode, int leaderboardVersion);

    Task<OperationResult<IReadOnlyList<Score<TProperty>>>> GetScoresSurroundingUser<TProperty>(string userId, int range, string leaderboardShortCode);

    Task<OperationResult<IReadOnlyList<Score<TProperty>>>> GetScoresSurroundingUser<TProperty>(string userId, int range, string leaderboardShortCode, int leaderboardVersion);

    /// <summary>
    /// Same window as GetScoresSurroundingUser, but centred on the calling player, so no user id is
    /// passed.
    /// </summary>
    Task<OperationResult<IReadOnlyList<Score>>> GetScoresSurroundingMe(int range, string leaderboardShortCode);

    Task<OperationResult<IReadOnlyList<Score>>> GetScoresSurroundingMe(int range, string leaderboardShortCode, int leaderboardVersion);

    Task<OperationResult<IReadOnlyList<Score<TProperty>>>> GetScoresSurroundingMe<TProperty>(int range, string leaderboardShortCode);

    Task<OperationResult<IReadOnlyList<Score<TProperty>>>> GetScoresSurroundingMe<TProperty>(int range, string leaderboardShortCode, int leaderboardVersion);

    /// <summary>Today's seed of a daily board (its climb is the same for every player all UTC day).</summary>
    Task<OperationResult<DailySeed>> GetDailySeed(string leaderboardShortCode);

    /// <summary>Submits a score with its run; a board that ranks verified runs replays it before ranking it.</summary>
    Task<OperationResult<Score>> SubmitVerifiedScore(VerifiedScoreEntry score);

    /// <summary>The run behind a player's entry on the current version of a board.</summary>
    Task<OperationResult<RecordedRun>> GetRun(string userId, string leaderboardShortCode);

    /// <summary>The run behind a player's entry on one version of a board.</summary>
    Task<OperationResult<RecordedRun>> GetRun(string userId, string leaderboardShortCode, int leaderboardVersion);
}
