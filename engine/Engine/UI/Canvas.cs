namespace Orbitrek.Engine;

/// <summary>Root of a UI tree: its children lay out on the 360x640 logical canvas, whatever the window size.</summary>
public sealed class Canvas : Component
{
    public const float Width = 360f;
    public const float Height = 640f;

    /// <summary>Canvases draw in this order (higher on top); equal orders keep hierarchy order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Pointer events already arrive in canvas pixels, so there is nothing to divide by.</summary>
    public float ScaleFactor => 1f;

    public static Rect Bounds => new(0f, 0f, Width, Height);
}
