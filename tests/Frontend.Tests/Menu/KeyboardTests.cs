using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Account;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Frontend.Tests;

/// <summary>The menu with the keyboard alone: a visible focus that reaches every control, Enter to press, Escape to go back.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class KeyboardTests
{
    private static MenuAccount Account(GameHost host) => host.Find("Canvas")!.Find("AccountPanel")!.GetComponent<MenuAccount>()!;

    private static KeyboardNavigator Navigator(MenuRig rig) => rig.Find("KeyboardFocus").GetComponent<KeyboardNavigator>()!;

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
        { "account", m => Account(m.Host).Open() },
        { "log in form", m => { var a = Account(m.Host); a.Open(); a.OpenForm(1); } },
        { "register form", m => { var a = Account(m.Host); a.Open(); a.OpenForm(2); } },
    };

    [Fact]
    public void The_register_form_is_filled_and_confirmed_by_keyboard_alone()
    {
        using var rig = MenuRig.Start();
        var account = Account(rig.Host);
        account.Open();
        account.OpenForm(2);
        rig.Seconds(1.2f);
        var confirmed = 0;
        account.confirmButton[1].OnClick.AddListener(() => confirmed++);

        rig.Press(Key.Tab);
        Assert.Same(account.registerInput[0], rig.Host.Ui.FocusedField);
        foreach (var (text, next) in new[] { ("kb user", Key.Tab), ("secret1", Key.Enter), ("secret1", Key.Enter) })
        {
            rig.Host.Input.PushText(text);
            rig.Press(next);
        }

        Assert.Equal(("kb user", "secret1", "secret1"), (account.registerInput[0].Value, account.registerInput[1].Value, account.registerInput[2].Value));
        Assert.Equal(1, confirmed);
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Tab_reaches_every_control_of_the_panel_on_top(string what, Action<MenuManager> open)
    {
        using var rig = MenuRig.Start(s => { s.SetInt(Identifiers.tutorial, 0); s.SetInt(Identifiers.CampaignLevel(2), 1); });
        open(rig.Menu);
        rig.Seconds(1.2f);
        var navigator = Navigator(rig);
        var reachable = navigator.Reachable();
        Assert.True(reachable.Count >= 1, what + ": nothing to reach");

        var seen = new HashSet<Selectable>();
        for (var i = 0; i <= reachable.Count; i++)
        {
            rig.Press(Key.Tab);
            Assert.True(navigator.RingShown && navigator.Focused is not null, what);
            seen.Add(navigator.Focused!);
        }

        Assert.Equal(reachable.ToHashSet(), seen);
        // Every shown, interactable control of the panel is among them.
        var top = navigator.ActiveScope!.SceneObject;
        var all = new List<Selectable>();
        top.GetComponentsInChildren(all);
        Assert.All(all.Where(s => s.IsInteractable() && NearestScope(s) == navigator.ActiveScope), s => Assert.Contains(s, seen));
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_gamepad_alone_reaches_every_control_of_the_panel_on_top(string what, Action<MenuManager> open)
    {
        using var rig = MenuRig.Start(s => { s.SetInt(Identifiers.tutorial, 0); s.SetInt(Identifiers.CampaignLevel(2), 1); });
        rig.Host.Input.PushPadConnected(0, true);
        open(rig.Menu);
        rig.Seconds(1.2f);
        var navigator = Navigator(rig);
        var reachable = navigator.Reachable();

        var seen = new HashSet<Selectable>();
        for (var i = 0; i <= reachable.Count; i++)
        {
            Pad(rig, PadButton.RightShoulder);
            Assert.True(navigator.RingShown && navigator.Focused is not null, what);
            seen.Add(navigator.Focused!);
        }

        Assert.Equal(reachable.ToHashSet(), seen);
        // The left shoulder steps back the same way.
        var at = navigator.Focused;
        Pad(rig, PadButton.RightShoulder);
        Pad(rig, PadButton.LeftShoulder);
        Assert.Same(at, navigator.Focused);
    }

    [Fact]
    public void A_gamepad_alone_chooses_a_mode_and_b_goes_back()
    {
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.tutorial, 0));
        rig.Host.Input.PushPadConnected(0, true);
        rig.Seconds(0.5f);
        var navigator = Navigator(rig);

        Pad(rig, PadButton.DpadDown);
        Assert.Equal("OnePlayerButton", navigator.Focused!.Name);
        Pad(rig, PadButton.South);
        rig.Seconds(1.1f);
        Assert.Equal("CampaignButton", navigator.Focused!.Name);
        Pad(rig, PadButton.East);
        rig.Seconds(1.1f);
        Assert.Equal(1, rig.Menu.sectionActive);
        Assert.Equal("OnePlayerButton", navigator.Focused!.Name);

        Pad(rig, PadButton.South);
        rig.Seconds(1.1f);
        Pad(rig, PadButton.StickDown);
        Assert.Equal("EndlessButton", navigator.Focused!.Name);
        Pad(rig, PadButton.South);
        rig.Seconds(2.1f);

        Assert.True(rig.InGame);
        Assert.Equal("endless", rig.Settings.GetString(Identifiers.gameMode));
    }

    private static void Pad(MenuRig rig, PadButton button)
    {
        rig.Host.Input.PushPadButton(0, button, true);
        rig.Host.Step(1, MenuRig.Frame);
        rig.Host.Input.PushPadButton(0, button, false);
        rig.Host.Step(1, MenuRig.Frame);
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
        Assert.Equal(focused.Center.X, drawn.Center.X, 1);
        Assert.Equal(focused.Center.Y, drawn.Center.Y, 1);
        Assert.True(drawn.Width > focused.Width);

        rig.Host.Input.PushPointerDown(new System.Numerics.Vector2(5f, 630f));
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
        rig.Seconds(1.1f);
        // The pressed button slid away: the focus lands on the section's first mode, shown at once.
        Assert.Equal("CampaignButton", navigator.Focused!.Name);
        Assert.True(rig.Find("FocusRing").ActiveSelf);
        rig.Press(Key.Down);
        Assert.Equal("EndlessButton", navigator.Focused!.Name);
        rig.Press(Key.Space);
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
        while (navigator.Focused!.Name != "Level2")
        {
            rig.Press(Key.Tab);
        }

        rig.Press(Key.Enter);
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
        navigator.Focus(settings.musicVolume!);
        var before = settings.musicVolume!.Value;
        rig.Press(Key.Left);
        rig.Press(Key.Left);
        Assert.Equal(before - 0.2f, settings.musicVolume.Value, 3);
        Assert.Equal(before - 0.2f, rig.Settings.GetFloat(AudioSettings.musicVolume), 3);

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
    public void The_name_field_takes_typing_as_soon_as_tab_reaches_it_and_tab_moves_on()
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
        while (!ReferenceEquals(navigator.Focused, field))
        {
            rig.Press(Key.Tab);
        }

        Assert.Same(field, rig.Host.Ui.FocusedField);
        field.SetValueWithoutNotify("");
        rig.Host.Input.PushText("Zed");
        rig.Press(Key.Tab);

        Assert.Null(rig.Host.Ui.FocusedField);
        Assert.Equal("Zed", field.Value);
        Assert.NotSame(field, navigator.Focused);
        rig.Press(Key.Shift);
        rig.Host.Input.PushKeyDown(Key.Shift);
        rig.Press(Key.Tab);
        rig.Host.Input.PushKeyUp(Key.Shift);
        Assert.Same(field, navigator.Focused);
    }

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
