namespace Orbitrek.Engine;

/// <summary>
/// A UI graphic (<see cref="Image"/> or <see cref="Text"/>) in draw order, with its canvas rect, the alpha of the
/// canvas groups above it and the state tint of the control it belongs to. Final colour = Color * Tint, alpha * Alpha.
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Rect Rect, float Alpha, Color Tint);
