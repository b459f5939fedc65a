using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>A contact change noted during the step and delivered after it. Normal points from A to B.</summary>
internal readonly record struct ContactRecord(Collider2D A, Collider2D B, bool Began, Vector2 RelativeVelocity, Vector2 Point, Vector2 Normal);
