using System.Numerics;

namespace Orbitrek.Engine.Raylib;

/// <summary>
/// Where the fixed logical canvas sits inside a window of any size: scaled uniformly to fit and
/// centred, with bars on the sides that are left over.
/// </summary>
public readonly record struct CanvasLetterbox(float OffsetX, float OffsetY, float Scale, float CanvasWidth, float CanvasHeight)
{
    public const float DefaultCanvasWidth = 360f;
    public const float DefaultCanvasHeight = 640f;

    public float DrawnWidth => CanvasWidth * Scale;

    public float DrawnHeight => CanvasHeight * Scale;

    public static CanvasLetterbox Fit(float windowWidth, float windowHeight,
        float canvasWidth = DefaultCanvasWidth, float canvasHeight = DefaultCanvasHeight)
    {
        if (canvasWidth <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(canvasWidth), "Canvas width must be positive.");
        }

        if (canvasHeight <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(canvasHeight), "Canvas height must be positive.");
        }

        // A minimised window reports 0x0; keep a usable scale so nothing divides by zero.
        var scale = Math.Max(Math.Min(windowWidth / canvasWidth, windowHeight / canvasHeight), 1e-4f);
        var offsetX = (windowWidth - canvasWidth * scale) * 0.5f;
        var offsetY = (windowHeight - canvasHeight * scale) * 0.5f;
        return new CanvasLetterbox(offsetX, offsetY, scale, canvasWidth, canvasHeight);
    }

    /// <summary>Maps a window point to canvas coordinates; false when it lies on a bar.</summary>
    public bool TryWindowToCanvas(Vector2 windowPoint, out Vector2 canvasPoint)
    {
        canvasPoint = new Vector2((windowPoint.X - OffsetX) / Scale, (windowPoint.Y - OffsetY) / Scale);
        return canvasPoint.X >= 0f && canvasPoint.X < CanvasWidth && canvasPoint.Y >= 0f && canvasPoint.Y < CanvasHeight;
    }
}
