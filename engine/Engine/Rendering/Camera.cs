using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>
/// Orthographic camera: the view is centred on the object's position and is twice <see cref="OrthographicSize"/>
/// world units tall. One world unit is one metre of physics; the canvas height decides how many pixels that is.
/// </summary>
public sealed class Camera : Component
{
    public const float CanvasWidth = Canvas.Width;
    public const float CanvasHeight = Canvas.Height;

    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>Canvas pixels per world unit.</summary>
    public float PixelsPerUnit => CanvasHeight / (2f * OrthographicSize);

    public Vector2 WorldToCanvas(Vector2 world)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(CanvasWidth * 0.5f + (world.X - c.X) * ppu, CanvasHeight * 0.5f - (world.Y - c.Y) * ppu);
    }

    public Vector2 CanvasToWorld(Vector2 canvas)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(c.X + (canvas.X - CanvasWidth * 0.5f) / ppu, c.Y - (canvas.Y - CanvasHeight * 0.5f) / ppu);
    }

    /// <summary>The visible world rectangle (x, y of the lower-left corner).</summary>
    public Rect WorldView
    {
        get
        {
            var c = Transform.Position;
            var h = OrthographicSize * 2f;
            var w = h * CanvasWidth / CanvasHeight;
            return new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
        }
    }
}
