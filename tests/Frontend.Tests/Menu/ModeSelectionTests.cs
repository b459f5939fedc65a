/*
 * Calls the menu's choices as a player would and checks the mode, world and level left in the
 * settings and the moment the game scene opens. A choice stores its values, then waits two seconds
 * of simulated time before leaving, so tests look at both sides of that wait and press other modes
 * within it. Whether the tutorial key is 0 decides if Campaign and CoOp lead to the map or to the
 * tutorial. Further tests cover the moves between sections, the pages opened outside the game and
 * the values the menu repairs as it starts.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Frontend.Tests;

/// <summary>Choosing players and modes: what is stored, what is forced, and that the menu leaves once.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class ModeSelectionTests
{
    private static void TutorialDone(SettingsStore s) => s.SetInt(Identifiers.tutorial, 0);

    /// <summary>
    /// Columns: label, first launch, choices, then the expected mode, world and level. A 7 means
    /// the mode left the stored number alone, as versus, endless and daily do; the tutorial resets
    /// both to 0, and a start from the map writes the chosen 1 and 1.
    /// </summary>
    public static TheoryData<string, bool, Action<MenuManager>, string, int, int> Modes => new()
    {
        { "campaign on first launch", true, m => { m.OnePlayer(); m.Campaign(); }, "tutorial", 0, 0 },
        { "co-op on first launch", true, m => { m.TwoPlayers(); m.CoOp(); }, "tutorial", 0, 0 },
        { "versus", false, m => { m.TwoPlayers(); m.Versus(); }, "versus", 7, 7 },
        { "endless", false, m => { m.OnePlayer(); m.Endless(); }, "endless", 7, 7 },
        { "daily", false, m => { m.OnePlayer(); m.Daily(); }, "daily", 7, 7 },
        { "campaign level 1 from the map", false, m => { m.OnePlayer(); m.Campaign(); m.ChooseLevel(1); m.PlayMaps(); }, "campaign", 1, 1 },
        { "co-op level 1 from the map", false, m => { m.TwoPlayers(); m.CoOp(); m.ChooseLevel(1); m.PlayMaps(); }, "coop", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_mode_stores_its_choice_and_opens_the_game_two_seconds_later(string what, bool firstLaunch, Action<MenuManager> choose, string mode, int world, int level)
    {
        using var rig = MenuRig.Start(s =>
        {
            if (!firstLaunch)
            {
                TutorialDone(s);
            }

            // 7 is not a world the map offers, so finding it afterwards shows that the mode did
            // not write the value.
            s.SetInt(Identifiers.worldChosen, 7);
            s.SetInt(Identifiers.levelChosen, 7);
        });

        choose(rig.Menu);
        // 1.9 and then 2.1 seconds bracket the two-second wait, so leaving too early fails as well
        // as leaving too late.
        rig.Seconds(1.9f);
        Assert.False(rig.InGame, what + ": left before the two seconds");
        rig.Seconds(0.2f);

        Assert.True(rig.InGame, what);
        Assert.Equal((mode, world, level),
            (rig.Settings.GetString(Identifiers.gameMode), rig.Settings.GetInt(Identifiers.worldChosen), rig.Settings.GetInt(Identifiers.levelChosen)));
    }

    /// <summary>
    /// The flag tells whether the map is open on return, and the number is the active section: 2
    /// for one player, 3 for two players, 1 for the first. Endless has no map, so the menu starts
    /// at the beginning.
    /// </summary>
    public static TheoryData<string, Action<MenuManager>, bool, int> Returns => new()
    {
        { "campaign through the tutorial", m => { m.OnePlayer(); m.Campaign(); }, true, 2 },
        { "co-op through the tutorial", m => { m.TwoPlayers(); m.CoOp(); }, true, 3 },
        { "endless", m => { m.OnePlayer(); m.Endless(); }, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void Back_from_a_run_the_menu_opens_on_the_map_of_the_mode_the_player_left_from(string what, Action<MenuManager> choose, bool map, int section)
    {
        // No tutorial key is stored, so Campaign and CoOp take the way through the tutorial,
        // though the player asked for a map.
        using var rig = MenuRig.Start();
        choose(rig.Menu);
        rig.Seconds(2.1f);
        Assert.True(rig.InGame, what);

        // The tutorial was finished or skipped (or the run left for the menu): the menu is loaded again.
        rig.Settings.SetInt(Identifiers.tutorial, 0);
        // The same host loads the menu again with its settings kept. Menu looks up the manager on
        // each use, so the lines below read the new scene's manager.
        rig.Host.LoadScene(MenuSceneBuilder.SceneIndex);
        rig.Seconds(0.5f);
        Assert.Equal(map, rig.Menu.SelectWorld!.ActiveSelf);
        Assert.Equal(section, rig.Menu.sectionActive);
    }

    [Fact]
    public void Two_modes_pressed_within_the_wait_leave_once_with_the_first_choice()
    {
        using var rig = MenuRig.Start(TutorialDone);
        rig.Menu.OnePlayer();
        rig.Menu.Endless();
        rig.Seconds(0.5f);
        rig.Menu.Daily();
        rig.Menu.Versus();
        // Counted from the first choice this is 2.7 seconds, past even a wait begun anew by Daily
        // or Versus at 0.5, so a late second departure would show up in the log.
        rig.Seconds(2.2f);

        Assert.True(rig.InGame);
        Assert.Equal("endless", rig.Settings.GetString(Identifiers.gameMode));
        // The read falls back to 1, so a missing key passes too. It fails only if the ignored
        // Daily press used up the day's run.
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.dailyAvailable, 1));
        Assert.Single(rig.Log.Lines, l => l.Text.StartsWith("Mode chosen", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_quick_one_player_choices_start_one_transition()
    {
        using var rig = MenuRig.Start();
        rig.Menu.OnePlayer();
        rig.Seconds(0.4f);
        rig.Menu.Back();
        rig.Menu.OnePlayer();

        // Back took effect during the slide, but the second OnePlayer was refused because the
        // first slide was still running. At 1.1 seconds the slide is over and the same call
        // changes the section at once.
        Assert.Equal(1, rig.Menu.sectionActive);
        rig.Seconds(0.7f);
        rig.Menu.OnePlayer();
        Assert.Equal(2, rig.Menu.sectionActive);
    }

    [Fact]
    public void Sections_follow_the_player_count_and_back()
    {
        using var rig = MenuRig.Start();
        rig.Seconds(0.5f);
        Assert.True(rig.Find("FirstSection").ActiveSelf);
        Assert.False(rig.Find("SecondSection").ActiveSelf);

        rig.Menu.OnePlayer();
        rig.Seconds(1f);
        // The order is first, second, third and fifth section. One player shows the second and
        // fifth, two players the third and fourth, the latter checked separately below.
        Assert.Equal((false, true, false, true), Shown(rig));

        rig.Menu.Back();
        rig.Seconds(1f);
        rig.Menu.TwoPlayers();
        rig.Seconds(1f);
        Assert.Equal((false, false, true, false), Shown(rig));
        Assert.True(rig.Find("FourthSection").ActiveSelf);
    }

    [Fact]
    public void The_privacy_and_store_pages_open_the_build_s_addresses()
    {
        // The addresses are set before the menu is built, since they decide whether the store
        // button exists. Disposal runs in reverse order, so the rig goes before the addresses are
        // restored.
        using var addresses = BuildAddresses.Both();
        using var rig = MenuRig.Start();
        Assert.NotNull(rig.FindAnywhere("StorePageButton"));
        rig.Menu.OpenPrivacyPolicy();
        rig.Menu.OpenGamePage();

        Assert.Equal([new Uri(BuildAddresses.Privacy), new Uri(BuildAddresses.Store)], rig.Urls.Opened);
    }

    [Fact]
    public void Without_addresses_the_privacy_policy_is_the_shipped_page_and_there_is_no_store_button()
    {
        using var addresses = BuildAddresses.None();
        using var rig = MenuRig.Start();
        Assert.Null(rig.FindAnywhere("StorePageButton"));
        Assert.NotNull(rig.FindAnywhere("PrivacyButton"));
        rig.Menu.OpenPrivacyPolicy();
        rig.Menu.OpenGamePage();

        // A single opened page shows that OpenGamePage did nothing without an address; the one
        // entry is the privacy policy, as a file path and not a web page.
        var opened = Assert.Single(rig.Urls.Opened);
        Assert.True(opened.IsFile, opened.ToString());
        Assert.Equal(Path.GetFullPath(Identifiers.privacyPolicyFile), opened.LocalPath);
        Assert.StartsWith("# Orbitrek privacy policy", File.ReadAllText(opened.LocalPath), StringComparison.Ordinal);
    }

    [Fact]
    public void The_menu_starts_running_even_after_a_paused_run_and_makes_lives_non_negative()
    {
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.extraLivesCount, -3));
        // Time is stopped after the first start and the scene loaded again, so a scale of 1 can
        // only come from the menu's own start.
        rig.Host.TimeScale = 0f;
        rig.Host.LoadScene(1);
        rig.Seconds(0.1f);

        Assert.Equal(1f, rig.Host.TimeScale);
        // The sign is dropped, turning -3 into 3, and the count is not reset to 0.
        Assert.Equal(3, rig.Settings.GetInt(Identifiers.extraLivesCount));
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.activeScene));
        Assert.Equal("futuristic", rig.Settings.GetString("WORD"));
    }

    private static (bool, bool, bool, bool) Shown(MenuRig rig) =>
        (rig.Find("FirstSection").ActiveSelf, rig.Find("SecondSection").ActiveSelf, rig.Find("ThirdSection").ActiveSelf, rig.Find("FifthSection").ActiveSelf);
}
