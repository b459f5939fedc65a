/*
 * Checks how an Animator picks states, plays clips over game time and undoes what it changed. Four
 * tests share Rig, which builds a two-object scene with an idle state and a Counter_out state
 * joined by the moving parameter, while the event test builds its own single clip. The tests then
 * drive time by hand with Tick and Step and read the results from the child object, the animator
 * and the recorded log.
 */
using System.Numerics;

namespace Orbitrek.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// The host comes back undisposed, so each caller wraps it in a using block. The state added
    /// first, idle, is the one playing until moving is set, so the order of the AddState calls
    /// matters.
    /// </summary>
    private static (GameHost Host, RecordingLog Log, Animator Animator, SceneObject Child) Rig()
    {
        var host = TestHost.Create(out var log);
        var root = host.CreateObject("StartCounter");
        var child = host.CreateObject("Label", root);
        child.AddComponent<SpriteRenderer>();
        var animator = root.AddComponent<Animator>();
        animator.AddState(new AnimationClip("idle", loop: true).Add("", AnimatedProperty.Rotation, new Keyframe(0f, 0f), new Keyframe(1f, 360f)));
        animator.AddState(new AnimationClip("Counter_out")
            .AddScale("Label", (0f, Vector2.One), (0.5f, Vector2.Zero))
            .Add("Label", AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(0.5f, 0f))
            .Add("Label", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(0.5f, 0f)));
        animator.AddBool("moving");
        // With no source state named, this rule fires while idle is playing. The next rule applies
        // only from Counter_out and leads back when moving turns false.
        animator.AddTransition(null, "moving", true, "Counter_out");
        animator.AddTransition("Counter_out", "moving", false, "idle");
        return (host, log, animator, child);
    }

    [Fact]
    public void Unknown_state_logs_an_error_naming_state_and_object_and_keeps_playing()
    {
        var (host, log, animator, _) = Rig();
        using (host)
        {
            host.Tick(0.02f);
            animator.Play("p3damaged");
            Assert.Contains(log.Errors, e => e.Contains("'p3damaged'") && e.Contains("'StartCounter'"));
            Assert.Equal("idle", animator.CurrentState);
        }
    }

    [Fact]
    public void Clip_advances_in_update_by_game_time_and_holds_while_paused()
    {
        var (host, _, animator, child) = Rig();
        using (host)
        {
            animator.SetBool("moving", true);
            // Ten steps of 0.025 s reach the middle of the 0.5 s clip, so scale and alpha have
            // both gone from 1 to 0.5. The tolerance of three decimals absorbs float error from
            // adding up the steps.
            host.Step(10, 0.025f); // 0.25 s
            Assert.Equal(0.5f, child.Transform.LocalScale.X, 3);
            Assert.Equal(0.5f, child.GetComponent<SpriteRenderer>()!.Color.A, 3);
            host.TimeScale = 0f;
            host.Step(50, 0.02f);
            Assert.Equal(0.5f, child.Transform.LocalScale.X, 3);
            host.TimeScale = 1f;
            // Another 0.5 s takes playback past the end of the clip, where the last Active key is
            // 0 and so switches the child off.
            host.Step(20, 0.025f);
            Assert.True(animator.IsFinished);
            Assert.False(child.ActiveSelf);
        }
    }

    [Fact]
    public void Bool_parameters_choose_states_and_unknown_parameters_are_reported()
    {
        var (host, log, animator, _) = Rig();
        using (host)
        {
            host.Tick(0.02f);
            Assert.Equal("idle", animator.CurrentState);
            animator.SetBool("moving", true);
            Assert.True(animator.GetBool("moving"));
            // No tick lies between SetBool and this check, so the transition has to happen inside
            // the call.
            Assert.Equal("Counter_out", animator.CurrentState);
            host.Step(5, 0.02f);
            Assert.Equal("Counter_out", animator.CurrentState);
            animator.SetBool("moving", false);
            Assert.Equal("idle", animator.CurrentState);
            animator.SetBool("respawning", true);
            Assert.Contains(log.Errors, e => e.Contains("'respawning'"));
        }
    }

    [Fact]
    public void Rebind_restores_animated_values_parameters_and_default_state()
    {
        var (host, _, animator, child) = Rig();
        using (host)
        {
            animator.SetBool("moving", true);
            // 0.75 s outlasts the 0.5 s clip, so the child is inactive, shrunk and transparent
            // before Rebind has to restore it, again without a tick.
            host.Step(30, 0.025f);
            Assert.False(child.ActiveSelf);
            animator.Rebind();
            Assert.True(child.ActiveSelf);
            Assert.Equal(Vector2.One, child.Transform.LocalScale);
            Assert.Equal(1f, child.GetComponent<SpriteRenderer>()!.Color.A);
            Assert.False(animator.GetBool("moving"));
            Assert.Equal("idle", animator.CurrentState);
        }
    }

    [Fact]
    public void Events_fire_once_as_playback_passes_them()
    {
        using var host = TestHost.Create();
        var fired = 0;
        var animator = host.CreateObject("a").AddComponent<Animator>();
        // The 30 steps cover 0.6 s, twice the clip's 0.3 s. The clip doesn't loop, so the event at
        // 0.1 s is passed a single time.
        animator.AddState(new AnimationClip("count").AddEvent(0.1f, () => fired++).Add("", AnimatedProperty.PositionX, new Keyframe(0f, 0f), new Keyframe(0.3f, 1f)));
        host.Step(30, 0.02f);
        Assert.Equal(1, fired);
    }
}
