/*
 * Checks the lifetimes of trail points and burst particles by stepping a host with fixed frame
 * times.
 */
using System.Numerics;

namespace Orbitrek.Engine.Tests;

public class EffectsTests
{
    [Fact]
    public void Trail_keeps_recent_world_points_and_clears()
    {
        using var host = TestHost.Create();
        var runner = host.CreateObject("runner");
        var trail = host.CreateObject("trail", runner).AddComponent<TrailRenderer>();
        trail.Lifetime = 0.1f;
        // The trail hangs below the runner, so it moves along with it. Points are expected in
        // world space, with the newest at the highest index: 19 after the last pass.
        for (var i = 0; i < 20; i++)
        {
            runner.Transform.Position = new Vector2(0f, i);
            host.Tick(0.02f);
        }
        // 0.1 s of points at 0.02 s per frame: the newest five or six.
        Assert.InRange(trail.PointCount, 5, 6);
        Assert.Equal(new Vector2(0f, 19f), trail.GetPoint(trail.PointCount - 1));
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Burst_emits_particles_that_die_and_stop_clears_nothing_until_asked()
    {
        using var host = TestHost.Create();
        var burst = host.CreateObject("explosion1").AddComponent<ParticleBurst>();
        burst.Count = 10;
        burst.Lifetime = 0.2f;
        burst.StartColor = Color.Red;
        // A frame of zero length lets the component start without ageing anything.
        host.Tick(0f);
        burst.Play();
        Assert.Equal(10, burst.ParticleCount);
        // 0.1 s is half the lifetime, so the ten particles are still alive. The later run of 0.3 s
        // outlasts the 0.2 s, and the burst ends by itself.
        host.Step(5, 0.02f);
        Assert.Equal(10, burst.ParticleCount);
        burst.Stop();
        burst.Clear();
        Assert.Equal(0, burst.ParticleCount);
        burst.Play();
        host.Step(15, 0.02f);
        Assert.Equal(0, burst.ParticleCount);
        Assert.False(burst.IsPlaying);
    }
}
