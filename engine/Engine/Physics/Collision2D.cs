using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>A contact as one side sees it. Passed by value; nothing is allocated per contact.</summary>
public readonly struct Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity, Vector2 point, Vector2 normal)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The collider of the other object.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiving object's own collider.</summary>
    public Collider2D OtherCollider { get; }

    public SceneObject Other => Collider.SceneObject;
    public string OtherTag => Collider.SceneObject.Tag;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the other body relative to this one when the contact began.</summary>
    public Vector2 RelativeVelocity { get; }

    /// <summary>A contact point in world units (zero when the contact ended).</summary>
    public Vector2 Point { get; }

    /// <summary>Contact normal pointing from this object towards the other one (zero when the contact ended).</summary>
    public Vector2 Normal { get; }

    public bool CompareTag(string tag) => Collider.SceneObject.CompareTag(tag);
}
