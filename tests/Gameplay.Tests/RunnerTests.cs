/*
 * Checks how runners jump, land, buffer taps and freeze. Climbing opens a campaign level and waits
 * until runner one rests on the wall; the tests then step the clock and read velocity, position
 * and the stored counters. One 0.02 s frame is one physics step, so frame counts stand for exact
 * times. Runner one jumps towards negative x and runner two towards positive x.
 */
using Orbitrek.Game.Rig;

namespace Orbitrek.Game.Gameplay.Tests;

[Collection(GameSceneCollection.Name)]
public sealed class RunnerTests
{
    private static SceneRig Climbing()
    {
        var rig = SceneRig.Start("campaign", 1, 1);
        rig.UntilRunning();
        rig.Until(() => !rig.One.inAir, 1f, "runner one to reach the wall");
        // Half a second is well past the 0.1 s bungee window, so the first jump of a test is a
        // plain one.
        rig.Seconds(0.5f);
        return rig;
    }

    /// <summary>Frames from a jump until the runner is back on the wall.</summary>
    private static int FramesToLanding(SceneRig rig)
    {
        var frames = 0;
        // Three frames pass before inAir is first read, so the result is at least 3. A runner that
        // does not land gives 200 instead of a failure.
        rig.Seconds(0.06f);
        frames += 3;
        while (rig.One.inAir && frames < 200)
        {
            rig.Seconds(SceneRig.Frame);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void A_plain_jump_pushes_away_from_the_wall_and_is_counted()
    {
        using var rig = Climbing();
        rig.One.Jump();
        rig.Seconds(SceneRig.Frame);
        // 350 over one 0.02 s step on a unit mass is 7 units per second, less one step of the wall's pull.
        Assert.InRange(rig.One.rb!.Velocity.X, -7.01f, -6.4f);
        Assert.Equal(0, rig.One.bungeeCounter);
        Assert.Equal(1, rig.Int(Identifiers.totalJumpsLeft));
        rig.Two.Jump();
        rig.Seconds(SceneRig.Frame);
        Assert.InRange(rig.Two.rb!.Velocity.X, 6.4f, 7.01f);
        Assert.Equal(1, rig.Int(Identifiers.totalJumpsRight));
        var frames = FramesToLanding(rig);
        // Two frames have already passed since runner one's jump, so this count is two short of
        // the whole flight.
        Assert.InRange(frames, 20, 45);
        rig.Seconds(0.3f);
        Assert.InRange(rig.One.Transform.Position.X, -0.52f, -0.47f);
    }

    [Fact]
    public void A_jump_right_after_landing_is_a_stronger_bungee_jump()
    {
        using var rig = Climbing();
        rig.One.Jump();
        FramesToLanding(rig);
        Assert.True(rig.One.bungeeJumpPossible);
        rig.One.Jump();
        rig.Seconds(SceneRig.Frame);
        // About 8.75 units per second, a quarter more than the 7 of a plain jump.
        Assert.InRange(rig.One.rb!.Velocity.X, -8.76f, -8.1f);
        Assert.Equal(1, rig.One.bungeeCounter);

        // Past the 0.1 s window the next jump is a plain one and the run of bungee jumps is over.
        FramesToLanding(rig);
        rig.Seconds(0.12f);
        Assert.False(rig.One.bungeeJumpPossible);
        rig.One.Jump();
        rig.Seconds(SceneRig.Frame);
        Assert.InRange(rig.One.rb.Velocity.X, -7.01f, -6.4f);
        Assert.Equal(0, rig.One.bungeeCounter);
    }

    [Fact]
    public void Five_bungee_jumps_in_a_row_grant_high_rise_once()
    {
        using var rig = Climbing();
        rig.One.Jump();
        // The jump before the loop is plain, so the six in it bring the counter to 6. The sixth
        // must not grant the achievement again, which is why the tokens stay at 10.
        for (var i = 0; i < 6; i++)
        {
            FramesToLanding(rig);
            rig.One.Jump();
        }
        Assert.Equal(6, rig.One.bungeeCounter);
        Assert.Equal(1, rig.Int("achievement-6"));
        Assert.Equal(10, rig.Int(Identifiers.tokenCount));
        Assert.Equal("High Rise!", rig.Find("Achievements").Find("Name")!.GetComponent<Orbitrek.Engine.Text>()!.Value);
    }

    /// <summary>
    /// At 0.02 s a frame these taps come 0.14 s, 0.18 s and 0.30 s before landing.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(9, true)]
    [InlineData(15, false)]
    public void A_tap_up_to_0_2_s_before_landing_jumps_on_landing(int framesEarly, bool jumpsAgain)
    {
        int landing;
        // A first run measures the flight in frames. The second repeats the same steps from the
        // same seed, so it lands at the same frame.
        using (var probe = Climbing())
        {
            probe.One.Jump();
            landing = FramesToLanding(probe);
        }
        using var rig = Climbing();
        rig.One.Jump();
        rig.Seconds((landing - framesEarly) * SceneRig.Frame);
        Assert.True(rig.One.inAir);
        rig.One.Jump();
        // The tap in the air is not counted yet; it becomes a jump only at the landing.
        Assert.Equal(1, rig.Int(Identifiers.totalJumpsLeft));
        rig.Seconds((framesEarly + 3) * SceneRig.Frame);
        Assert.Equal(jumpsAgain ? 2 : 1, rig.Int(Identifiers.totalJumpsLeft));
        // A runner on the wall rests near -0.5, so a position below -0.6 means it has taken off
        // again.
        Assert.Equal(jumpsAgain, rig.One.Transform.Position.X < -0.6f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.08f, false)]
    [InlineData(-0.5f, true)]
    public void Leaving_the_wall_counts_as_airborne_only_above_a_tenth_of_a_unit_per_second(float speed, bool airborne)
    {
        using var rig = Climbing();
        // Without the wall's pull the speed set below is not changed by gravity, and x = -0.9 puts
        // the runner clear of the wall.
        rig.One.gravity = 0f;
        rig.One.Transform.Position = new System.Numerics.Vector2(-0.9f, rig.One.Transform.Position.Y);
        rig.One.rb!.Velocity = new System.Numerics.Vector2(speed, 0f);
        rig.Seconds(0.1f);
        Assert.Equal(airborne, rig.One.inAir);
    }

    [Fact]
    public void Start_and_quit_drive_the_climb_and_freeze_keeps_the_runner_in_place()
    {
        using var rig = Climbing();
        var y = rig.One.Transform.Position.Y;
        rig.One.Quit();
        rig.One.Freeze();
        rig.Seconds(0.5f);
        Assert.Equal(y, rig.One.Transform.Position.Y, 3);
        rig.One.Play();
        rig.Seconds(0.5f);
        // The climb runs at 3 units per second, so half a second adds 1.5.
        Assert.Equal(y + 1.5f, rig.One.Transform.Position.Y, 1);
    }
}
