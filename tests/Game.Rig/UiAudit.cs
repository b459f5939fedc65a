using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Rig;

/// <summary>
/// Reads the laid-out interface as the renderer would draw it: every visible text with its box and the colour
/// behind it where that is worst: the camera's background, the world's sprites (the wall and its ticks) and the
/// images drawn before it, sampled over the glyphs' part of the box.
/// </summary>
public static class UiAudit
{
    public sealed record VisibleText(string Value, string Path, Rect Box, Color Colour, Color Background, float FontSize)
    {
        public double Contrast => ContrastRatio(Colour, Background);

        public override string ToString() => $"\"{Value}\" ({Path}) at {Box.X:0},{Box.Y:0} {Box.Width:0}x{Box.Height:0}, contrast {Contrast:0.0} ({Hex(Colour)} on {Hex(Background)})";

        private static string Hex(Color c) => $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}";
    }

    public static List<VisibleText> Texts(GameHost host)
    {
        var queue = host.BuildRenderQueue();
        var ground = (queue.Camera?.BackgroundColor ?? Color.Black).WithAlpha(1f);
        var texts = new List<VisibleText>();
        var items = queue.Ui;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic is not Text text || string.IsNullOrWhiteSpace(text.Value))
            {
                continue;
            }

            var colour = text.Color * items[i].Tint;
            var alpha = colour.A * items[i].Alpha;
            if (alpha <= 0.05f || items[i].Rect.Width <= 0f || items[i].Rect.Height <= 0f)
            {
                continue;
            }

            if (Covered(items, i) || OffCanvas(items[i].Rect) || Disabled(text) || Glow(items, i))
            {
                continue;
            }

            // What is drawn behind the text's glyphs, not only its centre: the wall, its ticks and every plate,
            // sampled over the middle of its box; the worst sample counts.
            var worst = double.MaxValue;
            var behindWorst = ground;
            foreach (var point in Samples(items[i].Rect, text))
            {
                var behind = Behind(queue, items, i, point, ground);
                var ratio = ContrastRatio(Over(colour, alpha, behind), behind);
                if (ratio < worst)
                {
                    worst = ratio;
                    behindWorst = behind;
                }
            }

            texts.Add(new VisibleText(text.Value, PathOf(text.SceneObject), items[i].Rect, Over(colour, alpha, behindWorst), behindWorst, text.FontSize));
        }
        return texts;
    }

    // A grid over the part of the box the glyphs can cover: its full width for long lines, a band of one line
    // height around the middle (the box is often taller than its text).
    private static IEnumerable<Vector2> Samples(Rect box, Text text)
    {
        var lineHeight = Math.Min(box.Height, text.FontSize);
        var width = Math.Min(box.Width, Math.Max(text.FontSize, text.Value.Length * text.FontSize * 0.55f));
        var left = text.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.UpperLeft or TextAnchor.LowerLeft => box.Left,
            TextAnchor.MiddleRight or TextAnchor.UpperRight or TextAnchor.LowerRight => box.Right - width,
            _ => box.Center.X - (width * 0.5f),
        };
        var top = box.Center.Y - (lineHeight * 0.5f);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 7; column++)
            {
                yield return new Vector2(left + (width * (column + 0.5f) / 7f), top + (lineHeight * (row + 0.5f) / 3f));
            }
        }
    }

    private static Color Behind(RenderQueue queue, IReadOnlyList<UiDrawItem> items, int index, Vector2 point, Color ground)
    {
        var behind = ground;
        if (queue.Camera is { } camera)
        {
            var world = camera.CanvasToWorld(point);
            foreach (var item in queue.World)
            {
                if (item.Renderer is SpriteRenderer sprite && Covers(sprite, world))
                {
                    behind = Over(sprite.Color, sprite.Color.A, behind);
                }
            }
        }

        for (var j = 0; j < index; j++)
        {
            if (items[j].Graphic is not Image image || !items[j].Rect.Contains(point))
            {
                continue;
            }

            var c = image.Color * items[j].Tint;
            behind = Over(c, c.A * items[j].Alpha, behind);
        }

        return behind;
    }

    private static bool Covers(SpriteRenderer sprite, Vector2 world)
    {
        if (sprite.Color.A <= 0f || !sprite.IsActiveAndEnabled)
        {
            return false;
        }

        var local = sprite.Transform.InverseTransformPoint(world);
        var half = sprite.Size * 0.5f;
        switch (sprite.Shape)
        {
            case SpriteShape.Circle:
                return (local.X * local.X / (half.X * half.X)) + (local.Y * local.Y / (half.Y * half.Y)) <= 1f;
            case SpriteShape.Triangle:
                return InTriangle(local, new Vector2(0f, half.Y), new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y));
            case SpriteShape.Hexagon:
                for (var i = 0; i < 6; i++)
                {
                    float a = i * MathF.Tau / 6f, b = (i + 1) * MathF.Tau / 6f;
                    if (InTriangle(local, Vector2.Zero, new Vector2(MathF.Cos(a) * half.X, MathF.Sin(a) * half.Y), new Vector2(MathF.Cos(b) * half.X, MathF.Sin(b) * half.Y)))
                    {
                        return true;
                    }
                }

                return false;
            case SpriteShape.Polygon when sprite.Points.Length >= 3:
                var flip = new Vector2(sprite.FlipX ? -1f : 1f, sprite.FlipY ? -1f : 1f);
                for (var i = 2; i < sprite.Points.Length; i++)
                {
                    if (InTriangle(local, sprite.Points[0] * flip, sprite.Points[i - 1] * flip, sprite.Points[i] * flip))
                    {
                        return true;
                    }
                }

                return false;
            default:
                return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
        }
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        var negative = d1 < 0f || d2 < 0f || d3 < 0f;
        var positive = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(negative && positive);
    }

    private static bool OffCanvas(Rect box) => box.Center.X < 0f || box.Center.X > Canvas.Width || box.Center.Y < 0f || box.Center.Y > Canvas.Height;

    // Inactive controls are exempt, as in the usual contrast rules (the map's START before a level is chosen).
    private static bool Disabled(Text text) => text.SceneObject.GetComponentInParent<Selectable>() is { } control && !control.IsInteractable();

    // A glow drawn under the same words (the title's halo) is decoration, read through the words on top.
    private static bool Glow(IReadOnlyList<UiDrawItem> items, int index)
    {
        var text = (Text)items[index].Graphic;
        for (var j = index + 1; j < items.Count; j++)
        {
            if (items[j].Graphic is Text other && other.Value == text.Value && items[j].Rect.Contains(items[index].Rect.Center))
            {
                return true;
            }
        }

        return false;
    }

    // Hidden behind a near-opaque image drawn later (a dialog's panel over the heads-up display).
    private static bool Covered(IReadOnlyList<UiDrawItem> items, int index)
    {
        var box = items[index].Rect;
        for (var j = index + 1; j < items.Count; j++)
        {
            if (items[j].Graphic is not Image image)
            {
                continue;
            }

            var r = items[j].Rect;
            var alpha = (image.Color * items[j].Tint).A * items[j].Alpha;
            if (alpha >= 0.9f && r.Contains(box.Center))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>WCAG contrast ratio of two opaque colours.</summary>
    public static double ContrastRatio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Pairs of visible text boxes that overlap by more than a pixel each way.</summary>
    public static List<string> Overlaps(IReadOnlyList<VisibleText> texts)
    {
        var found = new List<string>();
        for (var i = 0; i < texts.Count; i++)
        {
            for (var j = i + 1; j < texts.Count; j++)
            {
                Rect a = texts[i].Box, b = texts[j].Box;
                var w = Math.Min(a.Right, b.Right) - Math.Max(a.Left, b.Left);
                var h = Math.Min(a.Bottom, b.Bottom) - Math.Max(a.Top, b.Top);
                if (w > 1f && h > 1f)
                {
                    found.Add(texts[i] + " overlaps " + texts[j]);
                }
            }
        }

        return found;
    }

    private static Color Over(Color top, float alpha, Color under) =>
        new(top.R * alpha + under.R * (1f - alpha), top.G * alpha + under.G * (1f - alpha), top.B * alpha + under.B * (1f - alpha));

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
