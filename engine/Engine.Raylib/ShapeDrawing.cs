using System.Numerics;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Orbitrek.Engine.Raylib;

/// <summary>Low-level drawing helpers shared by the world and UI renderers.</summary>
internal static class ShapeDrawing
{
    public static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static RColor ToRaylib(Color c, float alpha) => new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    /// <summary>raylib culls triangles by winding; world shapes flip winding when y turns downwards, so order them here.</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross < 0f)
        {
            RL.DrawTriangle(a, b, c, color);
        }
        else
        {
            RL.DrawTriangle(a, c, b, color);
        }
    }

    /// <summary>Fills a convex outline as a fan from its first point.</summary>
    public static void ConvexFan(ReadOnlySpan<Vector2> points, RColor color)
    {
        for (var i = 1; i + 1 < points.Length; i++)
        {
            Triangle(points[0], points[i], points[i + 1], color);
        }
    }

    /// <summary>A quad between two segment ends of different widths (trail pieces).</summary>
    public static void Quad(Vector2 a, Vector2 b, float widthA, float widthB, RColor color)
    {
        var dir = b - a;
        var length = dir.Length();
        if (length < 1e-4f)
        {
            return;
        }

        var normal = new Vector2(-dir.Y, dir.X) / length;
        var a1 = a + (normal * (widthA * 0.5f));
        var a2 = a - (normal * (widthA * 0.5f));
        var b1 = b + (normal * (widthB * 0.5f));
        var b2 = b - (normal * (widthB * 0.5f));
        Triangle(a1, a2, b2, color);
        Triangle(a1, b2, b1, color);
    }
}
