/*
 * Writes one table row's values into its labels, skipping a label that is not set. Numbers are
 * formatted culture-independently; the name is written as given, so callers pass it through
 * LeaderboardRows.ShownName first.
 */
using System.Globalization;
using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend.Leaderboard;

/// <summary>One row of a leaderboard table: rank, user name and score labels.</summary>
public class GlobalData : Component
{
    public Text? rank;
    public Text? username;
    public Text? score;

    public void LoadData(int rank, string username, int score)
    {
        if (this.rank != null)
        {
            this.rank.Value = rank.ToString(CultureInfo.InvariantCulture);
        }

        if (this.username != null)
        {
            this.username.Value = username;
        }

        if (this.score != null)
        {
            this.score.Value = score.ToString(CultureInfo.InvariantCulture);
        }
    }
}
