/*
 * Mirrors rigidbodies and colliders into Aether bodies and fixtures and carries poses both ways.
 * The attach and detach methods keep _bodies and _statics in line with what is in the Aether
 * world, and they move colliders between bodies as rigidbodies come and go. Step walks those
 * lists: it pushes poses changed by game code, steps, pulls simulated poses back, runs the trigger
 * tracker and hands the collected contacts to Dispatch. Each collider's binding remembers its
 * fixture and body, so attaching twice or detaching twice does nothing more. After Dispose, Step
 * and the attach methods return at once.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Orbitrek.Engine;

/// <summary>
/// The host's Aether world. One world unit is one metre; the camera decides how many pixels that is.
/// Gravity is applied per body (world gravity times the body's gravity scale), so the Aether world itself has none.
/// Contact changes are noted while Aether steps and delivered to the components of both objects after the step,
/// so no game code ever runs while the world is locked; a collider removed in a callback ends its contacts,
/// and those endings are delivered after the next step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly GameHost _host;
    private readonly World _world;
    private readonly List<Rigidbody2D> _bodies = new();
    /// <summary>
    /// Colliders that own a static body of their own; those joined to a rigidbody are not listed
    /// here.
    /// </summary>
    private readonly List<Collider2D> _statics = new();
    /// <summary>
    /// Shared by AttachBody and DetachBody, which both clear it, so neither may run inside the
    /// other's loop.
    /// </summary>
    private readonly List<Collider2D> _scratch = new();
    /// <summary>
    /// Covers the pairs that BothSolid keeps out of Aether's contacts, those with a trigger in
    /// them.
    /// </summary>
    private readonly TriggerTracker _triggers;
    /// <summary>
    /// Keys of pairs whose beginning was withheld; the next ending of such a pair is withheld too
    /// and removes the key.
    /// </summary>
    private readonly HashSet<long> _unannounced = new();
    /// <summary>
    /// Contact changes are appended here while the other list is being delivered; Dispatch swaps
    /// the two, so their storage is reused from step to step.
    /// </summary>
    private List<ContactRecord> _collected = new(64);
    private List<ContactRecord> _dispatching = new(64);
    private bool _disposed;

    internal PhysicsWorld(GameHost host, Vector2 gravity)
    {
        _host = host;
        Gravity = gravity;
        _world = new World(new AVector2(0f, 0f));
        // Thresholds this high keep the contact work on the thread that calls Step; Record appends
        // to a plain List without a lock.
        _world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        _world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        _world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        _world.ContactManager.ContactFilter = BothSolid;
        _triggers = new TriggerTracker(_world);
    }

    /// <summary>
    /// The setting is static in the library, so it holds for the whole process and is made before
    /// the first world is built.
    /// </summary>
    static PhysicsWorld()
    {
        // Discrete collision detection, the usual default of 2D engines: the library's continuous pass
        // allocates on every step, and the game's speeds stay well below a collider's size per step.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    /// <summary>
    /// Read anew in each Step, so a change acts from the next step on.
    /// </summary>
    public Vector2 Gravity { get; set; }

    /// <summary>
    /// Counts the static bodies of lone colliders as well as those of rigidbodies.
    /// </summary>
    public int BodyCount => _world.BodyList.Count;

    /// <summary>Steps run since the host started.</summary>
    public long StepCount { get; private set; }

    /// <summary>The first simulated collider containing the world point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 worldPoint)
    {
        // The first hit in Aether's body order wins, which says nothing about what is drawn on
        // top; triggers count as hits too.
        var p = worldPoint.ToAether();
        foreach (var body in _world.BodyList)
        {
            foreach (var f in body.FixtureList)
            {
                if (f.Tag is Collider2D c && f.TestPoint(ref p))
                {
                    return c;
                }
            }
        }
        return null;
    }

    internal void Step(float dt)
    {
        if (_disposed)
        {
            return;
        }

        // Poses go in before the step and come out after it, so moves made by game code since the
        // last step are part of this one.
        for (var i = 0; i < _bodies.Count; i++)
        {
            PushBody(_bodies[i]);
        }

        for (var i = 0; i < _statics.Count; i++)
        {
            PushStatic(_statics[i]);
        }

        _world.Step(dt);
        StepCount++;
        for (var i = 0; i < _bodies.Count; i++)
        {
            PullBody(_bodies[i]);
        }

        // Runs after the poses are pulled back and before Dispatch, so trigger changes go out in
        // the same delivery as the solid contacts.
        _triggers.Update(_bodies, _collected);
        Dispatch();
    }

    private void PushBody(Rigidbody2D rb)
    {
        var body = rb.Body!;
        var pos = rb.Transform.Position;
        var rot = rb.Transform.Rotation;
        // The last pose is the one physics itself wrote, so a difference means game code moved the
        // object. An unmoved body is left alone and keeps the solver's exact pose.
        if (pos != rb.LastPosition || rot != rb.LastRotation)
        {
            body.SetTransform(pos.ToAether(), rot * AetherMath.RadiansPerDegree);
            rb.LastPosition = pos;
            rb.LastRotation = rot;
        }
        if (rb.BodyType != RigidbodyType2D.Dynamic || !rb.Simulated)
        {
            return;
        }

        // Gravity is multiplied by the mass because a force is divided by it again: gravity -10,
        // scale 2 and mass 3 give a force of -60 and an acceleration of -20, whatever the mass.
        var g = Gravity * rb.GravityScale * rb.Mass + rb.PendingForce;
        // Cleared once it is taken, so a force acts for a single step.
        rb.PendingForce = Vector2.Zero;
        if (g != Vector2.Zero)
        {
            var f = g.ToAether();
            body.ApplyForce(ref f);
        }
    }

    private static void PushStatic(Collider2D c)
    {
        // A collider is listed in _statics only while its binding and own body exist, which is why
        // neither is checked here.
        var b = c.Binding!;
        var pos = c.Transform.Position;
        var rot = c.Transform.Rotation;
        if (pos == b.LastPosition && rot == b.LastRotation)
        {
            return;
        }

        b.OwnBody!.SetTransform(pos.ToAether(), rot * AetherMath.RadiansPerDegree);
        b.LastPosition = pos;
        b.LastRotation = rot;
    }

    private static void PullBody(Rigidbody2D rb)
    {
        if (rb.BodyType == RigidbodyType2D.Static || !rb.Simulated)
        {
            return;
        }

        var body = rb.Body!;
        rb.Transform.SetFromPhysics(body.Position.ToNumerics(), body.Rotation * AetherMath.DegreesPerRadian);
        // Read back from the transform instead of the body, so rounding between radians and
        // degrees isn't mistaken for a move by PushBody.
        rb.LastPosition = rb.Transform.Position;
        rb.LastRotation = rb.Transform.Rotation;
    }

    /// <summary>
    /// Refuses a pair as soon as one side is a trigger, so Aether makes no contact for it and
    /// nothing is pushed.
    /// </summary>
    private static bool BothSolid(Fixture a, Fixture b) =>
        !(a.Tag is Collider2D { IsTrigger: true } || b.Tag is Collider2D { IsTrigger: true });

    private bool OnBeginContact(Contact contact)
    {
        Record(contact, began: true);
        // Returning true keeps the contact enabled; false would let the two bodies pass through
        // each other.
        return true;
    }

    private void OnEndContact(Contact contact) => Record(contact, began: false);

    private void Record(Contact contact, bool began)
    {
        // The tag leads from a fixture back to its collider, and a fixture without one is not
        // reported.
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
        {
            return;
        }

        var va = contact.FixtureA.Body.LinearVelocity;
        var vb = contact.FixtureB.Body.LinearVelocity;
        Vector2 point = Vector2.Zero, normal = Vector2.Zero;
        // Endings, and beginnings without a manifold point, keep a zero point and normal.
        if (began && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out var n, out var points);
            normal = n.ToNumerics();
            point = points[0].ToNumerics();
        }
        _collected.Add(new ContactRecord(a, b, began, (vb - va).ToNumerics(), point, normal));
    }

    private void Dispatch()
    {
        if (_collected.Count == 0)
        {
            return;
        }

        (_collected, _dispatching) = (_dispatching, _collected);
        // The lists have just been swapped, so contacts that end because a callback removes a
        // collider land in _collected and don't disturb this loop.
        for (var i = 0; i < _dispatching.Count; i++)
        {
            Deliver(_dispatching[i]);
        }

        _dispatching.Clear();
    }

    private void Deliver(in ContactRecord r)
    {
        // A collider switched off by an earlier callback of this step no longer starts contacts,
        // and the ending its removal produced is then swallowed too, so enters and exits stay paired.
        var key = PairKey(r.A, r.B);
        // Say one collider began two contacts and the first callback switches it off: the second
        // beginning stops here, and its key waits for the ending.
        if (r.Began && (!r.A.IsSimulated || !r.B.IsSimulated))
        {
            _unannounced.Add(key);
            return;
        }
        if (!r.Began && _unannounced.Remove(key))
        {
            return;
        }

        var trigger = r.A.IsTrigger || r.B.IsTrigger;
        SendTo(r.A, r.B, r.Began, trigger, -r.RelativeVelocity, r.Point, r.Normal);
        // The stored normal points from A to B, so it is turned round for B and points from the
        // receiver to the other side for both.
        SendTo(r.B, r.A, r.Began, trigger, r.RelativeVelocity, r.Point, -r.Normal);
    }

    /// <summary>
    /// The smaller id goes into the high half, so the order of the two doesn't matter: ids 5 and 3,
    /// either way round, give 3 * 2^32 + 5 = 12884901893.
    /// </summary>
    private static long PairKey(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void SendTo(Collider2D self, Collider2D other, bool began, bool trigger, Vector2 relVel, Vector2 point, Vector2 normal)
    {
        var obj = self.SceneObject;
        if (obj.IsDestroyed)
        {
            return;
        }

        // Only beginnings are dropped when the other object is gone; an ending still goes out, so
        // the receiver can undo what it did on entering.
        if (began && other.SceneObject.IsDestroyed)
        {
            return;
        }

        var collision = new Collision2D(other, self, relVel, point, normal);
        SendToObject(obj, other, collision, began, trigger);
        var bodyObj = self.Binding?.Attached?.SceneObject;
        // A collider on a child object also reports to the rigidbody's object; the reference check
        // prevents a second call when both are the same object.
        if (bodyObj is not null && !ReferenceEquals(bodyObj, obj) && !bodyObj.IsDestroyed)
        {
            SendToObject(bodyObj, other, collision, began, trigger);
        }
    }

    private void SendToObject(SceneObject obj, Collider2D other, in Collision2D collision, bool began, bool trigger)
    {
        // The count is taken once, so components added by a callback miss this event, while the
        // second test in the loop guards against components being removed.
        var count = obj.ComponentCount;
        for (var i = 0; i < count && i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (!c.Awoken || !c.IsActiveAndEnabled)
            {
                continue;
            }

            // The host is told of the exception in the filter. When it returns true the exception
            // ends here and the next component still gets its call; otherwise it travels on out of
            // Step.
            try
            {
                if (trigger)
                {
                    if (began)
                    {
                        c.OnTriggerEnter2D(other);
                    }
                    else
                    {
                        c.OnTriggerExit2D(other);
                    }
                }
                else
                {
                    if (began)
                    {
                        c.OnCollisionEnter2D(collision);
                    }
                    else
                    {
                        c.OnCollisionExit2D(collision);
                    }
                }
            }
            catch (Exception ex) when (_host.ReportException(ex, c, trigger ? (began ? "OnTriggerEnter2D" : "OnTriggerExit2D") : (began ? "OnCollisionEnter2D" : "OnCollisionExit2D")))
            {
            }
        }
    }

    internal void AttachBody(Rigidbody2D rb)
    {
        if (_disposed || rb.Body is not null)
        {
            return;
        }

        var pos = rb.Transform.Position;
        var rot = rb.Transform.Rotation;
        var body = _world.CreateBody(pos.ToAether(), rot * AetherMath.RadiansPerDegree, BodyType.Dynamic);
        body.Tag = rb;
        body.SleepingAllowed = false;
        body.IgnoreGravity = true;
        // Must be set before what follows: Apply returns early without a body, and NearestBody
        // passes over a rigidbody that has none.
        rb.Body = body;
        rb.LastPosition = pos;
        rb.LastRotation = rot;
        _bodies.Add(rb);
        Apply(rb);
        // Velocities follow Apply, because setting the body type or fixed rotation there can clear
        // them.
        body.LinearVelocity = rb.InitialVelocity.ToAether();
        body.AngularVelocity = rb.InitialAngularVelocity;

        // Colliders that were static or on a parent's body now belong to this one.
        _scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratch);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (!c.IsActiveAndEnabled || ReferenceEquals(c.Binding?.Attached, rb))
            {
                continue;
            }

            // With a second rigidbody further down, the colliders below that one stay with it.
            if (!ReferenceEquals(NearestBody(c), rb))
            {
                continue;
            }

            // Detaching first is needed, as AttachCollider does nothing while a fixture is live;
            // the attach then finds this body as the nearest.
            DetachCollider(c);
            AttachCollider(c);
        }
        _scratch.Clear();
    }

    internal void DetachBody(Rigidbody2D rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        // Has to run while the Aether body is still there, as it is removed further down.
        rb.RememberVelocity();
        _scratch.Clear();
        // Inactive children are included, since one may still hold a fixture on this body when a
        // whole branch is being switched off.
        rb.SceneObject.GetComponentsInChildren(_scratch, includeInactive: true);
        for (var i = 0; i < _scratch.Count; i++)
        {
            if (ReferenceEquals(_scratch[i].Binding?.Attached, rb))
            {
                DetachCollider(_scratch[i]);
            }
        }

        _world.Remove(rb.Body);
        // Cleared before the loop below, so NearestBody skips this rigidbody and the colliders go
        // to one further up or become static.
        rb.Body = null;
        _bodies.Remove(rb);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (c.IsActiveAndEnabled && c.Awoken)
            {
                // Colliders that stayed on another body are in the list too; for them the call
                // returns at once.
                AttachCollider(c);
            }
        }
        _scratch.Clear();
    }

    internal void AttachCollider(Collider2D c)
    {
        if (_disposed || c.IsDestroyed)
        {
            return;
        }

        var b = c.Binding ??= new ColliderBinding();
        if (b.Fixture is not null)
        {
            return;
        }

        // Decides between the two branches: a shape on the rigidbody's body, or a static body of
        // the collider's own.
        var rb = NearestBody(c);
        var scale = Collider2D.Abs(c.Transform.LossyScale);
        Fixture fixture;
        if (rb is not null)
        {
            var world = c.Transform.TransformPoint(c.Offset);
            // Turns the collider's centre into the body's frame: with the body at (2, 0) turned by
            // 90 degrees, a centre at (2, 3) is (0, 3) away and becomes (3, 0).
            var local = Transform.Rotate(world - rb.Transform.Position, -rb.Transform.Rotation);
            var body = rb.Body!;
            var spare = b.TakeSpare(body, scale, local, c.ShapeVersion);
            if (spare is not null)
            {
                body.Add(spare);
            }

            fixture = spare ?? body.CreateFixture(c.CreateShape(scale, local, c.Density));
            b.Attached = rb;
            b.BuiltOffset = local;
        }
        else
        {
            var pos = c.Transform.Position;
            var rot = c.Transform.Rotation;
            // The own body already has the object's position and rotation, so only the scale is
            // applied: offset 1 at scale 2 becomes 2.
            var offset = c.Offset * scale;
            // Read before TakeSpare, which forgets the kept body whether or not the fixture fits.
            var kept = b.SpareOwnBody;
            var spare = b.TakeSpare(kept, scale, offset, c.ShapeVersion);
            Body body;
            if (spare is not null)
            {
                // The same steps as a new body: into the world at its pose, then the fixture, so contacts
                // are found at the same moment and in the same order as for a fresh one.
                body = kept!;
                body.Position = pos.ToAether();
                body.Rotation = rot * AetherMath.RadiansPerDegree;
                _world.Add(body);
                body.Add(spare);
                fixture = spare;
            }
            else
            {
                body = _world.CreateBody(pos.ToAether(), rot * AetherMath.RadiansPerDegree, BodyType.Static);
                body.Tag = c;
                fixture = body.CreateFixture(c.CreateShape(scale, offset, c.Density));
            }
            b.OwnBody = body;
            b.LastPosition = pos;
            b.LastRotation = rot;
            b.BuiltOffset = offset;
            _statics.Add(c);
        }
        // Scale, offset and version are what TakeSpare later compares to tell whether the fixture
        // can be used again.
        b.BuiltScale = scale;
        b.BuiltVersion = c.ShapeVersion;
        fixture.Tag = c;
        fixture.Friction = c.Friction;
        fixture.Restitution = c.Restitution;
        b.Fixture = fixture;
        if (rb is not null)
        {
            // A fixture that joins makes Aether work out the mass from density again, so the
            // rigidbody's own mass has to be put back.
            Apply(rb);
        }
    }

    internal void DetachCollider(Collider2D c, bool keepSpare = true)
    {
        var b = c.Binding;
        var fixture = b?.Fixture;
        if (b is null || fixture is null)
        {
            if (!keepSpare)
            {
                // A collider that is already off may still hold a spare, which has to go when the
                // collider is destroyed.
                b?.DropSpare();
            }

            return;
        }
        var body = fixture.Body;
        var ownBody = b.OwnBody is not null;
        // Removing the fixture first ends its contacts and leaves the broad phase exactly as removing the body
        // would, and leaves the body empty, ready to take the same fixture back.
        body.Remove(fixture);
        if (ownBody)
        {
            _world.Remove(body);
            _statics.Remove(c);
            b.OwnBody = null;
        }
        else if (b.Attached?.Body is not null)
        {
            // Losing a fixture changes the mass as well, so the chosen one is set again.
            Apply(b.Attached);
        }

        // From here on IsSimulated is false, which Deliver relies on to withhold contacts that
        // began in the same step.
        b.Fixture = null;
        b.Attached = null;
        if (!keepSpare || _disposed)
        {
            b.DropSpare();
            return;
        }
        b.KeepSpare(fixture, body, ownBody);
    }

    internal void RefreshCollider(Collider2D c)
    {
        if (c.Binding?.Fixture is null)
        {
            return;
        }

        // Touching contacts end and may begin again. After a change of the trigger flag alone the
        // kept fixture still fits and goes back in; a new size, offset or scale makes a new shape.
        DetachCollider(c);
        AttachCollider(c);
    }

    internal void Apply(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body is null)
        {
            return;
        }

        body.BodyType = rb.BodyType switch
        {
            RigidbodyType2D.Kinematic => BodyType.Kinematic,
            RigidbodyType2D.Static => BodyType.Static,
            _ => BodyType.Dynamic,
        };
        // Fixed rotation and fixtures recompute the mass from density; the chosen mass is set last.
        body.FixedRotation = rb.FixedRotation;
        body.LinearDamping = rb.LinearDrag;
        body.AngularDamping = rb.AngularDrag;
        // Mass matters only to dynamic bodies; the others don't answer to forces.
        if (rb.BodyType == RigidbodyType2D.Dynamic)
        {
            body.Mass = rb.Mass;
        }

        // Set only on a real change, because Apply also runs when a collider joins or leaves the
        // body.
        if (body.Enabled != rb.Simulated)
        {
            body.Enabled = rb.Simulated;
        }
    }

    /// <summary>
    /// Moves the body to its transform at once instead of at the next Step. Storing the pose as the
    /// last one keeps PushBody from setting it again, and the velocity is untouched.
    /// </summary>
    internal void Teleport(Rigidbody2D rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        var pos = rb.Transform.Position;
        var rot = rb.Transform.Rotation;
        rb.Body.SetTransform(pos.ToAether(), rot * AetherMath.RadiansPerDegree);
        rb.LastPosition = pos;
        rb.LastRotation = rot;
    }

    private static Rigidbody2D? NearestBody(Collider2D c)
    {
        for (var o = c.SceneObject; o is not null; o = o.Parent)
        {
            var rb = o.GetComponent<Rigidbody2D>();
            // A rigidbody counts only once it has a body. A collider enabled before its parent's
            // rigidbody therefore starts out static and is moved over by AttachBody.
            if (rb is not null && rb.Body is not null && rb.IsActiveAndEnabled)
            {
                return rb;
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Set before the world is cleared, so anything that tries to attach from then on is turned
        // away.
        _disposed = true;
        _world.Clear();
        _bodies.Clear();
        _statics.Clear();
        _collected.Clear();
        _triggers.Clear();
        _unannounced.Clear();
    }
}
