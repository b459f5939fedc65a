/*
 * Drives the menu through simulated key presses and checks where the focus lands, what the ring
 * shows and what Enter and Escape set off. A test brings the menu into a state by calling
 * MenuManager, waits for the slides to end, then presses keys and reads the KeyboardNavigator
 * found on the KeyboardFocus object. That navigator works within the focus scope on top, so the
 * panel that is open decides which controls Tab can reach. The waits matter: a key pressed while a
 * section is still sliding would meet controls that are about to leave.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Frontend.Tests;

/// <summary>The menu with the keyboard alone: a visible focus that reaches every control, Enter to press, Escape to go back.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class KeyboardTests
{
    private static KeyboardNavigator Navigator(MenuRig rig) => rig.Find("KeyboardFocus").GetComponent<KeyboardNavigator>()!;

    /// <summary>
    /// Each row pairs a label for failure messages with the calls that bring one panel to the top
    /// of a freshly started menu. The first row does nothing, because the sections are what the
    /// menu starts on. Panels opened through OpenClosePanel are looked up under Canvas first.
    /// </summary>
    public static TheoryData<string, Action<MenuManager>> Panels => new()
    {
        { "sections", _ => { } },
        { "one-player modes", m => m.OnePlayer() },
        { "two-player modes", m => m.TwoPlayers() },
        { "world map", m => { m.OnePlayer(); m.Campaign(); } },
        { "side menu", m => m.OpenCloseMenuPanel() },
        { "settings", m => m.OpenCloseSettings() },
        { "events", m => m.OpenCloseEvents() },
        { "exit dialog", m => m.ShowExitDialog() },
        { "word game", m => m.OpenCloseWordGame() },
        { "achievements", m => m.OpenClosePanel(m.Host.Find("Canvas")!.Find("AchievementsPanel")) },
        { "progress", m => m.OpenClosePanel(m.Host.Find("Canvas")!.Find("ProgressPanel")) },
        { "shop", m => m.OpenClosePanel(m.Host.Find("Canvas")!.Find("ShopPanel")) },
        { "leaderboard", m => m.OpenClosePanel(m.Host.Find("Canvas")!.Find("Leaderboard")) },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Tab_reaches_every_control_of_the_panel_on_top(string what, Action<MenuManager> open)
    {
        // The tutorial key at 0 lets Campaign open the map instead of the tutorial, and the unlock
        // of level 2 gives the map a second level button that can be used.
        using var rig = MenuRig.Start(s => { s.SetInt(Identifiers.tutorial, 0); s.SetInt(Identifiers.CampaignLevel(2), 1); });
        open(rig.Menu);
        rig.Seconds(1.2f);
        var navigator = Navigator(rig);
        var reachable = navigator.Reachable();
        Assert.True(reachable.Count >= 1, what + ": nothing to reach");

        var seen = new HashSet<Selectable>();
        // Tab is pressed once more than there are controls: with 3 reachable controls that makes 4
        // presses. The set absorbs the repeat, while the ring and the focus must hold on every
        // press, the wrap-around included.
        for (var i = 0; i <= reachable.Count; i++)
        {
            rig.Press(Key.Tab);
            Assert.True(navigator.RingShown && navigator.Focused is not null, what);
            seen.Add(navigator.Focused!);
        }

        // Equality works in both directions: a control that Tab skips fails the test, and so does
        // a focus that lands outside the reachable list.
        Assert.Equal(reachable.ToHashSet(), seen);
        // Every shown, interactable control of the panel is among them.
        var top = navigator.ActiveScope!.SceneObject;
        // The controls are gathered again from the scene tree, independently of Reachable, so that
        // a control the navigator itself overlooks is noticed.
        var all = new List<Selectable>();
        top.GetComponentsInChildren(all);
        // A control under a nested scope belongs to that scope and not to the active one, so it is
        // left out of the comparison.
        Assert.All(all.Where(s => s.IsInteractable() && NearestScope(s) == navigator.ActiveScope), s => Assert.Contains(s, seen));
    }

    [Fact]
    public void The_ring_follows_the_focused_control_and_hides_on_a_pointer_press()
    {
        using var rig = MenuRig.Start();
        rig.Seconds(0.5f);
        var navigator = Navigator(rig);
        rig.Press(Key.Down);
        var ring = rig.Find("FocusRing");
        Assert.True(ring.ActiveSelf);
        var focused = navigator.Focused!.SceneObject.RectTransform!.GetCanvasRect();
        var drawn = ring.RectTransform!.GetCanvasRect();
        // Centres are compared to one decimal place, and the ring has to be wider than the
        // control, so it frames the control instead of lying exactly on it.
        Assert.Equal(focused.Center.X, drawn.Center.X, 1);
        Assert.Equal(focused.Center.Y, drawn.Center.Y, 1);
        Assert.True(drawn.Width > focused.Width);

        rig.Host.Input.PushPointerDown(new System.Numerics.Vector2(5f, 630f));
        // The pushed pointer press is only queued input; one frame has to run before the ring can
        // react to it.
        rig.Host.Step(1, MenuRig.Frame);
        Assert.False(ring.ActiveSelf);
    }

    [Fact]
    public void Arrows_and_enter_reach_every_mode_from_the_first_section()
    {
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.tutorial, 0));
        rig.Seconds(0.5f);
        var navigator = Navigator(rig);

        rig.Press(Key.Down);
        Assert.Equal("OnePlayerButton", navigator.Focused!.Name);
        rig.Press(Key.Enter);
        // The slide to the one-player section has to end first, since the focus moves only once
        // the pressed button is gone.
        rig.Seconds(1.1f);
        // The pressed button slid away: the focus goes to what stands nearest, shown at once.
        Assert.Equal("EndlessButton", navigator.Focused!.Name);
        Assert.True(rig.Find("FocusRing").ActiveSelf);
        rig.Press(Key.Up);
        Assert.Equal("CampaignButton", navigator.Focused!.Name);
        rig.Press(Key.Down);
        Assert.Equal("EndlessButton", navigator.Focused!.Name);
        rig.Press(Key.Space);
        // A chosen mode opens the game after two seconds, so 2.1 seconds is just past the change
        // of scene.
        rig.Seconds(2.1f);

        Assert.True(rig.InGame);
        Assert.Equal("endless", rig.Settings.GetString(Identifiers.gameMode));
    }

    [Fact]
    public void A_level_is_chosen_and_started_from_the_map_with_the_keyboard()
    {
        using var rig = MenuRig.Start(s => { s.SetInt(Identifiers.tutorial, 0); s.SetInt(Identifiers.CampaignLevel(2), 1); });
        rig.Menu.OnePlayer();
        rig.Menu.Campaign();
        rig.Seconds(0.5f);
        var navigator = Navigator(rig);
        rig.Press(Key.Tab);
        // The loop ends only when Level2 has the focus. The unlock stored at the start makes that
        // button interactable; without it this condition could not be relied on.
        while (navigator.Focused!.Name != "Level2")
        {
            rig.Press(Key.Tab);
        }

        rig.Press(Key.Enter);
        // Choosing the level with Enter is what makes the start button usable, so this second
        // search has to come after it.
        while (navigator.Focused!.Name != "StartButton")
        {
            rig.Press(Key.Tab);
        }

        rig.Press(Key.Enter);
        rig.Seconds(2.1f);

        Assert.True(rig.InGame);
        Assert.Equal(("campaign", 2), (rig.Settings.GetString(Identifiers.gameMode), rig.Settings.GetInt(Identifiers.levelChosen)));
    }

    [Fact]
    public void Escape_closes_the_top_panel_goes_back_a_section_and_then_asks_to_exit()
    {
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.tutorial, 0));
        rig.Menu.OnePlayer();
        rig.Menu.Campaign();
        rig.Seconds(0.5f);

        // Each Escape undoes one layer. The first closes the map and leaves section 2 standing,
        // the second returns to section 1, and the third, with nothing left to go back to, opens
        // the exit dialog.
        rig.Press(Key.Back);
        rig.Seconds(0.6f);
        Assert.False(rig.Menu.SelectWorld!.ActiveSelf);
        Assert.Equal(2, rig.Menu.sectionActive);

        rig.Press(Key.Back);
        rig.Seconds(0.6f);
        Assert.Equal(1, rig.Menu.sectionActive);
        Assert.False(rig.Menu.exitDialog!.ActiveSelf);

        rig.Press(Key.Back);
        Assert.True(rig.Menu.exitDialog.ActiveSelf);
        rig.Press(Key.Tab);
        // The first Tab in the dialog lands on the refusing button, and Escape then closes the
        // dialog without asking the application to quit.
        Assert.Equal("NoButton", Navigator(rig).Focused!.Name);
        rig.Press(Key.Back);
        Assert.False(rig.Menu.exitDialog.ActiveSelf);
        Assert.False(rig.Host.Application.QuitRequested);
    }

    [Fact]
    public void Enter_on_exit_quits_and_a_slider_moves_with_left_and_right()
    {
        using var rig = MenuRig.Start();
        rig.Menu.OpenCloseSettings();
        rig.Seconds(0.3f);
        var navigator = Navigator(rig);
        var settings = rig.Find("SettingsPanel").GetComponent<SettingsPanel>()!;
        navigator.Focus(settings.musicVolume!);
        rig.Press(Key.Tab);
        // The Tab before this moves the focus on, so the slider is focused again; otherwise the
        // arrows would act on another control.
        navigator.Focus(settings.musicVolume!);
        var before = settings.musicVolume!.Value;
        rig.Press(Key.Left);
        rig.Press(Key.Left);
        // Each press of Left takes 0.1 off, so two presses turn 0.8 into 0.6, for example. The
        // stored setting must follow at once, without the panel being closed first.
        Assert.Equal(before - 0.2f, settings.musicVolume.Value, 3);
        Assert.Equal(before - 0.2f, rig.Settings.GetFloat(AudioSettings.musicVolume), 3);

        // Escape closes the settings, and the wait lets them go before the exit dialog becomes the
        // scope that Tab walks through.
        rig.Press(Key.Back);
        rig.Seconds(0.5f);
        rig.Menu.ShowExitDialog();
        rig.Press(Key.Tab);
        while (navigator.Focused!.Name != "YesButton")
        {
            rig.Press(Key.Tab);
        }

        rig.Press(Key.Enter);
        Assert.True(rig.Host.Application.QuitRequested);
    }

    [Fact]
    public void Enter_on_a_text_field_starts_typing_and_enter_again_gives_the_keys_back()
    {
        using var rig = MenuRig.Start();
        rig.Find("ShopButton").GetComponent<Button>()!.OnClick.Invoke();
        rig.Seconds(0.5f);
        // Player 2's panel has the name field.
        rig.Find("SwitchButton").GetComponent<Button>()!.OnClick.Invoke();
        rig.Seconds(0.8f);
        var navigator = Navigator(rig);
        var field = navigator.Reachable().OfType<InputField>().First();
        rig.Press(Key.Tab);
        navigator.Focus(field);

        rig.Press(Key.Enter);
        // Focus exists twice here: the navigator's focus marks the control, while the Ui's focused
        // field receives text. Enter joins the two, and until Enter is pressed again Tab must not
        // move the navigator away.
        Assert.Same(field, rig.Host.Ui.FocusedField);
        rig.Host.Input.PushText("Zed");
        rig.Press(Key.Tab);
        Assert.Same(field, navigator.Focused);
        rig.Press(Key.Enter);

        Assert.Null(rig.Host.Ui.FocusedField);
        // Only the end of the value is compared, because the field may already hold a name before
        // the typing starts.
        Assert.EndsWith("Zed", field.Value, StringComparison.Ordinal);
        rig.Press(Key.Tab);
        Assert.NotSame(field, navigator.Focused);
    }

    /// <summary>
    /// Climbs from the control's own object through its parents and returns the first scope met, so
    /// an inner scope wins over an outer one. A control under no scope gives null, which does not
    /// match the active scope in the comparison above.
    /// </summary>
    private static FocusScope? NearestScope(Selectable s)
    {
        for (var o = s.SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<FocusScope>() is { } scope)
            {
                return scope;
            }
        }

        return null;
    }
}
