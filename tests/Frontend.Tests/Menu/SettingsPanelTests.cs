/*
 * Drives the settings panel through a MenuRig and checks three results of a change: the live state
 * (key bindings or window mode), the label or hint on the panel, and the stored setting. The
 * rebinding tests open the panel, begin a rebind for one runner and then report a key as the
 * window would. The persistence tests write settings before a start, or start twice on one folder,
 * to show what a later launch reads back. Labels are mostly read after the rig has run for a
 * moment.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;

namespace Orbitrek.Frontend.Tests;

/// <summary>The settings panel's jump keys and full screen: rebinding, refusals, and what is remembered.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class SettingsPanelTests
{
    /// <summary>
    /// The 0.1 seconds let the opened panel run before a test touches it. It starts from a closed
    /// panel, so call it once per rig.
    /// </summary>
    private static SettingsPanel Open(MenuRig rig)
    {
        rig.Menu.OpenCloseSettings();
        rig.Seconds(0.1f);
        return rig.Find("SettingsPanel").GetComponent<SettingsPanel>()!;
    }

    private static void PressWhileBinding(MenuRig rig, string key)
    {
        // The window hands the next physical key to the open capture.
        rig.Host.Input.Bindings.Report(key);
        rig.Seconds(0.04f);
    }

    [Fact]
    public void A_jump_key_is_rebound_by_its_button_and_the_next_key_and_stored()
    {
        using var rig = MenuRig.Start();
        var panel = Open(rig);
        panel.BeginRebind(Key.LeftRunner);
        // A reported key counts as a binding only while a capture is open, so this is checked
        // before J is sent.
        Assert.True(rig.Host.Input.Bindings.Capturing);

        PressWhileBinding(rig, "J");

        Assert.Equal("J", rig.Host.Input.Bindings.LeftRunner);
        Assert.Equal("J", rig.Settings.GetString(PlayerSettings.leftJumpKey));
        Assert.Equal("LEFT JUMP   J", panel.leftKeyLabel!.Value);
        Assert.Null(panel.Rebinding);
    }

    /// <summary>
    /// Each row gives a case name, the runner being rebound, the key pressed and a part of the
    /// expected hint. In the first row A is refused for the right runner because it is the left
    /// runner's default.
    /// </summary>
    public static TheoryData<string, Key, string, string> Refusals => new()
    {
        { "the other runner's key", Key.RightRunner, "A", "already the left jump key" },
        { "a menu key", Key.LeftRunner, "Space", "already used by the game" },
        { "an arrow", Key.RightRunner, "Up", "already used by the game" },
        { "full screen", Key.LeftRunner, "F11", "already used by the game" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_key_already_bound_is_refused_with_the_reason_and_nothing_changes(string what, Key runner, string key, string reason)
    {
        using var rig = MenuRig.Start();
        var panel = Open(rig);
        panel.BeginRebind(runner);
        PressWhileBinding(rig, key);

        Assert.Contains(reason, panel.keyHint!.Value, StringComparison.Ordinal);
        Assert.Equal(("A", "L"), (rig.Host.Input.Bindings.LeftRunner, rig.Host.Input.Bindings.RightRunner));
        // Looks for the stored keys themselves rather than their values, so even writing the
        // defaults back after a refusal would fail.
        Assert.False(rig.Settings.HasKey(PlayerSettings.leftJumpKey) || rig.Settings.HasKey(PlayerSettings.rightJumpKey), what);
    }

    [Fact]
    public void Escape_while_binding_keeps_the_key()
    {
        using var rig = MenuRig.Start();
        var panel = Open(rig);
        panel.BeginRebind(Key.RightRunner);
        PressWhileBinding(rig, "Escape");

        Assert.Equal("L", rig.Host.Input.Bindings.RightRunner);
        Assert.Equal("Kept L", panel.keyHint!.Value);
        // The panel is still open: the key went to the capture, not to the back action.
        Assert.True(rig.Menu.settingsPanel!.ActiveSelf);
    }

    [Fact]
    public void Stored_keys_come_back_at_the_next_launch_and_bad_ones_fall_back_to_the_defaults()
    {
        // Settings are written before the menu starts, as an earlier launch would have left them.
        // "Zero" is the key's name, and the label shows it as 0.
        using (var rig = MenuRig.Start(s => { s.SetString(PlayerSettings.leftJumpKey, "K"); s.SetString(PlayerSettings.rightJumpKey, "Zero"); }))
        {
            Assert.Equal(("K", "Zero"), (rig.Host.Input.Bindings.LeftRunner, rig.Host.Input.Bindings.RightRunner));
            Assert.Equal("RIGHT JUMP   0", Open(rig).rightKeyLabel!.Value);
        }

        // One key for both runners is a conflict, so both return to their defaults, A and L. A
        // reserved key, tried next, resets the runner it was stored for.
        using var same = MenuRig.Start(s => { s.SetString(PlayerSettings.leftJumpKey, "Q"); s.SetString(PlayerSettings.rightJumpKey, "Q"); });
        Assert.Equal(("A", "L"), (same.Host.Input.Bindings.LeftRunner, same.Host.Input.Bindings.RightRunner));
        using var reserved = MenuRig.Start(s => s.SetString(PlayerSettings.leftJumpKey, "Escape"));
        Assert.Equal("A", reserved.Host.Input.Bindings.LeftRunner);
    }

    [Fact]
    public void Full_screen_follows_the_toggle_and_is_stored()
    {
        using var rig = MenuRig.Start();
        // The window mode is added as a service before the panel opens, and the panel's toggle
        // then changes this same object.
        var mode = PlayerSettings.CreateWindowMode(rig.Settings);
        rig.Host.AddService(mode);
        var panel = Open(rig);

        panel.ToggleFullscreen();
        Assert.True(mode.Fullscreen);
        Assert.Equal(1, rig.Settings.GetInt(PlayerSettings.fullscreen));
        rig.Seconds(0.04f);
        Assert.Equal("FULL SCREEN  ON", panel.fullscreenLabel!.Value);

        // F11 in the window flips the mode; the choice is remembered the same way.
        mode.Fullscreen = false;
        // Setting the property is enough to store the choice, without the panel; a window mode
        // created afterwards from the same settings starts from it.
        Assert.Equal(0, rig.Settings.GetInt(PlayerSettings.fullscreen));
        Assert.False(PlayerSettings.CreateWindowMode(rig.Settings).Fullscreen);
    }

    [Fact]
    public void Screen_shake_is_switched_off_and_on_in_the_settings_and_stored_on_disk()
    {
        // The Guid gives the run a folder of its own, so leftovers of another run cannot decide
        // the result.
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-menu-shake-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = MenuRig.Start(dataDirectory: folder))
            {
                var panel = Open(rig);
                Assert.Equal("SCREEN SHAKE  ON", panel.screenShakeLabel!.Value);
                rig.Find("ScreenShakeButton").GetComponent<Button>()!.OnClick.Invoke();
                Assert.Equal("SCREEN SHAKE  OFF", panel.screenShakeLabel.Value);
            }

            // The fallback of 1 means a missing entry would fail here; only a stored 0 passes. The
            // second launch reads with fallback 0 for the same reason.
            Assert.Equal(0, new SettingsStore(folder, new RecordingLog()).GetInt(Device.ScreenShakeKey, 1));
            using (var again = MenuRig.Start(dataDirectory: folder))
            {
                var panel = Open(again);
                Assert.Equal("SCREEN SHAKE  OFF", panel.screenShakeLabel!.Value);
                panel.ToggleScreenShake();
                Assert.Equal(1, again.Settings.GetInt(Device.ScreenShakeKey, 0));
            }
        }
        finally
        {
            // Directory.Delete throws when the folder does not exist, which would hide the real
            // failure if the first start broke before creating it.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
