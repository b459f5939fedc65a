/*
 * Checks how gamepad buttons become logical keys, how those keys are released, and how the jump
 * buttons are rebound. Most tests queue pad events on a GameHost's Input, tick once, and read the
 * resulting key state or event lists, which describe the latest frame. The mapping depends on two
 * switches in Input.Pads, RunnersSteered for a climb and OnePadEach for one pad per runner, so the
 * tests set them before the button event they should affect. Binding rules are checked on a
 * PadBindings object of its own, without a host.
 */
namespace Orbitrek.Engine.Tests;

/// <summary>Gamepad buttons arrive as the logical keys every screen already answers, by what the game is doing.</summary>
public sealed class PadInputTests
{
    /// <summary>
    /// Columns are a label for the failure message, the button, the pad index, RunnersSteered,
    /// OnePadEach, and the keys expected in order. With one pad each, the pad index picks the
    /// runner in a climb: East on pad 0 gives LeftRunner, though with shared pads it gives
    /// RightRunner.
    /// </summary>
    public static TheoryData<string, PadButton, int, bool, bool, Key[]> Presses => new()
    {
        { "d-pad in a menu", PadButton.DpadDown, 0, false, false, [Key.Down] },
        { "stick in a menu", PadButton.StickLeft, 0, false, false, [Key.Left] },
        { "A presses", PadButton.South, 0, false, false, [Key.Enter] },
        { "B goes back in a menu", PadButton.East, 0, false, false, [Key.Back] },
        { "Start pauses", PadButton.Start, 0, true, false, [Key.Back] },
        { "right shoulder steps on in a menu", PadButton.RightShoulder, 0, false, false, [Key.Tab, Key.RightRunner] },
        { "left shoulder steps back in a menu", PadButton.LeftShoulder, 0, false, false, [Key.BackTab, Key.LeftRunner] },
        { "left shoulder jumps in a climb", PadButton.LeftShoulder, 0, true, false, [Key.LeftRunner] },
        { "right trigger jumps in a climb", PadButton.RightTrigger, 0, true, false, [Key.RightRunner] },
        { "X jumps left in a climb", PadButton.West, 0, true, false, [Key.LeftRunner] },
        { "X does nothing in a menu", PadButton.West, 0, false, false, [] },
        { "Y deletes in a menu", PadButton.North, 0, false, false, [Key.Delete] },
        { "B jumps right in a climb, not back", PadButton.East, 0, true, false, [Key.RightRunner] },
        { "second pad's left shoulder jumps the right runner", PadButton.LeftShoulder, 1, true, true, [Key.RightRunner] },
        { "first pad's B jumps the left runner", PadButton.East, 0, true, true, [Key.LeftRunner] },
        { "one pad each: B still goes back in a menu", PadButton.East, 1, false, true, [Key.Back] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_stands_for_the_keys_of_its_context(string what, PadButton button, int pad, bool steered, bool onePadEach, Key[] expected)
    {
        using var host = new GameHost(new GameHostOptions());
        host.Input.Pads.RunnersSteered = steered;
        host.Input.Pads.OnePadEach = onePadEach;
        host.Input.PushPadConnected(pad, true);
        host.Input.PushPadButton(pad, button, true);
        host.Tick(0.02f);

        // Compares the whole sequence, so an extra key, a missing one or a different order fails.
        // A right shoulder in a menu must give Tab and then RightRunner.
        Assert.True(expected.SequenceEqual(host.Input.KeyEvents.Where(k => k.Pressed).Select(k => k.Key)), what);
        host.Input.PushPadButton(pad, button, false);
        host.Tick(0.02f);
        // In the frame of the release each key must report going up and no longer count as held.
        Assert.True(expected.All(k => host.Input.GetKeyUp(k) && !host.Input.GetKey(k)), what);
    }

    [Fact]
    public void A_press_lets_go_of_what_it_pressed_even_when_the_climb_began_in_between()
    {
        using var host = new GameHost(new GameHostOptions());
        host.Input.PushPadButton(0, PadButton.East, true);
        host.Tick(0.02f);
        Assert.True(host.Input.GetKey(Key.Back));

        // From here East would stand for RightRunner. The release must still undo Back, the key
        // chosen at the press; mapping it afresh would leave Back held down.
        host.Input.Pads.RunnersSteered = true;
        host.Input.PushPadButton(0, PadButton.East, false);
        host.Tick(0.02f);

        Assert.False(host.Input.GetKey(Key.Back));
        Assert.False(host.Input.GetKey(Key.RightRunner));
    }

    [Fact]
    public void Pulling_a_pad_out_lets_go_of_its_buttons_and_is_reported_once()
    {
        using var host = new GameHost(new GameHostOptions());
        host.Input.PushPadConnected(0, true);
        host.Input.PushPadConnected(1, true);
        // A repeated connection report must add neither a second event nor a third pad.
        host.Input.PushPadConnected(1, true);
        host.Tick(0.02f);
        Assert.Equal(2, host.Input.ConnectedPads);
        Assert.Equal([new PadConnection(0, true), new PadConnection(1, true)], host.Input.PadConnections);

        host.Input.Pads.RunnersSteered = true;
        host.Input.PushPadButton(1, PadButton.RightShoulder, true);
        host.Tick(0.02f);
        Assert.True(host.Input.GetKey(Key.RightRunner));

        // No button release is sent, so unplugging alone has to let go of the shoulder's key, or
        // the runner's key would stay held.
        host.Input.PushPadConnected(1, false);
        host.Tick(0.02f);
        Assert.False(host.Input.GetKey(Key.RightRunner));
        Assert.Equal([new PadConnection(1, false)], host.Input.PadConnections);
        Assert.Equal(1, host.Input.ConnectedPads);
        // Connection changes last for one frame; the next tick empties the list.
        host.Tick(0.02f);
        Assert.Empty(host.Input.PadConnections);
    }

    [Fact]
    public void Jump_buttons_rebind_except_to_menu_buttons_or_the_other_runner_s_and_a_capture_takes_the_next_press()
    {
        var pads = new PadBindings();
        Assert.False(pads.TryBind(Key.LeftRunner, PadButton.South, out var menu));
        Assert.Equal("A is already used by the menus", menu);
        Assert.False(pads.TryBind(Key.LeftRunner, PadButton.RightShoulder, out var taken));
        Assert.Equal("RB is already the right jump button", taken);
        // North can be bound although it stands for Delete in a menu, so having a menu meaning
        // does not by itself rule a button out.
        Assert.True(pads.TryBind(Key.LeftRunner, PadButton.North, out _));
        Assert.Equal(PadButton.North, pads.LeftRunner);

        using var host = new GameHost(new GameHostOptions());
        // While capturing, the next press is kept for the caller and produces no key events.
        // TakeCaptured hands it over once and then returns null.
        host.Input.Pads.BeginCapture();
        host.Input.PushPadButton(0, PadButton.West, true);
        host.Tick(0.02f);
        Assert.Empty(host.Input.KeyEvents);
        Assert.Equal(PadButton.West, host.Input.Pads.TakeCaptured());
        Assert.Null(host.Input.Pads.TakeCaptured());

        // Each name is judged by itself: "DpadUp" is not accepted, so the left side falls back to
        // its default, while "North" is taken for the right. The earlier left binding to North
        // does not stand in its way, because loading replaces both sides.
        pads.Load("DpadUp", "North");
        Assert.Equal((PadBindings.DefaultLeftRunner, PadButton.North), (pads.LeftRunner, pads.RightRunner));
    }
}
