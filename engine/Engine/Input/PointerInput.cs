using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>One pointer event as the window pushed it, in canvas pixels.</summary>
public readonly record struct PointerInput(PointerEventKind Kind, int PointerId, Vector2 Position);
