using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitrek.Engine;

/// <summary>
/// A 2D collision shape on a scene object. It joins the nearest enabled <see cref="Rigidbody2D"/> on its
/// object or a parent; without one it is a static collider that follows its object's transform.
/// A change of size or offset rebuilds the shape, a change of the trigger flag takes the collider out of the physics and
/// back in; a change of the object's scale needs <see cref="Refresh"/>. A collider switched off keeps its Aether fixture
/// (and its own static body) and takes them back when it is switched on again with the same shape on the same body, so
/// recycled scenery allocates nothing.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private float _friction = 0.4f;
    private float _restitution;

    private static int _nextId;

    internal readonly int Id = Interlocked.Increment(ref _nextId);

    /// <summary>Counts changes of size, offset and density, so the world knows whether a kept fixture still fits.</summary>
    internal int ShapeVersion;

    /// <summary>The physics world's record of this collider; null until it is first attached.</summary>
    internal ColliderBinding? Binding;

    private Fixture? Fixture => Binding?.Fixture;

    private Vector2 _offset;
    private float _density = 1f;

    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    public float Density
    {
        get => _density;
        set { _density = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports overlaps but never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            if (Fixture is not null)
            {
                Host.Physics.RefreshCollider(this);
            }
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            if (Fixture is not null)
            {
                Fixture.Friction = value;
            }
        }
    }

    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            if (Fixture is not null)
            {
                Fixture.Restitution = value;
            }
        }
    }

    public Rigidbody2D? AttachedRigidbody => Binding?.Attached;

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsSimulated => Fixture is not null;

    /// <summary>World-space bounds (x, y of the lower-left corner) from the shape at the object's current transform.</summary>
    public Rect Bounds
    {
        get
        {
            var scale = Abs(Transform.LossyScale);
            var half = LocalHalfExtents(scale);
            var centre = Transform.TransformPoint(Offset);
            var rot = Transform.Rotation * AetherMath.RadiansPerDegree;
            float c = MathF.Abs(MathF.Cos(rot)), s = MathF.Abs(MathF.Sin(rot));
            var ext = new Vector2(half.X * c + half.Y * s, half.X * s + half.Y * c);
            return new Rect(centre.X - ext.X, centre.Y - ext.Y, ext.X * 2f, ext.Y * 2f);
        }
    }

    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (Fixture is not null)
        {
            var p = worldPoint.ToAether();
            return Fixture.TestPoint(ref p);
        }
        return Bounds.Contains(worldPoint);
    }

    /// <summary>Rebuilds the shape, e.g. after the object's scale changed; size and offset changes do it themselves.</summary>
    public void Refresh() => Host.Physics.RefreshCollider(this);

    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (Fixture is not null)
        {
            Host.Physics.RefreshCollider(this);
        }
    }

    internal abstract Shape CreateShape(Vector2 scale, Vector2 offsetInBody, float density);

    /// <summary>Half extents of the unrotated shape in world units for the given scale.</summary>
    internal abstract Vector2 LocalHalfExtents(Vector2 scale);

    protected internal override void OnEnable() => Host.Physics.AttachCollider(this);
    protected internal override void OnDisable() => Host.Physics.DetachCollider(this);
    protected internal override void OnDestroy() => Host.Physics.DetachCollider(this, keepSpare: false);

    internal static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));
}
