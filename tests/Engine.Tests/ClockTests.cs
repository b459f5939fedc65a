/*
 * Pins down how real frame times turn into fixed steps of 0.02 s and into the scaled and unscaled
 * time values. The tests feed chosen frame lengths to Tick or Step and compare the host's Time
 * values with what a StepCounter saw in its own FixedUpdate. Time left over from a frame carries
 * into the next one, except when the step cap is hit.
 */
namespace Orbitrek.Engine.Tests;

public class ClockTests
{
    /// <summary>
    /// For example, five frames of 0.016 s: the first leaves 0.016 and no step, the second reaches
    /// 0.032, runs one step and keeps 0.012, and the remainder then shrinks by 0.004 a frame until
    /// the fifth lands on 0.02.
    /// </summary>
    public static TheoryData<float, float[], int[]> Frames => new()
    {
        // time scale, real frame times, fixed steps expected in each frame
        { 1f, new[] { 0.02f, 0.02f, 0.02f }, new[] { 1, 1, 1 } },
        { 1f, new[] { 0.01f, 0.01f, 0.01f, 0.01f }, new[] { 0, 1, 0, 1 } },
        { 1f, new[] { 0.016f, 0.016f, 0.016f, 0.016f, 0.016f }, new[] { 0, 1, 1, 1, 1 } },
        { 1f, new[] { 0.04f, 0.06f }, new[] { 2, 3 } },
        { 1f, new[] { 0f, 0f, 0.02f }, new[] { 0, 0, 1 } },
        // a long frame is capped at 8 steps and the backlog is dropped, not carried
        { 1f, new[] { 0.2f, 0.02f }, new[] { 8, 1 } },
        { 1f, new[] { 5f, 0.02f }, new[] { 8, 1 } },
        { 0f, new[] { 0.02f, 0.1f, 0.2f }, new[] { 0, 0, 0 } },
        { 0.5f, new[] { 0.02f, 0.02f, 0.02f, 0.02f }, new[] { 0, 1, 0, 1 } },
        { 2f, new[] { 0.02f, 0.03f }, new[] { 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Fixed_steps_follow_scaled_time_with_a_catch_up_cap(float timeScale, float[] frames, int[] expected)
    {
        using var host = TestHost.Create();
        var counter = host.CreateObject("c").AddComponent<StepCounter>();
        host.TimeScale = timeScale;
        var steps = new int[frames.Length];
        for (var i = 0; i < frames.Length; i++)
        {
            var before = counter.FixedUpdates;
            host.Tick(frames[i]);
            steps[i] = counter.FixedUpdates - before;
            // Counts the steps in two ways, from the component and from the host, so the two can't
            // drift apart unnoticed.
            Assert.Equal(steps[i], host.Time.StepsThisFrame);
        }
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Time_values_follow_the_scale_and_delta_time_is_the_step_inside_fixed_update()
    {
        using var host = TestHost.Create();
        var counter = host.CreateObject("c").AddComponent<StepCounter>();
        host.TimeScale = 0.5f;
        host.Step(10, 0.04f);
        // Ten frames of 0.04 s make 0.4 s of real time, and half of that, 0.2 s, at scale 0.5.
        Assert.Equal(0.2f, host.Time.TimeSinceStart, 4);
        Assert.Equal(0.4f, host.Time.UnscaledTimeSinceStart, 4);
        Assert.Equal(0.02f, host.Time.DeltaTime, 5);
        Assert.Equal(0.04f, host.Time.UnscaledDeltaTime, 5);
        Assert.All(counter.FixedDeltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(10, host.Time.FrameCount);
    }

    [Fact]
    public void Pausing_inside_a_step_cancels_the_rest_of_the_frame()
    {
        using var host = TestHost.Create();
        var counter = host.CreateObject("c").AddComponent<StepCounter>();
        var pauser = host.CreateObject("p").AddComponent<SequenceOwner>();
        counter.OnFixedUpdate = () => host.TimeScale = 0f;
        // The 0.1 s frame holds five steps, but the first one sets the scale to 0. The sequence
        // then gets no game time to finish its 0.01 s wait, so only its start is recorded.
        pauser.StartSequence(pauser.Timed(0.01f, "t"));
        host.Tick(0.1f);
        Assert.Equal(1, counter.FixedUpdates);
        Assert.Equal(1, host.Time.StepsThisFrame);
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.Equal(new[] { "t:start" }, pauser.Steps);
    }

    [Fact]
    public void Negative_time_scale_is_refused()
    {
        using var host = TestHost.Create();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.TimeScale = -1f);
    }
}
