namespace Orbitrek.Engine;

/// <summary>A world-space renderer (sprite, trail or particle burst) in the order it is drawn.</summary>
public readonly record struct WorldDrawItem(Component Renderer, int SortingLayer, int SortingOrder, int HierarchyOrder);
