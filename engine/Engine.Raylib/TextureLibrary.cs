/*
 * Caches GPU textures by name: TryGet asks Load on a miss and stores the outcome, success or
 * failure, so later frames only do a dictionary lookup. The library owns the textures it hands
 * out, so callers must not unload them. Dispose needs the window's graphics context, which is why
 * RaylibWindow runs it before closing the window.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orbitrek.Engine.Raylib;

/// <summary>
/// Named pictures from the content folder ("sprites/NAME.png"), loaded on first use. A missing picture is
/// reported once and then drawn as its plain shape, so a content slip never stops a frame.
/// </summary>
internal sealed class TextureLibrary : IDisposable
{
    /// <summary>
    /// A null value marks a name that failed to load, which keeps a picture drawn every frame from
    /// hitting the disk and the log each time.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly string? _contentDirectory;
    private readonly ILog _log;

    public TextureLibrary(string? contentDirectory, ILog log)
    {
        _contentDirectory = contentDirectory;
        _log = log;
    }

    public bool TryGet(string? name, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        if (!_textures.TryGetValue(name, out var cached))
        {
            cached = Load(name);
            _textures[name] = cached;
        }

        if (cached is null)
        {
            return false;
        }

        texture = cached.Value;
        return true;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t is not null)
            {
                RL.UnloadTexture(t.Value);
            }
        }

        _textures.Clear();
    }

    private Texture2D? Load(string name)
    {
        // A subfolder is allowed, so "ui/star" becomes sprites/ui/star.png, but ".." anywhere in
        // the name refuses it.
        if (_contentDirectory is null || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            _log.Error($"Picture '{name}' is not available; drawing its plain shape instead.");
            return null;
        }

        var path = Path.Combine(_contentDirectory, "sprites", name + ".png");
        if (!File.Exists(path))
        {
            _log.Error($"Picture '{name}' was not found at {path}; drawing its plain shape instead.");
            return null;
        }

        var texture = RL.LoadTexture(path);
        // raylib signals a failed load with id 0, not an exception.
        if (texture.Id == 0)
        {
            _log.Error($"Picture '{name}' could not be loaded from {path}; drawing its plain shape instead.");
            return null;
        }

        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
