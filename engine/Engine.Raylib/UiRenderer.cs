/*
 * Walks the queue's UI items from first to last, so later ones cover earlier ones, sending texts
 * to TextPainter and images to DrawImage. DrawImage tries a radial sector first, then the named
 * texture, then the plain shape. Draw must run inside the canvas's texture and camera mode, and
 * both helpers stay owned by the caller, which disposes them.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Orbitrek.Engine.Raylib;

/// <summary>Draws the UI graphics of a render queue in canvas pixels, in their order. Reads only.</summary>
internal sealed class UiRenderer
{
    private readonly TextureLibrary _textures;
    private readonly TextPainter _text;

    public UiRenderer(TextureLibrary textures, TextPainter text)
    {
        _textures = textures;
        _text = text;
    }

    public void Draw(RenderQueue queue, InputField? focusedField, float unscaledTime)
    {
        var items = queue.Ui;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var color = item.Graphic.Color * item.Tint;
            var alpha = item.Alpha;
            // Tint is already in color, while item.Alpha is applied only in ToRaylib, so
            // visibility depends on the product of both.
            if (color.A * alpha <= 0f || item.Rect.Width <= 0f || item.Rect.Height <= 0f)
            {
                continue;
            }

            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, item.Rect, ShapeDrawing.ToRaylib(color, alpha));
                    break;
                case Text text:
                    // The caret shows in even half seconds: at 0.3 s the count is 0 and it shows,
                    // at 0.7 s it is 1 and it hides.
                    var caret = focusedField is not null && ReferenceEquals(focusedField.TextComponent, text)
                        && ((int)(unscaledTime * 2f) & 1) == 0;
                    _text.Draw(text, item.Rect, ShapeDrawing.ToRaylib(color, alpha), caret);
                    break;
            }
        }
    }

    private void DrawImage(Image image, Rect rect, RColor color)
    {
        var area = FilledArea(image, rect);
        if (area.Width <= 0f || area.Height <= 0f)
        {
            return;
        }

        var rec = new Rectangle(area.X, area.Y, area.Width, area.Height);
        if (image.FillMethod == ImageFillMethod.Radial)
        {
            // FilledArea leaves radial images at full size, so an empty fill has to be caught
            // here.
            if (image.FillAmount <= 0f)
            {
                return;
            }

            var radius = Math.Min(rect.Width, rect.Height) * 0.5f;
            // raylib measures angles clockwise from the +x axis on screen; the fill starts at the top.
            RL.DrawCircleSector(rect.Center, radius, -90f, -90f + (360f * image.FillAmount), 48, color);
            return;
        }

        if (_textures.TryGet(image.SpriteName, out var texture))
        {
            // The source is cropped by the same share as the target, so a partial fill reveals the
            // picture without squeezing it. A vertical fill of 0.25 on a 64 pixel high texture
            // takes rows 48 to 64.
            var u = image.FillMethod == ImageFillMethod.Horizontal ? image.FillAmount : 1f;
            var v = image.FillMethod == ImageFillMethod.Vertical ? image.FillAmount : 1f;
            var source = new Rectangle(0, texture.Height * (1f - v), texture.Width * u, texture.Height * v);
            RL.DrawTexturePro(texture, source, rec, Vector2.Zero, 0f, color);
            return;
        }

        switch (image.Shape)
        {
            case ImageShape.Circle:
                RL.DrawEllipse((int)MathF.Round(rect.Center.X), (int)MathF.Round(rect.Center.Y), rect.Width * 0.5f, rect.Height * 0.5f, color);
                break;
            case ImageShape.RoundedRectangle:
                var shortSide = Math.Min(area.Width, area.Height);
                // raylib wants roundness as a share of half the shorter side: radius 10 on a
                // 100x40 area gives 20 / 40 = 0.5.
                var roundness = shortSide <= 0f ? 0f : Math.Clamp(image.CornerRadius * 2f / shortSide, 0f, 1f);
                RL.DrawRectangleRounded(rec, roundness, 8, color);
                break;
            default:
                RL.DrawRectangleRec(rec, color);
                break;
        }
    }

    /// <summary>
    /// Horizontal fills grow from the left edge and vertical ones from the bottom up.
    /// </summary>
    private static Rect FilledArea(Image image, Rect rect) => image.FillMethod switch
    {
        ImageFillMethod.Horizontal => rect with { Width = rect.Width * image.FillAmount },
        ImageFillMethod.Vertical => new Rect(rect.X, rect.Bottom - (rect.Height * image.FillAmount), rect.Width, rect.Height * image.FillAmount),
        _ => rect,
    };
}
