/*
 * Declares the leaderboard calls: finding boards, submitting and reading scores, and fetching
 * daily seeds and recorded runs. AOTLeaderboardPlugin implements it by forwarding each call to a
 * proxy under the method's name. The leaderboard records used here are listed in
 * LeaderboardResolver, so a method with a new record type needs a row there before that resolver
 * answers for it.
 */
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.QueryBuilder.Operations.Criteria;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>The server's leaderboard plugin.</summary>
[QuillmarkPlugin(11)]
public interface ILeaderboardPlugin : IPlugin
{
    [QuillmarkMethod(1)]
    Task<LeaderboardCollectionResult> FilterLeaderboards(CriterionContainer criterion);

    [QuillmarkMethod(2)]
    Task<LeaderboardResult> GetLeaderboard(string shortCode);

    [QuillmarkMethod(3)]
    Task<ScoreResult> SubmitScore(InsertScoreCommand insertScoreCommand);

    [QuillmarkMethod(4)]
    Task<ScoreCollectionResult> FilterScores(ScoreQueryFilter filter);

    [QuillmarkMethod(5)]
    Task<ScoreCollectionResult> GetHighScore(HighScoreQuery query);

    [QuillmarkMethod(6)]
    Task<ScoreResult> GetUserScore(UserScoreQuery query);

    /// <summary>
    /// Answers with a bare array and not a ScoreCollectionResult, which is why LeaderboardResolver
    /// lists ScoreResult[] as a type of its own.
    /// </summary>
    [QuillmarkMethod(7)]
    Task<ScoreResult[]> GetScoresAroundUser(ScoresSurroundingUserQuery query);

    [QuillmarkMethod(8)]
    Task<ScoreResult[]> GetScoresAroundMe(ScoresSurroundingMeQuery query);

    [QuillmarkMethod(9)]
    Task<ScoreResult> GetMyScore(UserScoreQuery query);

    [QuillmarkMethod(10)]
    Task<DailySeedResult> GetDailySeed(DailySeedQuery query);

    /// <summary>The only way onto a board that ranks verified runs; plain submissions are refused there.</summary>
    [QuillmarkMethod(11)]
    Task<ScoreResult> SubmitVerifiedScore(VerifiedScoreCommand command);

    [QuillmarkMethod(12)]
    Task<RunResult> GetRun(RunQuery query);
}
