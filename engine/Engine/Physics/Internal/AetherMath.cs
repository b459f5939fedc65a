using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitrek.Engine;

/// <summary>The one place where the engine's units meet Aether's: its own vector type, and radians for our degrees.</summary>
internal static class AetherMath
{
    public const float RadiansPerDegree = MathF.PI / 180f;
    public const float DegreesPerRadian = 180f / MathF.PI;

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);
}
