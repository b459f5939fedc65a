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
}
