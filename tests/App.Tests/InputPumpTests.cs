/*
 * Feeds window events straight into RaylibInputPump and steps a GameHost by hand, so no window is
 * needed. The pump pushes into the host's input, and the next Step makes those events visible to
 * the scene and to the assertions. Jump tests start a campaign through StartCampaign and read the
 * jump totals from the settings; the pad test uses a host with no scene and looks only at keys and
 * connections. A last class checks symbols in the native library.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Engine.Raylib;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Raylib_cs;

namespace Orbitrek.App.Tests;

/// <summary>The window's input pump on a real game scene: raw window events in, jumps out.</summary>
[Collection(InProcessGame.Collection)]
public sealed class InputPumpTests
{
    private const float Frame = 0.02f;
    /// <summary>
    /// 720x1280 is twice the 360x640 canvas in both directions, so the scale is 2 and there are no
    /// bars.
    /// </summary>
    private static readonly CanvasLetterbox Box = CanvasLetterbox.Fit(720f, 1280f);

    public static TheoryData<string> Presses() => new() { "A", "Left", "LeftShift", "mouse" };

    /// <summary>
    /// The window point (120, 1000) maps to (60, 500) on the canvas, left of the middle at 180, so
    /// the mouse case must count as a left jump like the three keys.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_and_release_between_two_frames_yields_one_jump(string press)
    {
        using var host = StartCampaign();
        var pump = new RaylibInputPump(host.Input);
        // A point on the left half, in window pixels of a window twice the canvas size.
        var window = new Vector2(120f, 1000f);
        if (press == "mouse")
        {
            pump.MouseMoved(window, Box);
            pump.MouseButton(true, window, Box);
            pump.MouseButton(false, window, Box);
        }
        else
        {
            var key = Enum.Parse<KeyboardKey>(press);
            pump.KeyPressed(key);
            pump.KeyReleased(key);
        }

        host.Step(1, Frame);
        Assert.Equal(1, host.Settings.GetInt(Identifiers.totalJumpsLeft));
        Assert.Equal(0, host.Settings.GetInt(Identifiers.totalJumpsRight));
        // A second step without new input shows that the press is consumed once and does not jump
        // again on the next frame.
        host.Step(1, Frame);
        Assert.Equal(1, host.Settings.GetInt(Identifiers.totalJumpsLeft));
    }

    [Fact]
    public void A_key_pressed_again_before_its_release_was_read_counts_twice_and_is_let_go_once()
    {
        using var host = StartCampaign();
        var pump = new RaylibInputPump(host.Input);
        pump.KeyPressed(KeyboardKey.L);
        pump.KeyPressed(KeyboardKey.L);
        host.Step(1, Frame);
        // The second press arrives while the key is still down, so a release is put between the
        // two. Readers of the events see down, up, down, and the key ends up held.
        Assert.Equal(new[] { new KeyInput(Key.RightRunner, true), new KeyInput(Key.RightRunner, false), new KeyInput(Key.RightRunner, true) },
            host.Input.KeyEvents);
        Assert.True(host.Input.GetKey(Key.RightRunner));
        // One release is enough to let the key go, although it was pressed twice.
        pump.ReleaseAll();
        host.Step(1, Frame);
        Assert.False(host.Input.GetKey(Key.RightRunner));
        Assert.Equal(1, host.Settings.GetInt(Identifiers.totalJumpsRight));
    }

    [Fact]
    public void A_rebound_jump_key_jumps_in_the_game_scene_and_the_old_one_no_longer_does()
    {
        // The binding is stored before the scene loads, because StartCampaign runs this callback
        // ahead of LoadScene.
        using var host = StartCampaign(s => s.SetString("jump-key-left", "J"));
        var pump = new RaylibInputPump(host.Input);
        pump.KeyPressed(KeyboardKey.A);
        pump.KeyReleased(KeyboardKey.A);
        host.Step(1, Frame);
        Assert.Equal(0, host.Settings.GetInt(Identifiers.totalJumpsLeft));

        pump.KeyPressed(KeyboardKey.J);
        pump.KeyReleased(KeyboardKey.J);
        host.Step(1, Frame);
        Assert.Equal(1, host.Settings.GetInt(Identifiers.totalJumpsLeft));
    }

    [Fact]
    public void While_a_key_is_being_bound_the_press_goes_to_the_binding_not_the_game()
    {
        using var host = StartCampaign();
        var pump = new RaylibInputPump(host.Input);
        host.Input.Bindings.BeginCapture();
        pump.KeyPressed(KeyboardKey.A);
        pump.KeyReleased(KeyboardKey.A);
        host.Step(1, Frame);

        // The capture takes the key's name, and neither the press nor its release reaches the key
        // events, so nothing is left over to trigger a jump.
        Assert.Equal("A", host.Input.Bindings.TakeCaptured());
        Assert.Empty(host.Input.KeyEvents);
        Assert.Equal(0, host.Settings.GetInt(Identifiers.totalJumpsLeft));
    }

    /// <summary>
    /// Returns a running campaign that the caller must dispose. Services, scenes, the mode choice
    /// and the caller's settings all have to be in place before LoadScene. The fixed seed keeps the
    /// level the same in each test, and component exceptions are thrown so that they fail the test.
    /// </summary>
    private static GameHost StartCampaign(Action<SettingsStore>? arrange = null)
    {
        var host = new GameHost(new GameHostOptions { Log = new RecordingLog(), ThrowOnComponentException = true });
        host.Device.ReachabilityProbe = () => NetworkReachability.NotReachable;
        host.AddService(new Game.Gameplay.Replay.RunSeed(7));
        host.RegisterScene(1, "Menu", h => h.CreateObject("Menu"));
        host.RegisterScene(GameSceneBuilder.SceneIndex, new GameSceneBuilder(LevelContent.LoadDefault()));
        GameModeChoice.Store(host.Settings, Identifiers.campaignMode, 1, 1);
        arrange?.Invoke(host.Settings);
        host.LoadScene(GameSceneBuilder.SceneIndex);
        // Past the countdown and the first landing on the wall.
        host.Step((int)(6.3f / Frame), Frame);
        return host;
    }

    [Fact]
    public void A_pad_read_plugs_it_in_first_and_the_stick_presses_past_its_travel_and_lets_go_below_a_smaller_one()
    {
        using var host = new GameHost(new GameHostOptions());
        var pump = new RaylibInputPump(host.Input);
        // Indexed by the enum's numeric value. The same array is changed and passed again, so each
        // read describes the whole pad at that moment.
        var buttons = new bool[Enum.GetValues<PadButton>().Length];

        buttons[(int)PadButton.South] = true;
        // At 0.5 the stick does not press Down yet, while the south button already acts as Enter
        // in the very read that connects the pad.
        pump.PadRead(1, true, buttons, new Vector2(0f, 0.5f));
        host.Step(1, Frame);
        Assert.Equal([new PadConnection(1, true)], host.Input.PadConnections);
        Assert.True(host.Input.GetKeyDown(Key.Enter));
        Assert.False(host.Input.GetKey(Key.Down));

        buttons[(int)PadButton.South] = false;
        pump.PadRead(1, true, buttons, new Vector2(0f, 0.7f));
        host.Step(1, Frame);
        Assert.True(host.Input.GetKeyDown(Key.Down));
        // 0.45 is below the 0.5 that was too little to press, yet Down stays held; only 0.2 lets
        // it go. The gap keeps a stick resting near one limit from flickering between pressed and
        // released.
        pump.PadRead(1, true, buttons, new Vector2(0f, 0.45f));
        host.Step(1, Frame);
        Assert.True(host.Input.GetKey(Key.Down));
        pump.PadRead(1, true, buttons, new Vector2(0f, 0.2f));
        host.Step(1, Frame);
        Assert.True(host.Input.GetKeyUp(Key.Down));

        pump.PadRead(1, true, buttons, new Vector2(0f, 0.9f));
        // The stick is pushed and the pad unplugged before the same step. The disconnect must win,
        // or Down would stay held with no pad left to release it.
        pump.PadRead(1, false, buttons, new Vector2(0f, 0.9f));
        host.Step(1, Frame);
        Assert.False(host.Input.GetKey(Key.Down));
        Assert.Equal(0, host.Input.ConnectedPads);
    }
}

/// <summary>The shipped raylib library still carries the window library's entry points the pump's button events need.</summary>
public sealed class GlfwButtonEventsTests
{
    [Fact]
    public void The_shipped_raylib_library_names_the_button_callback_entry_points()
    {
        // The path below names the Linux x64 library, so other systems return without checking
        // anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var symbols = GlfwButtonEvents.ReadSymbols(library,
            GlfwButtonEvents.SetCallback, GlfwButtonEvents.RaylibCallback, GlfwButtonEvents.Anchor);
        Assert.Equal(3, symbols.Count);
        Assert.All(symbols.Values, v => Assert.True(v > 0));
    }
}
