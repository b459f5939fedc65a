/*
 * Builds an Aether rectangle from a size scaled to world units, which the physics world turns into
 * a fixture, and reports the matching half extents for the base class's bounds.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitrek.Engine;

public sealed class BoxCollider2D : Collider2D
{
    private System.Numerics.Vector2 _size = System.Numerics.Vector2.One;

    public System.Numerics.Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override Shape CreateShape(System.Numerics.Vector2 scale, System.Numerics.Vector2 offsetInBody, float density)
    {
        // Size 2 at scale 3 gives a half extent of 3; the floor of 0.001 keeps a zero size from
        // making a polygon without area.
        var hx = Math.Max(0.001f, Size.X * scale.X * 0.5f);
        var hy = Math.Max(0.001f, Size.Y * scale.Y * 0.5f);
        var box = PolygonTools.CreateRectangle(hx, hy, offsetInBody.ToAether(), 0f);
        return new PolygonShape(box, density);
    }

    internal override System.Numerics.Vector2 LocalHalfExtents(System.Numerics.Vector2 scale) =>
        new(Size.X * scale.X * 0.5f, Size.Y * scale.Y * 0.5f);
}
