using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Orbitrek.Engine.Raylib;

/// <summary>
/// Lays text out inside a rect (alignment, word wrap, line height = font size) with raylib's built-in font,
/// or a TrueType font from the content folder ("fonts/NAME.ttf") when a text names one.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    private readonly Dictionary<string, Font?> _fonts = new(StringComparer.Ordinal);
    private readonly List<string> _lines = new();
    private readonly string? _contentDirectory;
    private readonly ILog _log;

    public TextPainter(string? contentDirectory, ILog log)
    {
        _contentDirectory = contentDirectory;
        _log = log;
    }

    public void Draw(Text text, Rect rect, RColor color, bool caret)
    {
        Font font = FontFor(text.FontName);
        float size = Math.Max(text.FontSize, 1f);
        float spacing = size / 10f;
        BreakLines(text.Value, font, size, spacing, text.WordWrap ? rect.Width : float.PositiveInfinity);

        float blockHeight = _lines.Count * size;
        float top = Vertical(text.Alignment) switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) * 0.5f),
            _ => rect.Bottom - blockHeight,
        };

        float lastRight = rect.X;
        for (int i = 0; i < _lines.Count; i++)
        {
            string line = _lines[i];
            float width = RL.MeasureTextEx(font, line, size, spacing).X;
            float left = Horizontal(text.Alignment) switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - width) * 0.5f),
                _ => rect.Right - width,
            };
            var position = new Vector2(MathF.Round(left), MathF.Round(top + (i * size)));
            RL.DrawTextEx(font, line, position, size, spacing, color);
            if (text.Bold)
            {
                RL.DrawTextEx(font, line, position + new Vector2(1f, 0f), size, spacing, color);
            }

            lastRight = left + width;
        }

        if (caret)
        {
            float caretTop = _lines.Count == 0 ? top + ((rect.Height - size) * (Vertical(text.Alignment) * 0.5f)) : top + ((_lines.Count - 1) * size);
            float caretX = _lines.Count == 0 ? rect.X + (Horizontal(text.Alignment) * rect.Width * 0.5f) : lastRight + 2f;
            RL.DrawRectangleRec(new Rectangle(caretX, caretTop, Math.Max(1f, size / 12f), size), color);
        }
    }

    public void Dispose()
    {
        foreach (Font? f in _fonts.Values)
        {
            if (f is not null)
            {
                RL.UnloadFont(f.Value);
            }
        }

        _fonts.Clear();
    }

    private void BreakLines(string value, Font font, float size, float spacing, float maxWidth)
    {
        _lines.Clear();
        foreach (string paragraph in value.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || RL.MeasureTextEx(font, paragraph, size, spacing).X <= maxWidth)
            {
                _lines.Add(paragraph);
                continue;
            }

            string current = string.Empty;
            foreach (string word in paragraph.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && RL.MeasureTextEx(font, candidate, size, spacing).X > maxWidth)
                {
                    _lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            _lines.Add(current);
        }

        if (_lines.Count == 1 && _lines[0].Length == 0)
        {
            _lines.Clear();
        }
    }

    private Font FontFor(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return RL.GetFontDefault();
        }

        if (!_fonts.TryGetValue(name, out Font? font))
        {
            font = LoadFont(name);
            _fonts[name] = font;
        }

        return font ?? RL.GetFontDefault();
    }

    private Font? LoadFont(string name)
    {
        string? path = _contentDirectory is null || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)
            ? null
            : Path.Combine(_contentDirectory, "fonts", name + ".ttf");
        if (path is null || !File.Exists(path))
        {
            _log.Error($"Font '{name}' was not found; using the built-in font.");
            return null;
        }

        Font font = RL.LoadFontEx(path, 64, null, 0);
        if (font.Texture.Id == 0)
        {
            _log.Error($"Font '{name}' could not be loaded from {path}; using the built-in font.");
            return null;
        }

        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static int Horizontal(TextAnchor a) => (int)a % 3;

    private static int Vertical(TextAnchor a) => (int)a / 3;
}
