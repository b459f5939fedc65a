/*
 * Builds an Aether circle from a radius that follows the larger scale axis, since a circle can't
 * stretch, and reports the same radius as half extents.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitrek.Engine;

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override Shape CreateShape(Vector2 scale, Vector2 offsetInBody, float density)
    {
        // Radius 0.5 at scale (2, 4) gives 2; the result never falls below 0.001.
        var r = Math.Max(0.001f, Radius * Math.Max(scale.X, scale.Y));
        return new CircleShape(r, density) { Position = offsetInBody.ToAether() };
    }

    internal override Vector2 LocalHalfExtents(Vector2 scale)
    {
        var r = Radius * Math.Max(scale.X, scale.Y);
        return new Vector2(r, r);
    }
}
