/*
 * Times one GameHost.Tick over a scene that Build fills. Setup registers and loads that scene,
 * then runs 3,000 steps of 0.02 s, one simulated minute, before anything is measured. Each Tick
 * carries on from the state the last one left, so the invocations form one continuous run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Orbitrek.Engine.Bench;

/// <summary>
/// One frame of a busy scene: 500 objects, each with a collider, an animator and a running sequence;
/// 50 of them are dynamic bodies pulled against a wall and bouncing on it, passing trigger zones.
/// </summary>
[MemoryDiagnoser]
public class HostTickBenchmark
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Log = new RecordingLog(), Gravity = new Vector2(0f, -9.81f) });
        _host.RegisterScene(0, "bench", Build);
        _host.LoadScene(0);
        // Let bodies settle and every pool reach its working size.
        _host.Step(3000, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Tick() => _host.Tick(0.02f);

    private static void Build(GameHost host)
    {
        var wall = host.CreateObject("gravityWall");
        wall.Tag = "Ground";
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 400f);
        wall.AddComponent<SpriteRenderer>();

        var blink = new AnimationClip("blink", loop: true)
            .Add("", AnimatedProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(0.5f, 0.3f), new Keyframe(1f, 1f))
            .AddScale("", (0f, Vector2.One), (0.5f, new Vector2(1.2f, 1.2f)), (1f, Vector2.One));

        for (var i = 0; i < 500; i++)
        {
            var dynamic = i < 50;
            var obj = host.CreateObject(dynamic ? "runner" + i : "token" + i);
            obj.Tag = dynamic ? "Player" : (i % 2 == 0 ? "Token" : "Obstacle");
            var side = i % 2 == 0 ? -1f : 1f;
            // Runners alternate between x = -1 and x = 1, with y from 0 to 39.2, just inside the
            // column. The rest stand nearer the wall: even i on the left at 0.4 or 0.7, odd i on
            // the right at 0.55 or 0.85. Their y wraps at the column height, so i = 499 gives
            // 44.91 and lands at 4.91.
            obj.Transform.Position = dynamic
                ? new Vector2(side * 1f, i * 0.8f)
                : new Vector2(side * (0.4f + (i % 4) * 0.15f), i * 0.09f % Wall.ColumnHeight);
            obj.AddComponent<SpriteRenderer>().Shape = SpriteShape.Circle;
            var collider = obj.AddComponent<CircleCollider2D>();
            collider.Radius = 0.2f;
            // Only the runners are solid; the other 450 are triggers that they pass through.
            collider.IsTrigger = !dynamic;
            var animator = obj.AddComponent<Animator>();
            animator.AddState(blink);
            var pulser = obj.AddComponent<Pulser>();
            if (dynamic)
            {
                var rb = obj.AddComponent<Rigidbody2D>();
                rb.FixedRotation = true;
                // Takes the runners out of the host's downward gravity; their sideways pull comes
                // from the force Wall adds.
                rb.GravityScale = 0f;
                rb.Velocity = new Vector2(0f, 2f);
                // For the other objects Body stays null, so their sequence runs but pushes
                // nothing.
                pulser.Body = rb;
                obj.AddComponent<Wall>().Body = rb;
            }
        }
    }
}
