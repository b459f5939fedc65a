namespace Orbitrek.Engine;

public enum ImageFillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,
    /// <summary>Drawn from the left edge to FillAmount of the width.</summary>
    Horizontal,
    /// <summary>Drawn from the bottom edge to FillAmount of the height.</summary>
    Vertical,
    /// <summary>A pie of FillAmount of a full turn, clockwise from the top.</summary>
    Radial,
}
