/*
 * Maps the field names clients search on to store columns and their types, together with the order
 * of the results. LeaderboardService passes these sets to SqlSearchBuilder along with the client's
 * criterion.
 */
using Quillmark.Server.Search;

namespace Quillmark.Server.Leaderboards;

/// <summary>The fields clients may search leaderboards and scores on, named as in their records.</summary>
public static class LeaderboardSearchFields
{
    public static readonly SearchFieldSet Leaderboards = new(
        "leaderboards",
        "short_code ASC",
        new SearchField("ShortCode", "short_code", SearchFieldType.Text),
        new SearchField("Name", "name", SearchFieldType.Text),
        new SearchField("Description", "description", SearchFieldType.Text),
        new SearchField("ResetType", "reset_type", SearchFieldType.Enumeration),
        new SearchField("Mode", "mode", SearchFieldType.Enumeration),
        new SearchField("RankingType", "ranking_type", SearchFieldType.Enumeration),
        new SearchField("CurrentVersion", "current_version", SearchFieldType.Number),
        new SearchField("FirstAvailableVersion", "first_available_version", SearchFieldType.Number));

    /// <summary>
    /// Ties go to the lower sequence, as in the ranking: of two scores of 100 numbered 7 and 9,
    /// number 7 comes first.
    /// </summary>
    public static readonly SearchFieldSet ScoresHighestFirst = Scores("value DESC, sequence ASC");

    public static readonly SearchFieldSet ScoresLowestFirst = Scores("value ASC, sequence ASC");

    /// <summary>
    /// Keeps search results in the board's own direction; any value other than HighestToLowest gets
    /// lowest first.
    /// </summary>
    public static SearchFieldSet ScoresFor(LeaderboardRanking ranking) =>
        ranking == LeaderboardRanking.HighestToLowest ? ScoresHighestFirst : ScoresLowestFirst;

    /// <summary>
    /// Both directions share these fields, so a field added here becomes searchable on either kind
    /// of board.
    /// </summary>
    private static SearchFieldSet Scores(string order) => new(
        "scores",
        order,
        new SearchField("UserId", "user_id", SearchFieldType.Text),
        new SearchField("Value", "value", SearchFieldType.Number),
        new SearchField("DateInserted", "inserted_at", SearchFieldType.Instant));
}
