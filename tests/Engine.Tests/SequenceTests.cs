/*
 * Checks when sequences run, wait and end. A SequenceOwner component supplies the iterators,
 * StartSequence runs one up to its first wait and returns a handle, and later frames carry it on.
 * The tests feed frame times by hand and read the owner's Steps and the handle's IsRunning, so
 * timing follows from the sum of those frame times, not from a clock.
 */
namespace Orbitrek.Engine.Tests;

public class SequenceTests
{
    /// <summary>
    /// Scaled waits count game time only: the 2 s spent at scale zero would have finished a wait of
    /// 0.5 s four times over, yet the 0.2 s already waited must be kept and carried on from.
    /// </summary>
    [Fact]
    public void Sequence_stands_still_at_time_scale_zero_and_resumes()
    {
        using var host = TestHost.Create();
        var owner = host.CreateObject("o").AddComponent<SequenceOwner>();
        var s = owner.StartSequence(owner.Timed(0.5f, "t"));
        Assert.Equal(new[] { "t:start" }, owner.Steps);

        host.Step(10, 0.02f); // 0.2 s
        host.TimeScale = 0f;
        host.Step(100, 0.02f); // 2 s of real time, no game time
        Assert.Equal(new[] { "t:start" }, owner.Steps);
        Assert.True(s.IsRunning);

        host.TimeScale = 1f;
        host.Step(14, 0.02f); // 0.48 s in total
        Assert.Single(owner.Steps);
        host.Step(1, 0.02f); // 0.5 s
        Assert.Equal(new[] { "t:start", "t:after" }, owner.Steps);
        Assert.False(s.IsRunning);
    }

    /// <summary>
    /// Six frames of 0.02 s make 0.12 s, just past the wait of 0.1 s. The unscaled frame time is
    /// what counts, so a scale of zero does not hold it back.
    /// </summary>
    [Fact]
    public void Real_seconds_wait_runs_on_while_the_game_is_paused()
    {
        using var host = TestHost.Create();
        var owner = host.CreateObject("o").AddComponent<SequenceOwner>();
        host.TimeScale = 0f;
        owner.StartSequence(owner.Real(0.1f));
        host.Step(6, 0.02f);
        Assert.Contains("real:after", owner.Steps);
    }

    [Fact]
    public void Next_frame_waits_exactly_one_frame()
    {
        using var host = TestHost.Create();
        var owner = host.CreateObject("o").AddComponent<SequenceOwner>();
        owner.StartSequence(owner.Frames(3));
        // The first entry is there before any Tick, because starting a sequence runs it at once up
        // to its first wait.
        Assert.Equal(new[] { "frame0" }, owner.Steps);
        host.Tick(0.02f);
        Assert.Equal(new[] { "frame0", "frame1" }, owner.Steps);
        host.Tick(0.02f);
        Assert.Equal(3, owner.Steps.Count);
    }

    public enum Interruption { Stop, StopAll, Deactivate, Destroy }

    /// <summary>
    /// Covers four ways to cut a sequence short. The frames add up to 0.42 s, well past the wait of
    /// 0.1 s, so a sequence that had survived would have recorded its second step.
    /// </summary>
    [Theory]
    [InlineData(Interruption.Stop)]
    [InlineData(Interruption.StopAll)]
    [InlineData(Interruption.Deactivate)]
    [InlineData(Interruption.Destroy)]
    public void Interrupted_sequence_never_resumes(Interruption how)
    {
        using var host = TestHost.Create();
        var obj = host.CreateObject("o");
        var owner = obj.AddComponent<SequenceOwner>();
        var s = owner.StartSequence(owner.Timed(0.1f, "t"));
        switch (how)
        {
            case Interruption.Stop: owner.StopSequence(s); break;
            case Interruption.StopAll: owner.StopAllSequences(); break;
            case Interruption.Deactivate: obj.SetActive(false); break;
            case Interruption.Destroy: obj.Destroy(); break;
        }
        host.Step(1, 0.02f);
        // Deactivating ends a sequence for good rather than suspending it, so switching the object
        // on again must not bring it back.
        if (how == Interruption.Deactivate)
        {
            obj.SetActive(true);
        }

        host.Step(20, 0.02f);
        Assert.Equal(new[] { "t:start" }, owner.Steps);
        Assert.False(s.IsRunning);
    }

    /// <summary>
    /// Sequences hang on the object being active, not on the component being enabled: 0.2 s of
    /// frames finish the 0.1 s wait although the component is off.
    /// </summary>
    [Fact]
    public void Disabled_component_keeps_its_sequences_like_the_object_does()
    {
        using var host = TestHost.Create();
        var owner = host.CreateObject("o").AddComponent<SequenceOwner>();
        owner.StartSequence(owner.Timed(0.1f, "t"));
        owner.Enabled = false;
        host.Step(10, 0.02f);
        Assert.Contains("t:after", owner.Steps);
    }

    /// <summary>
    /// The caller still gets a handle, but one that is not running. Not even the part before the
    /// first wait is run, and the error names the object so that it can be found.
    /// </summary>
    [Fact]
    public void Starting_on_an_inactive_object_logs_and_does_not_run()
    {
        using var host = TestHost.Create(out var log);
        var obj = host.CreateObject("sleeper");
        var owner = obj.AddComponent<SequenceOwner>();
        obj.SetActive(false);
        var s = owner.StartSequence(owner.Timed(0.1f, "t"));
        Assert.False(s.IsRunning);
        Assert.Empty(owner.Steps);
        Assert.Contains(log.Errors, e => e.Contains("sleeper"));
    }
}
