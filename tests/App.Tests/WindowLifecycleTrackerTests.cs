using Orbitrek.Engine.Raylib;

namespace Orbitrek.App.Tests;

public class WindowLifecycleTrackerTests
{
    [Fact]
    public void Minimising_and_restoring_raise_one_pause_and_one_resume_and_focus_is_reported_apart()
    {
        var tracker = new WindowLifecycleTracker();
        var events = new List<string>();
        tracker.PauseChanged += paused => events.Add(paused ? "pause" : "resume");
        tracker.FocusChanged += focused => events.Add(focused ? "focus" : "blur");

        // Frames as a window manager reports them: focus goes first, then the window is minimised
        // for a few frames, then it comes back.
        (bool Minimised, bool Focused)[] frames =
        {
            (false, true), (false, false), (true, false), (true, false), (true, false), (false, false), (false, true), (false, true),
        };
        foreach ((var minimised, var focused) in frames)
        {
            tracker.Observe(minimised, focused);
        }

        Assert.Equal(new[] { "blur", "pause", "resume", "focus" }, events);
        Assert.False(tracker.IsPaused);
    }

    [Fact]
    public void A_second_without_a_frame_while_not_minimised_is_reported_once_as_a_stall()
    {
        var tracker = new WindowLifecycleTracker();
        var stalls = 0;
        tracker.Stalled += () => stalls++;
        double[] times = [0.0, 0.016, 0.033, 4.5, 4.516, 4.533];
        foreach (var t in times)
        {
            tracker.Observe(false, true, t);
        }

        Assert.Equal(1, stalls);

        // A minimise that was seen is a pause already, not a stall.
        tracker.Observe(true, false, 5.0);
        tracker.Observe(true, false, 9.0);
        tracker.Observe(false, true, 9.5);
        Assert.Equal(1, stalls);
    }
}
