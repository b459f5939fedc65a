namespace Orbitrek.Engine;

/// <summary>What a track drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    ScaleX,
    ScaleY,
    /// <summary>Local rotation in degrees.</summary>
    Rotation,
    ColorR,
    ColorG,
    ColorB,
    /// <summary>Alpha of the first coloured component (sprite, image, text, trail, particles).</summary>
    Alpha,
    /// <summary>Object active when the value is 0.5 or more; keys hold their value until the next key.</summary>
    Active,
    /// <summary>Anchored position of a UI element, canvas pixels.</summary>
    AnchoredX,
    AnchoredY,
    /// <summary>Fill amount of an image.</summary>
    FillAmount,
}
