using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orbitrek.Engine.Raylib;

/// <summary>
/// The texture the canvas is drawn into, kept at the size the canvas takes in the window: drawing at the
/// window's resolution keeps text and edges sharp instead of blowing up a 360x640 picture.
/// </summary>
internal sealed class CanvasTarget : IDisposable
{
    private bool _loaded;

    public RenderTexture2D Texture { get; private set; }

    /// <summary>Texture pixels per canvas pixel.</summary>
    public float Scale { get; private set; } = 1f;

    public void Fit(CanvasLetterbox box)
    {
        var width = Math.Max(1, (int)MathF.Round(box.DrawnWidth));
        var height = Math.Max(1, (int)MathF.Round(box.DrawnHeight));
        if (_loaded && Texture.Texture.Width == width && Texture.Texture.Height == height)
        {
            return;
        }

        Dispose();
        Texture = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(Texture.Texture, TextureFilter.Bilinear);
        Scale = width / box.CanvasWidth;
        _loaded = true;
    }

    public void Dispose()
    {
        if (_loaded)
        {
            RL.UnloadRenderTexture(Texture);
            _loaded = false;
        }
    }
}
