/*
 * Measures the menu's panels and buttons in canvas coordinates and compares their edges with the
 * top bar and the banner strip. Vertical positions grow downwards, so lying above something means
 * having a Bottom no greater than its Top. Panels are switched on, given time to settle and only
 * then measured. One further test compares colours instead of positions, for the captions of the
 * world tabs.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Ui;

namespace Orbitrek.Frontend.Tests;

/// <summary>Where the menu's panels lie on the canvas: clear of the ad banner strip and of the top bar.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class PanelLayoutTests
{
    /// <summary>
    /// Each name must belong to an object with a child called Panel, because it is that child's
    /// rectangle which is measured, not the root's.
    /// </summary>
    public static TheoryData<string> Panels => new()
    {
        "SelectWorld", "AchievementsPanel", "ProgressPanel", "SettingsPanel", "Leaderboard", "TokenShopPanel", "EventsPanel", "ExitDialog",
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_panel_and_every_control_on_it_lie_between_the_top_bar_and_the_banner(string name)
    {
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.tutorial, 0));
        var banner = rig.Find("BannerArea").RectTransform!.GetCanvasRect();
        // The larger Bottom is the lower edge, so the panel has to clear whichever of the two
        // buttons reaches further down.
        var topBar = Math.Max(rig.Find("MenuButton").RectTransform!.GetCanvasRect().Bottom, rig.Find("OpenTokenShop").RectTransform!.GetCanvasRect().Bottom);
        Assert.Equal(640f, banner.Bottom, 0.01f);
        Assert.Equal(PlatformSetup.BannerHeight, banner.Height, 0.01f);

        var root = rig.Find(name);
        // The root is switched on directly, without the menu's open methods, so one test body
        // serves panels that open in different ways.
        root.SetActive(true);
        rig.Seconds(1f);
        var panel = root.Find("Panel")!.RectTransform!.GetCanvasRect();

        Assert.True(panel.Bottom <= banner.Top, $"{name} ends at {panel.Bottom}, the banner starts at {banner.Top}");
        Assert.True(panel.Top >= topBar, $"{name} starts at {panel.Top}, the top bar ends at {topBar}");
        foreach (var button in ButtonsOf(root))
        {
            var r = button.SceneObject.RectTransform!.GetCanvasRect();
            // Only the top and bottom edges are checked; a button reaching past the panel's side
            // would not fail here.
            Assert.True(r.Top >= panel.Top && r.Bottom <= panel.Bottom, $"{button.SceneObject.Name} of {name} ({r}) leaves the panel ({panel})");
        }
    }

    [Fact]
    public void The_side_menus_buttons_stay_above_the_banner()
    {
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.tutorial, 0));
        var banner = rig.Find("BannerArea").RectTransform!.GetCanvasRect();
        rig.Menu.OpenCloseMenuPanel();
        rig.Seconds(1f);

        foreach (var button in ButtonsOf(rig.Find("MenuPanel")))
        {
            var r = button.SceneObject.RectTransform!.GetCanvasRect();
            Assert.True(r.Bottom <= banner.Top, $"{button.SceneObject.Name} ends at {r.Bottom}, the banner starts at {banner.Top}");
        }
    }

    /// <summary>
    /// Collects the buttons below the root and insists on at least one, since a loop over an empty
    /// list would let the layout tests pass without measuring anything.
    /// </summary>
    private static List<Button> ButtonsOf(SceneObject root)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        return buttons;
    }

    [Fact]
    public void The_world_tabs_captions_are_readable_on_the_selected_and_the_locked_tab()
    {
        // No world unlock is stored, so world 1 is the selected tab and worlds 2 and 3 are locked;
        // the colour of an unlocked but unselected tab does not occur here.
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.tutorial, 0));
        rig.Menu.OnePlayer();
        rig.Menu.Campaign();
        rig.Seconds(3f);

        for (var w = 1; w <= 3; w++)
        {
            var tab = rig.Find("TabWorld" + w);
            var face = tab.GetComponent<Image>()!.Color;
            var caption = tab.Find("Caption")!.GetComponent<Text>()!.Color;
            Assert.True(NeonTheme.Contrast(caption, face) >= 4.5, $"world {w}: contrast {NeonTheme.Contrast(caption, face):0.0}");
        }
    }
}
