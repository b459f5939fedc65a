/*
 * Starts the menu on stored state that is empty, or holds a single score, and reads the texts and
 * active flags a player would meet there. Each test opens its own rig, lets simulated time pass so
 * the screens can fill themselves, then inspects the components directly. The state a test needs
 * goes into the settings through the callback of Start, which runs before the menu scene is
 * loaded.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Leaderboard;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Frontend.Tests;

/// <summary>Screens with nothing to show yet say so, instead of rows of zeros, empty bars and dead buttons.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class EmptyStateTests
{
    [Fact]
    public void A_guest_before_any_run_sees_the_local_board_say_so_and_no_empty_row_or_pager_on_the_global_one()
    {
        using var rig = MenuRig.Start();
        rig.Seconds(0.2f);
        var screen = rig.Host.FindComponent<Leaderboard>()!;

        Assert.Equal(Leaderboard.NoLocalScores, screen.localHeader!.Value);
        screen.ChangePanel(1);
        // On the global panel the player's own row and its heading are both switched off, so no
        // heading is left standing over an empty row.
        Assert.False(screen.myScore!.SceneObject.ActiveSelf);
        Assert.False(rig.Find("MyScoreHeader").ActiveSelf);
        Assert.False(screen.previousPage!.SceneObject.ActiveSelf || screen.nextPage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_local_board_keeps_its_heading_once_a_score_is_stored()
    {
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.LeaderboardKey(1), 12));
        rig.Seconds(0.2f);

        Assert.Equal(Leaderboard.LocalHeading, rig.Host.FindComponent<Leaderboard>()!.localHeader!.Value);
    }

    [Theory]
    [InlineData(true, "CAMPAIGN MAP")]
    [InlineData(false, "CO-OP MAP")]
    public void The_map_is_titled_by_its_mode(bool campaign, string title)
    {
        // With the tutorial key at 0, Campaign and CoOp open the map; on a first launch they would
        // lead into the tutorial and there would be no title to read.
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.tutorial, 0));
        if (campaign)
        {
            rig.Menu.OnePlayer();
            rig.Menu.Campaign();
        }
        else
        {
            rig.Menu.TwoPlayers();
            rig.Menu.CoOp();
        }

        rig.Seconds(0.5f);

        Assert.Equal(title, rig.Menu.SelectWorld!.Find("Panel/Title")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_achievement_description_carries_the_achievement_s_name()
    {
        using var rig = MenuRig.Start();
        var panel = rig.Find("AchievementsPanel");
        rig.Menu.OpenClosePanel(panel);
        rig.Seconds(0.5f);
        var loader = panel.GetComponent<AchievementLoader>()!;
        // Ids count from 1 while the name list counts from 0, hence the id - 1 below. Hidden
        // achievements are passed over, so the test takes the first id whose name may be shown.
        var id = Enumerable.Range(1, AchievementLoader.achievementNames.Count).First(i => !AchievementLoader.hiddenAchievementsID.Contains(i));
        loader.OpenAchievementsInfo(id);
        rig.Seconds(0.1f);

        var title = loader.achievementsInfo!.GetChild(1).Find("Title")!.GetComponent<Text>()!.Value;
        Assert.StartsWith(AchievementLoader.achievementNames[id - 1], title, StringComparison.Ordinal);
        Assert.EndsWith("(LOCKED)", title, StringComparison.Ordinal);
    }
}
