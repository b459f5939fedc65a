/*
 * Holds the settings of a physics body and passes changes on to the live Body while there is one.
 * Enabling the component asks Host.Physics to attach it; disabling or destroying asks for a
 * detach. While Body is null, velocities live in the fields and forces collect in PendingForce.
 * Once Body exists, velocity reads come from it, and RememberVelocity copies them back into the
 * fields.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitrek.Engine;

/// <summary>
/// A physics body for its object and the colliders on it and its children. Values set before the body
/// exists are kept and applied when it is created. Forces added between steps act during the next step.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private bool _fixedRotation;
    private bool _simulated = true;

    internal Body? Body;
    internal Vector2 LastPosition;
    internal float LastRotation;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            _bodyType = value;
            if (Body is not null)
            {
                // The new value is already in the field, which matters because Apply receives only
                // this component.
                Host.Physics.Apply(this);
            }
        }
    }

    public Vector2 Velocity
    {
        // The simulation changes the live body's velocity without touching the field, so the field
        // is only a valid answer while Body is null.
        get => Body is null ? _velocity : Body.LinearVelocity.ToNumerics();
        set
        {
            _velocity = value;
            if (Body is not null)
            {
                Body.LinearVelocity = value.ToAether();
            }
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        // The field holds degrees and the body radians, so each crossing converts: 180 degrees per
        // second is about 3.14 on the body.
        get => Body is null ? _angularVelocity : Body.AngularVelocity * AetherMath.DegreesPerRadian;
        set
        {
            _angularVelocity = value;
            if (Body is not null)
            {
                Body.AngularVelocity = value * AetherMath.RadiansPerDegree;
            }
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            // Written as a negated comparison so that NaN, for which every comparison is false, is
            // rejected along with zero and negative values. The mass must stay above zero because
            // AddForce divides by it.
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            }

            _mass = value;
            if (Body is not null)
            {
                Host.Physics.Apply(this);
            }
        }
    }

    public float GravityScale
    {
        get => _gravityScale;
        // Only stored, not pushed to Body as the drag setters do; a reader has to fetch it from
        // here.
        set => _gravityScale = value;
    }

    /// <summary>Velocity damping per second (v *= 1 / (1 + dt * drag) each step).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            // A negative drag would speed the body up, so it is stored as 0: setting -2 reads back
            // as 0.
            _linearDrag = Math.Max(0f, value);
            if (Body is not null)
            {
                Body.LinearDamping = _linearDrag;
            }
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            if (Body is not null)
            {
                Body.AngularDamping = _angularDrag;
            }
        }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Body is not null)
            {
                Host.Physics.Apply(this);
            }
        }
    }

    /// <summary>A body that is not simulated keeps its colliders but takes no part in physics.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            // Setting the same value again must not reach Apply.
            if (_simulated == value)
            {
                return;
            }

            _simulated = value;
            if (Body is not null)
            {
                Host.Physics.Apply(this);
            }
        }
    }

    /// <summary>The body's world position (the object's position between steps).</summary>
    public Vector2 Position => Body is null ? Transform.Position : Body.Position.ToNumerics();

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        // Static and kinematic bodies ignore forces, and this check also covers the time before
        // Body exists, so nothing is queued for them.
        if (_bodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }

        if (Body is null)
        {
            if (mode == ForceMode2D.Impulse)
            {
                // An impulse changes velocity at once by force / mass, so it can go straight into
                // the stored velocity: (4, 0) on mass 2 adds (2, 0). It uses the mass at the time
                // of the call.
                _velocity += force / _mass;
            }
            else
            {
                // A continuous force needs a step's duration to become velocity, so it is summed
                // here until a body can take it.
                PendingForce += force;
            }

            return;
        }
        var f = force.ToAether();
        if (mode == ForceMode2D.Impulse)
        {
            Body.ApplyLinearImpulse(ref f);
        }
        else
        {
            Body.ApplyForce(ref f);
        }
    }

    /// <summary>Moves the body to a world position for the next step, e.g. a kinematic platform.</summary>
    public void MovePosition(Vector2 position)
    {
        // Set before the call below, because Teleport is given this component and not the new
        // position.
        Transform.Position = position;
        if (Body is not null)
        {
            Host.Physics.Teleport(this);
        }
    }

    internal Vector2 PendingForce;
    /// <summary>
    /// Radians, the unit the body uses, whereas the field is in degrees.
    /// </summary>
    internal float InitialAngularVelocity => _angularVelocity * AetherMath.RadiansPerDegree;
    internal Vector2 InitialVelocity => _velocity;

    protected internal override void OnEnable() => Host.Physics.AttachBody(this);
    protected internal override void OnDisable() => Host.Physics.DetachBody(this);
    protected internal override void OnDestroy() => Host.Physics.DetachBody(this);

    /// <summary>
    /// Has to run while Body is still set; with a null Body it leaves the stored velocities as they
    /// were.
    /// </summary>
    internal void RememberVelocity()
    {
        if (Body is null)
        {
            return;
        }

        _velocity = Body.LinearVelocity.ToNumerics();
        _angularVelocity = Body.AngularVelocity * AetherMath.DegreesPerRadian;
    }
}
