/*
 * Checks when key presses are delivered and who gets them. A Resumer on a UI panel notes how many
 * physics steps had run at each press and restarts game time, so its records show where input
 * falls within the frame. A focused text field takes the keys instead.
 */
using System.Numerics;

namespace Orbitrek.Engine.Tests;

/// <summary>Key presses reach IKeyDownHandler components in the input pass, before the frame's physics steps.</summary>
public sealed class KeyHandlerTests
{
    private sealed class Resumer : Component, IKeyDownHandler
    {
        public List<(Key Key, int StepsBefore)> Presses { get; } = new();
        /// <summary>
        /// Must be set before a key arrives, since OnKeyDown reads it without a null check.
        /// </summary>
        public StepCounter? Steps { get; set; }

        public void OnKeyDown(Key key)
        {
            Presses.Add((key, Steps!.FixedUpdates));
            // Raising the scale here, during the input pass, is what lets the same frame run its
            // physics step.
            Host.TimeScale = 1f;
        }
    }

    [Fact]
    public void Each_press_arrives_once_before_the_steps_and_a_press_that_resumes_moves_that_frame()
    {
        using var host = TestHost.Create();
        var canvas = UiFixture.Canvas(host);
        var panel = UiFixture.Element(host, canvas, "Panel", new Vector2(180f, 320f), new Vector2(360f, 640f));
        var steps = host.CreateObject("Steps").AddComponent<StepCounter>();
        var resumer = panel.AddComponent<Resumer>();
        resumer.Steps = steps;
        // At scale 0 a frame runs no steps, so a later step can only come from the key press.
        host.TimeScale = 0f;
        host.Tick(0.02f);
        Assert.Equal(0, steps.FixedUpdates);

        // Two taps of one key and a tap of another, all between two frames.
        host.Input.PushKeyDown(Key.Enter);
        host.Input.PushKeyUp(Key.Enter);
        host.Input.PushKeyDown(Key.Enter);
        host.Input.PushKeyUp(Key.Enter);
        host.Input.PushKeyDown(Key.Tab);
        host.Tick(0.02f);

        // Both Enter presses survive although they fall between the same two frames, so presses
        // are queued rather than read as a key state. The zeros show that delivery came before the
        // step.
        Assert.Equal(new[] { (Key.Enter, 0), (Key.Enter, 0), (Key.Tab, 0) }, resumer.Presses);
        Assert.Equal(1, steps.FixedUpdates);
        // Three downs and two ups: releases are counted as events but aren't passed to OnKeyDown.
        Assert.Equal(5, host.Input.KeyEvents.Count);
    }

    [Fact]
    public void A_focused_text_field_keeps_the_keys_from_the_handlers()
    {
        using var host = TestHost.Create();
        var canvas = UiFixture.Canvas(host);
        var panel = UiFixture.Element(host, canvas, "Panel", new Vector2(180f, 320f), new Vector2(360f, 640f));
        var resumer = panel.AddComponent<Resumer>();
        // Steps is set although no press is expected, so a press that got through would be
        // recorded and fail the check below.
        resumer.Steps = host.CreateObject("Steps").AddComponent<StepCounter>();
        var fieldObject = UiFixture.Element(host, canvas, "Field", new Vector2(180f, 100f), new Vector2(200f, 40f));
        fieldObject.AddComponent<Image>();
        fieldObject.AddComponent<InputField>();
        host.Tick(0.02f);
        // Focuses the field by tapping it, because the handlers are cut off only while a field has
        // the focus.
        UiFixture.Tap(host, new Vector2(180f, 100f));
        Assert.NotNull(host.Ui.FocusedField);

        host.Input.PushKeyDown(Key.LeftRunner);
        host.Tick(0.02f);
        Assert.Empty(resumer.Presses);
    }
}
