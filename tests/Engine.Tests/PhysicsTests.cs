/*
 * Drives the 2D physics of a test host by hand: a test builds objects, passes frame times to Tick
 * or Step, then compares velocities, positions, overlaps or recorded contact events. Ball and Box
 * build the usual pair, a moving circle and a box without a body, both with a ContactProbe whose
 * Events list holds strings such as "enter:Ground". The expected numbers rely on a frame of 0.02 s
 * giving one physics step, and on a host without gravity unless a test passes one in, so that a
 * ball keeps the velocity it was given.
 */
using System.Numerics;

namespace Orbitrek.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// The radius of 0.25 enters the distances used below: moving along x, the ball first touches a
    /// unit box at the origin when its centre is at -0.5 - 0.25 = -0.75. The tag is what the other
    /// object's probe records, hence "enter:Player".
    /// </summary>
    private static (SceneObject Obj, Rigidbody2D Body, ContactProbe Probe) Ball(GameHost host, Vector2 at, string tag = "Player")
    {
        var ball = host.CreateObject("ball");
        ball.Tag = tag;
        ball.Transform.Position = at;
        var rb = ball.AddComponent<Rigidbody2D>();
        rb.FixedRotation = true;
        ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
        return (ball, rb, ball.AddComponent<ContactProbe>());
    }

    /// <summary>
    /// Adds no Rigidbody2D, so the collider stands as a static one. The tag doubles as the object
    /// name, and a null size gives a 1 by 1 box that reaches 0.5 to each side of its centre.
    /// </summary>
    private static ContactProbe Box(GameHost host, Vector2 at, string tag, bool trigger, Vector2? size = null)
    {
        var box = host.CreateObject(tag);
        box.Tag = tag;
        box.Transform.Position = at;
        var c = box.AddComponent<BoxCollider2D>();
        c.Size = size ?? Vector2.One;
        c.IsTrigger = trigger;
        return box.AddComponent<ContactProbe>();
    }

    /// <summary>
    /// The change is force / mass * step: mass 0.5 with force (-4, 3) gives (-8, 6) * 0.02 =
    /// (-0.16, 0.12).
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 0f)]
    [InlineData(2f, 10f, 0f)]
    [InlineData(0.5f, -4f, 3f)]
    [InlineData(4f, 1200f, 0f)]
    public void Force_changes_velocity_by_force_over_mass_times_step(float mass, float fx, float fy)
    {
        using var host = TestHost.Create();
        var (_, rb, _) = Ball(host, Vector2.Zero);
        rb.Mass = mass;
        // A frame of zero length adds no time, so the force below meets exactly one step, that of
        // the 0.02 s frame.
        host.Tick(0f);
        rb.AddForce(new Vector2(fx, fy));
        host.Tick(0.02f);
        var expected = new Vector2(fx, fy) / mass * 0.02f;
        Assert.Equal(expected.X, rb.Velocity.X, 4);
        Assert.Equal(expected.Y, rb.Velocity.Y, 4);

        // The force lasted one step only.
        host.Tick(0.02f);
        Assert.Equal(expected.X, rb.Velocity.X, 4);
    }

    /// <summary>
    /// Two frames of 0.01 s add up to one step of 0.02 s. The force has to be kept through the
    /// first frame and then act for the full step: 100 / 1 * 0.02 = 2.
    /// </summary>
    [Fact]
    public void Force_added_in_a_frame_without_a_step_acts_in_the_next_step()
    {
        using var host = TestHost.Create();
        var (_, rb, _) = Ball(host, Vector2.Zero);
        host.Tick(0f);
        rb.AddForce(new Vector2(100f, 0f));
        host.Tick(0.01f);
        Assert.Equal(0f, rb.Velocity.X);
        host.Tick(0.01f);
        Assert.Equal(2f, rb.Velocity.X, 4);
    }

    /// <summary>
    /// An impulse is divided by the mass but not multiplied by the step: 4 / 2 = 2. Gravity ignores
    /// the mass and acts over 5 * 0.02 = 0.1 s, so -10 * 0.1 = -1, while a gravity scale of 0
    /// leaves the second ball at rest.
    /// </summary>
    [Fact]
    public void Impulse_changes_velocity_at_once_and_gravity_scales_per_body()
    {
        using var host = TestHost.Create(out _, gravity: new Vector2(0f, -10f));
        var (_, a, _) = Ball(host, Vector2.Zero);
        // Five units apart, the two balls cannot touch and disturb each other's velocity.
        var (_, b, _) = Ball(host, new Vector2(5f, 0f));
        a.Mass = 2f;
        b.GravityScale = 0f;
        host.Tick(0f);
        a.AddForce(new Vector2(4f, 0f), ForceMode2D.Impulse);
        host.Step(5, 0.02f);
        Assert.Equal(2f, a.Velocity.X, 4);
        Assert.Equal(-1f, a.Velocity.Y, 3);
        Assert.Equal(0f, b.Velocity.Y);
    }

    /// <summary>
    /// Both probes must get the event, each with the tag of the other side, and a lasting contact
    /// must not repeat its enter.
    /// </summary>
    [Fact]
    public void Collision_reaches_both_objects_with_the_other_tag_and_enter_exit_pair_up()
    {
        using var host = TestHost.Create();
        var (ball, rb, probe) = Ball(host, new Vector2(-2f, 0f));
        var ground = Box(host, Vector2.Zero, "Ground", trigger: false);
        host.Tick(0f);
        rb.Velocity = new Vector2(5f, 0f);
        // At 0.1 units per frame the ball needs about 13 frames for the 1.25 units to the box
        // face. The cap of 50 makes a missed contact fail in the asserts below instead of looping
        // forever.
        for (var i = 0; i < 50 && probe.Events.Count == 0; i++)
        {
            host.Tick(0.02f);
        }

        Assert.Equal(new[] { "enter:Ground" }, probe.Events);
        Assert.Equal(new[] { "enter:Player" }, ground.Events);
        // Touching starts at -0.75, so -0.7 leaves 0.05 for the overlap the solver may allow.
        Assert.True(ball.Transform.Position.X < -0.7f, "the ball stops at the box instead of passing through");

        // Turning the ball round takes it off the box, which has to produce the matching exit on
        // both sides.
        rb.Velocity = new Vector2(-5f, 0f);
        host.Step(20, 0.02f);
        Assert.Equal(new[] { "enter:Ground", "exit:Ground" }, probe.Events);
        Assert.Equal(new[] { "enter:Player", "exit:Player" }, ground.Events);
    }

    /// <summary>
    /// The ball crosses the token undisturbed: 50 steps at 5 units per second take it from -2 to
    /// about 3, and the contact lasts while its centre is between -0.5 and 0.5. A solid box would
    /// have stopped it and changed its speed.
    /// </summary>
    [Fact]
    public void Trigger_reports_enter_and_exit_and_does_not_push()
    {
        using var host = TestHost.Create();
        var (ball, rb, probe) = Ball(host, new Vector2(-2f, 0f));
        var token = Box(host, Vector2.Zero, "Token", trigger: true, size: new Vector2(0.5f, 0.5f));
        host.Tick(0f);
        rb.Velocity = new Vector2(5f, 0f);
        host.Step(50, 0.02f);
        Assert.Equal(new[] { "trigger-enter:Token", "trigger-exit:Token" }, probe.Events);
        Assert.Equal(new[] { "trigger-enter:Player", "trigger-exit:Player" }, token.Events);
        Assert.True(ball.Transform.Position.X > 2f);
        Assert.Equal(5f, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Callbacks may change the very colliders being reported. The ball must still get one enter
    /// and one exit for both tokens, although one is switched off and the other destroyed while the
    /// enter is being handled.
    /// </summary>
    [Fact]
    public void Collider_switched_off_or_destroyed_inside_a_callback_ends_cleanly()
    {
        using var host = TestHost.Create();
        var (_, rb, probe) = Ball(host, new Vector2(-2f, 0f));
        // Two tokens side by side that the ball reaches in the same step.
        var spent = Box(host, new Vector2(0f, 0.3f), "Token", trigger: true, size: new Vector2(0.5f, 0.5f));
        var doomed = Box(host, new Vector2(0f, -0.3f), "Letter", trigger: true, size: new Vector2(0.5f, 0.5f));
        probe.OnTrigger = other =>
        {
            if (other.CompareTagOf("Token"))
            {
                other.Enabled = false;
            }
            else
            {
                other.SceneObject.Destroy();
            }
        };
        host.Tick(0f);
        rb.Velocity = new Vector2(5f, 0f);
        host.Step(50, 0.02f);

        Assert.Equal(1, probe.Events.Count(e => e == "trigger-enter:Token"));
        Assert.Equal(1, probe.Events.Count(e => e == "trigger-enter:Letter"));
        // Switching the collider off ends its contact for the ball too; the destroyed one ends as well.
        Assert.Equal(1, probe.Events.Count(e => e == "trigger-exit:Token"));
        Assert.Equal(1, probe.Events.Count(e => e == "trigger-exit:Letter"));
        // The switched-off token's object lives on and hears its exit; the destroyed one gets no
        // callback after its enter.
        Assert.Equal(new[] { "trigger-enter:Player", "trigger-exit:Player" }, spent.Events);
        Assert.Equal(new[] { "trigger-enter:Player" }, doomed.Events);
        Assert.True(doomed.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Two contacts begin in one step, and the callback for the first switches off the collider of
    /// the second. The second must then stay silent on both sides, since an exit without an enter
    /// would break the pairing.
    /// </summary>
    [Fact]
    public void Contact_cancelled_by_an_earlier_callback_of_the_same_step_gives_neither_enter_nor_exit()
    {
        using var host = TestHost.Create();
        var (_, rb, probe) = Ball(host, new Vector2(-2f, 0f));
        var first = Box(host, new Vector2(0f, 0.2f), "Token", trigger: true, size: new Vector2(0.5f, 0.3f));
        var second = Box(host, new Vector2(0f, -0.2f), "Token", trigger: true, size: new Vector2(0.5f, 0.3f));
        // Limits the switching to the first enter, so a later callback cannot disable the
        // remaining token as well.
        var done = false;
        probe.OnTrigger = entered =>
        {
            if (done)
            {
                return;
            }

            done = true;
            // The order in which the two contacts are reported is not assumed: whichever token
            // comes first, the other one is disabled. Both carry the same tag for the same reason.
            var other = ReferenceEquals(entered.SceneObject, first.SceneObject) ? second : first;
            other.GetComponent<BoxCollider2D>()!.Enabled = false;
        };
        host.Tick(0f);
        rb.Velocity = new Vector2(5f, 0f);
        host.Step(50, 0.02f);

        Assert.Equal(new[] { "trigger-enter:Token", "trigger-exit:Token" }, probe.Events);
        // The sum is 2 whichever token was cancelled: an enter and an exit on the survivor,
        // nothing on the other.
        Assert.Equal(2, first.Events.Count + second.Events.Count);
    }

    /// <summary>
    /// A collider belongs to the body on its own object or on a parent, and the order of adding
    /// must not matter. If the body comes last, it has to take over colliders that already exist on
    /// the object and its child.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Collider_joins_the_body_whichever_is_added_first(bool bodyFirst)
    {
        using var host = TestHost.Create();
        Rigidbody2D? rb = null;
        CircleCollider2D? own = null, child = null;
        // The objects are made inside a scene builder, which LoadScene runs, so the captured
        // variables are filled by the time the asserts read them.
        host.RegisterScene(0, "s", h =>
        {
            var runner = h.CreateObject("runner");
            if (bodyFirst)
            {
                rb = runner.AddComponent<Rigidbody2D>();
            }

            own = runner.AddComponent<CircleCollider2D>();
            child = h.CreateObject("picture", runner).AddComponent<CircleCollider2D>();
            if (!bodyFirst)
            {
                rb = runner.AddComponent<Rigidbody2D>();
            }
        });
        host.LoadScene(0);
        Assert.Same(rb, own!.AttachedRigidbody);
        Assert.Same(rb, child!.AttachedRigidbody);
        Assert.Equal(1, host.Physics.BodyCount);

        // Without its body the collider does not vanish from the simulation: it loses the
        // attachment but stays simulated, and it joins the same body again when that is enabled.
        rb!.Enabled = false;
        Assert.Null(own.AttachedRigidbody);
        Assert.True(own.IsSimulated);
        rb.Enabled = true;
        Assert.Same(rb, own.AttachedRigidbody);
    }

    /// <summary>
    /// A change made while the collider is off must count once it is on again. The points tell old
    /// from new geometry: a width or parent scale of 3 puts the edge at 1.5, between 1.2 and 1.8,
    /// and a shift by 3 puts the centre at 3 and leaves the origin free.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0.4f, 1.2f)]
    [InlineData("moved", 3f, 0f)]
    [InlineData("resized", 1.2f, 1.8f)]
    [InlineData("offset", 3f, 0f)]
    [InlineData("parent scaled", 1.2f, 1.8f)]
    public void Collider_switched_back_on_has_its_current_place_and_shape(string changedWhileOff, float inside, float outside)
    {
        using var host = TestHost.Create();
        var holder = host.CreateObject("holder");
        var wall = host.CreateObject("wall", holder);
        var box = wall.AddComponent<BoxCollider2D>();
        host.Step(2, 0.02f);

        box.Enabled = false;
        Assert.Null(host.Physics.OverlapPoint(Vector2.Zero));
        switch (changedWhileOff)
        {
            case "moved": wall.Transform.LocalPosition = new Vector2(3f, 0f); break;
            case "resized": box.Size = new Vector2(3f, 1f); break;
            case "offset": box.Offset = new Vector2(3f, 0f); break;
            case "parent scaled": holder.Transform.LocalScale = new Vector2(3f, 1f); break;
        }
        box.Enabled = true;

        // Asked before any further step, so enabling itself has to bring the place and shape up to
        // date, for the collider's own test as well as for the world query.
        Assert.True(box.OverlapPoint(new Vector2(inside, 0f)));
        Assert.False(box.OverlapPoint(new Vector2(outside, 0f)));
        Assert.Same(box, host.Physics.OverlapPoint(new Vector2(inside, 0f)));
        // Further steps must not put the old geometry back.
        host.Step(2, 0.02f);
        Assert.True(box.OverlapPoint(new Vector2(inside, 0f)));
    }

    /// <summary>
    /// Covers both kinds of collider: first the ball's, which hangs on a body, then the wall's,
    /// which has none.
    /// </summary>
    [Fact]
    public void Collider_switched_off_and_on_ends_and_restarts_its_contacts_on_its_body_and_as_a_static()
    {
        using var host = TestHost.Create();
        // At -0.7 the ball already overlaps the wall's face at -0.5 by 0.05, so contact begins
        // without an approach.
        var (ball, rb, probe) = Ball(host, new Vector2(-0.7f, 0f));
        var ground = Box(host, Vector2.Zero, "Ground", trigger: false);
        var own = ball.GetComponent<CircleCollider2D>()!;
        var wall = ground.SceneObject.GetComponent<BoxCollider2D>()!;
        host.Tick(0f);
        rb.Velocity = new Vector2(1f, 0f);
        host.Step(10, 0.02f);
        Assert.Equal(new[] { "enter:Ground" }, probe.Events);

        own.Enabled = false;
        // One step with the collider off is enough to end the contact, and the exit must be
        // recorded before the next enter.
        host.Step(1, 0.02f);
        own.Enabled = true;
        Assert.Same(rb, own.AttachedRigidbody);
        rb.Velocity = new Vector2(1f, 0f);
        host.Step(10, 0.02f);
        wall.Enabled = false;
        host.Step(1, 0.02f);
        wall.Enabled = true;
        rb.Velocity = new Vector2(1f, 0f);
        host.Step(10, 0.02f);

        // The first enter, then an exit and a new enter for each of the two switches.
        string[] twice = ["enter:Ground", "exit:Ground", "enter:Ground", "exit:Ground", "enter:Ground"];
        Assert.Equal(twice, probe.Events);
        // The ball began at -0.7 and was pushed towards the wall three times; ending further left
        // shows that the re-enabled colliders are still solid.
        Assert.True(ball.Transform.Position.X < -0.7f, "the ball is still stopped by the wall");
    }

    /// <summary>
    /// Repeated switching has to reuse what earlier rounds set up, so that toggling colliders
    /// during play gives the garbage collector no work.
    /// </summary>
    [Fact]
    public void Switching_colliders_and_trigger_flags_back_and_forth_allocates_nothing_once_warm()
    {
        using var host = TestHost.Create();
        // No contact probes here: their event texts would be the only allocations.
        var ball = host.CreateObject("ball");
        ball.Transform.Position = new Vector2(-0.7f, 0f);
        ball.AddComponent<Rigidbody2D>().FixedRotation = true;
        var own = ball.AddComponent<CircleCollider2D>();
        own.Radius = 0.25f;
        var wall = host.CreateObject("wall").AddComponent<BoxCollider2D>();
        // One frame runs with both colliders off and one with both on. The trigger flag flips each
        // round, so solid and trigger use alternate.
        void Toggle()
        {
            wall.Enabled = false;
            own.Enabled = false;
            host.Tick(0.02f);
            wall.Enabled = true;
            own.Enabled = true;
            wall.IsTrigger = !wall.IsTrigger;
            host.Tick(0.02f);
        }
        // Warm-up: first-time allocations happen here, outside the measured rounds.
        for (var i = 0; i < 20; i++)
        {
            Toggle();
        }

        // The counter covers the current thread only, so allocations by other threads do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Toggle();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The obstacle has no body and its own transform is never touched after setup. Moving the
    /// level by -10 takes it from y = 10 to the ball at the origin, and the physics must notice the
    /// change made through the parent.
    /// </summary>
    [Fact]
    public void Static_collider_follows_its_moving_parent()
    {
        using var host = TestHost.Create();
        var (_, rb, probe) = Ball(host, new Vector2(0f, 0f));
        var level = host.CreateObject("level");
        var obstacle = host.CreateObject("obstacle", level);
        obstacle.Tag = "Obstacle";
        obstacle.Transform.LocalPosition = new Vector2(0f, 10f);
        obstacle.AddComponent<BoxCollider2D>().IsTrigger = true;
        host.Step(3, 0.02f);
        Assert.Empty(probe.Events);
        level.Transform.Position = new Vector2(0f, -10f);
        host.Step(2, 0.02f);
        Assert.Equal(new[] { "trigger-enter:Obstacle" }, probe.Events);
    }

    /// <summary>
    /// Positions flow both ways: a step writes the body's place to the transform, and a transform
    /// set by hand is where the next step starts.
    /// </summary>
    [Fact]
    public void Body_writes_its_position_back_and_honours_a_moved_transform()
    {
        using var host = TestHost.Create();
        var (ball, rb, _) = Ball(host, Vector2.Zero);
        host.Tick(0f);
        rb.Velocity = new Vector2(1f, 0f);
        host.Step(50, 0.02f);
        Assert.Equal(1f, ball.Transform.Position.X, 3);
        // The jump keeps the velocity of 1, so one step later x is -3 + 0.02 = -2.98.
        ball.Transform.Position = new Vector2(-3f, 2f);
        host.Step(1, 0.02f);
        Assert.Equal(-2.98f, ball.Transform.Position.X, 3);
        Assert.Equal(2f, ball.Transform.Position.Y, 3);
    }
}
