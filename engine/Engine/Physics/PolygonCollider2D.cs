/*
 * Keeps a polygon's corner points in local units and builds physics shapes from them on request.
 * Assigning Points stores the array and then calls ShapeChanged, while CreateShape and
 * LocalHalfExtents read whatever points are stored at that moment. The getter hands out the stored
 * array itself, so assign Points again after editing an element, or ShapeChanged is not called.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Orbitrek.Engine;

/// <summary>A convex polygon of 3 to 8 points in local units, counter-clockwise.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];

    public Vector2[] Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3 || value.Length > 8)
            {
                throw new ArgumentException("A polygon collider needs 3 to 8 points.", nameof(value));
            }

            _points = value;
            ShapeChanged();
        }
    }

    internal override Shape CreateShape(Vector2 scale, Vector2 offsetInBody, float density)
    {
        var vertices = new Vertices(_points.Length);
        foreach (var p in _points)
        {
            // Scale comes before offset: point (0.5, -0.5) with scale (2, 1) and offset (1, 0)
            // becomes (2, -0.5).
            vertices.Add(new AVector2(p.X * scale.X + offsetInBody.X, p.Y * scale.Y + offsetInBody.Y));
        }

        return new PolygonShape(vertices, density);
    }

    internal override Vector2 LocalHalfExtents(Vector2 scale)
    {
        float x = 0f, y = 0f;
        foreach (var p in _points)
        {
            // Abs keeps the extent positive under a negative (mirroring) scale.
            x = Math.Max(x, MathF.Abs(p.X * scale.X));
            y = Math.Max(y, MathF.Abs(p.Y * scale.Y));
        }
        return new Vector2(x, y);
    }
}
