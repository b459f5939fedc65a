namespace Orbitrek.Engine;

/// <summary>A UI element in draw order with its resolved canvas rect and the effect of the canvas groups above it.</summary>
internal readonly record struct UiNode(SceneObject Object, Rect Rect, float Alpha, bool BlocksRaycasts);
