/*
 * Builds a leaderboard row by hand on a bare GameHost, assigns its three labels and checks the
 * text LoadData writes into them.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Leaderboard;

namespace Orbitrek.Frontend.Tests;

public class GlobalDataTests
{
    [Fact]
    public void LoadData_fills_the_three_labels_in_decimal()
    {
        using var host = new GameHost(new GameHostOptions { Log = new RecordingLog() });
        var row = host.CreateObject("Row");
        var data = row.AddComponent<GlobalData>();
        data.rank = row.CreateChild("Rank").AddComponent<Text>();
        data.username = row.CreateChild("Name").AddComponent<Text>();
        data.score = row.CreateChild("Score").AddComponent<Text>();

        // The negative score shows that the minus sign is kept and that thousands get no
        // separator.
        data.LoadData(12, "Ada Lovelace", -3040);

        Assert.Equal("12", data.rank.Value);
        Assert.Equal("Ada Lovelace", data.username.Value);
        Assert.Equal("-3040", data.score.Value);
    }
}
