using System.Numerics;

namespace Orbitrek.Tools.PictureGenerator;

/// <summary>Distances from a point to the strokes of a glyph, in the picture's unit square (-1..1, y down).</summary>
public delegate float Shape(Vector2 p);

/// <summary>The strokes the pictures are made of: the distance to the nearest point of each line.</summary>
public static class Strokes
{
    public static Shape Line(float ax, float ay, float bx, float by)
    {
        Vector2 a = new(ax, ay), b = new(bx, by);
        return p =>
        {
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + (ab * t));
        };
    }

    /// <summary>An open path through the points.</summary>
    public static Shape Path(params float[] xy)
    {
        var parts = new List<Shape>();
        for (var i = 0; i + 3 < xy.Length; i += 2)
        {
            parts.Add(Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3]));
        }

        return Union([.. parts]);
    }

    /// <summary>A closed outline through the points.</summary>
    public static Shape Closed(params float[] xy) => Path([.. xy, xy[0], xy[1]]);

    public static Shape Ring(float cx, float cy, float radius)
    {
        Vector2 c = new(cx, cy);
        return p => MathF.Abs(Vector2.Distance(p, c) - radius);
    }

    public static Shape Dot(float cx, float cy, float radius)
    {
        Vector2 c = new(cx, cy);
        return p => MathF.Max(0f, Vector2.Distance(p, c) - radius);
    }

    public static Shape Union(params Shape[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(p));
        }

        return d;
    };

    /// <summary>The outline of two overlapping discs and a point below them: a heart.</summary>
    public static Shape Heart(float size)
    {
        return p =>
        {
            // Signed: the union of two discs and a triangle, then its edge.
            var left = Vector2.Distance(p, new Vector2(-0.5f * size, -0.2f * size)) - 0.52f * size;
            var right = Vector2.Distance(p, new Vector2(0.5f * size, -0.2f * size)) - 0.52f * size;
            var tip = TriangleSigned(p, new Vector2(-0.96f * size, 0.02f * size), new Vector2(0.96f * size, 0.02f * size), new Vector2(0f, 1.05f * size));
            return MathF.Abs(MathF.Min(MathF.Min(left, right), tip));
        };
    }

    private static float TriangleSigned(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(MathF.Min(Line(a.X, a.Y, b.X, b.Y)(p), Line(b.X, b.Y, c.X, c.Y)(p)), Line(c.X, c.Y, a.X, a.Y)(p));
        static float Side(Vector2 p, Vector2 u, Vector2 v) => ((v.X - u.X) * (p.Y - u.Y)) - ((v.Y - u.Y) * (p.X - u.X));
        var s1 = Side(p, a, b);
        var s2 = Side(p, b, c);
        var s3 = Side(p, c, a);
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }
}
