using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>A world-space picture centred on its object, sized in world units and scaled by the transform.</summary>
public sealed class SpriteRenderer : Component, IHasColor
{
    private Vector2[] _points = [];

    public SpriteShape Shape { get; set; } = SpriteShape.Rectangle;

    /// <summary>Name of the picture when <see cref="Shape"/> is <see cref="SpriteShape.Named"/>.</summary>
    public string? SpriteName { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn by layer first, then by order; equal keys keep hierarchy order.</summary>
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Outline in local units for <see cref="SpriteShape.Polygon"/>, counter-clockwise.</summary>
    public Vector2[] Points
    {
        get => _points;
        set => _points = value ?? throw new ArgumentNullException(nameof(value));
    }
}
