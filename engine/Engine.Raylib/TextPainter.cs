using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Orbitrek.Engine.Raylib;

/// <summary>
/// Lays text out inside a rect (alignment, word wrap, line height = font size). Texts use the shipped typeface
/// ("fonts/Inter-Medium", "fonts/Inter-Bold" for bold) unless they name a font of the content folder; raylib's
/// built-in font is the last resort. Each font is baked at the pixel size it is drawn at on the window
/// (<see cref="PixelScale"/> canvas pixels to window pixels), so glyphs are never blown up from a small bitmap.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    public const string RegularFont = "Inter-Medium";
    public const string BoldFont = "Inter-Bold";

    // Latin-1 and the few symbols the game's texts use.
    private static readonly int[] Codepoints = Enumerable.Range(0x20, 0x5F)
        .Concat(Enumerable.Range(0xA0, 0x60))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713 })
        .ToArray();

    private readonly Dictionary<(string Name, int Pixels), Font?> _fonts = new();
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    // Each text's lines as last laid out, kept while the text lives: a frame that draws what it drew before splits,
    // wraps and measures nothing again, and allocates nothing.
    private readonly ConditionalWeakTable<Text, Layout> _layouts = new();
    private readonly string? _contentDirectory;
    private readonly ILog _log;
    private float _pixelScale = 1f;

    public TextPainter(string? contentDirectory, ILog log)
    {
        _contentDirectory = contentDirectory;
        _log = log;
    }

    /// <summary>Window pixels per canvas pixel; a change drops the fonts baked for the old scale.</summary>
    public float PixelScale
    {
        get => _pixelScale;
        set
        {
            var scale = Math.Max(value, 0.1f);
            if (MathF.Abs(scale - _pixelScale) < 0.001f)
            {
                return;
            }

            _pixelScale = scale;
            UnloadAll();
        }
    }

    public void Draw(Text text, Rect rect, RColor color, bool caret)
    {
        var size = Math.Max(text.FontSize, 1f);
        (var font, var builtIn) = FontFor(text.FontName, text.Bold, size);
        // The built-in bitmap font needs air between letters; a real typeface spaces itself.
        var spacing = builtIn ? size / 10f : 0f;
        var layout = LayoutFor(text, font, size, spacing, text.WordWrap ? rect.Width : float.PositiveInfinity);
        var lines = layout.Lines;

        var blockHeight = lines.Count * size;
        var top = Vertical(text.Alignment) switch
        {
            0 => rect.Y,
            1 => rect.Y + ((rect.Height - blockHeight) * 0.5f),
            _ => rect.Bottom - blockHeight,
        };

        var lastRight = rect.X;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var width = layout.Widths[i];
            var left = Horizontal(text.Alignment) switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - width) * 0.5f),
                _ => rect.Right - width,
            };
            // Whole window pixels, so every glyph lands on the pixel grid it was baked for.
            var position = new Vector2(Snap(left), Snap(top + (i * size)));
            RL.DrawTextEx(font, line, position, size, spacing, color);
            if (text.Bold && builtIn)
            {
                RL.DrawTextEx(font, line, position + new Vector2(1f, 0f), size, spacing, color);
            }

            lastRight = left + width;
        }

        if (caret)
        {
            var caretTop = lines.Count == 0 ? top + ((rect.Height - size) * (Vertical(text.Alignment) * 0.5f)) : top + ((lines.Count - 1) * size);
            var caretX = lines.Count == 0 ? rect.X + (Horizontal(text.Alignment) * rect.Width * 0.5f) : lastRight + 2f;
            RL.DrawRectangleRec(new Rectangle(caretX, caretTop, Math.Max(1f, size / 12f), size), color);
        }
    }

    public void Dispose() => UnloadAll();

    private float Snap(float canvas) => MathF.Round(canvas * _pixelScale) / _pixelScale;

    private void UnloadAll()
    {
        foreach (var f in _fonts.Values)
        {
            if (f is not null)
            {
                RL.UnloadFont(f.Value);
            }
        }

        _fonts.Clear();
    }

    private Layout LayoutFor(Text text, Font font, float size, float spacing, float maxWidth)
    {
        var value = text.Value ?? string.Empty;
        if (!_layouts.TryGetValue(text, out var layout))
        {
            layout = new Layout();
            _layouts.AddOrUpdate(text, layout);
        }
        else if (layout.Matches(value, font, size, spacing, maxWidth, _pixelScale))
        {
            return layout;
        }

        layout.Remember(value, font, size, spacing, maxWidth, _pixelScale);
        BreakLines(layout.Lines, value, font, size, spacing, maxWidth);
        foreach (var line in layout.Lines)
        {
            layout.Widths.Add(RL.MeasureTextEx(font, line, size, spacing).X);
        }

        return layout;
    }

    private static void BreakLines(List<string> lines, string value, Font font, float size, float spacing, float maxWidth)
    {
        foreach (var paragraph in value.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || RL.MeasureTextEx(font, paragraph, size, spacing).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            var current = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && RL.MeasureTextEx(font, candidate, size, spacing).X > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            lines.Add(current);
        }

        if (lines.Count == 1 && lines[0].Length == 0)
        {
            lines.Clear();
        }
    }

    private (Font Font, bool BuiltIn) FontFor(string? name, bool bold, float size)
    {
        var wanted = string.IsNullOrEmpty(name) ? (bold ? BoldFont : RegularFont) : name;
        var pixels = Math.Clamp((int)MathF.Ceiling(size * _pixelScale), 4, 512);
        if (!_fonts.TryGetValue((wanted, pixels), out var font))
        {
            font = _missing.Contains(wanted) ? null : LoadFont(wanted, pixels);
            _fonts[(wanted, pixels)] = font;
        }

        if (font is not null)
        {
            return (font.Value, false);
        }

        // A named font that is missing falls back to the shipped typeface before the built-in one.
        return wanted != RegularFont && wanted != BoldFont ? FontFor(null, bold, size) : (RL.GetFontDefault(), true);
    }

    private Font? LoadFont(string name, int pixels)
    {
        var path = FontPath(name);
        if (path is null)
        {
            _missing.Add(name);
            _log.Error($"Font '{name}' was not found; using the built-in font.");
            return null;
        }

        var font = RL.LoadFontEx(path, pixels, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            _missing.Add(name);
            _log.Error($"Font '{name}' could not be loaded from {path}; using the built-in font.");
            return null;
        }

        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private string? FontPath(string name)
    {
        if (_contentDirectory is null || name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(['/', '\\']) >= 0 || Path.IsPathRooted(name))
        {
            return null;
        }

        foreach (var extension in new[] { ".ttf", ".otf" })
        {
            var path = Path.Combine(_contentDirectory, "fonts", name + extension);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>One text's lines and their widths, with what they were laid out for.</summary>
    private sealed class Layout
    {
        private string? _value;
        private uint _fontTexture;
        private float _size;
        private float _spacing;
        private float _maxWidth;
        private float _pixelScale;

        public List<string> Lines { get; } = new();

        public List<float> Widths { get; } = new();

        public bool Matches(string value, Font font, float size, float spacing, float maxWidth, float pixelScale) =>
            string.Equals(value, _value, StringComparison.Ordinal) && font.Texture.Id == _fontTexture && size == _size && spacing == _spacing
            && (maxWidth == _maxWidth || (float.IsPositiveInfinity(maxWidth) && float.IsPositiveInfinity(_maxWidth))) && pixelScale == _pixelScale;

        public void Remember(string value, Font font, float size, float spacing, float maxWidth, float pixelScale)
        {
            _value = value;
            _fontTexture = font.Texture.Id;
            _size = size;
            _spacing = spacing;
            _maxWidth = maxWidth;
            _pixelScale = pixelScale;
            Lines.Clear();
            Widths.Clear();
        }
    }

    private static int Horizontal(TextAnchor a) => (int)a % 3;

    private static int Vertical(TextAnchor a) => (int)a / 3;
}
