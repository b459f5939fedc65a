/*
 * Checks the interface for legibility from the host's render queue, without drawing any pixels.
 * Texts walks the queue in draw order, works out the colour behind each text, drops those that
 * cannot be seen and returns the others as VisibleText records. Those records feed Overlaps, and
 * their Contrast comes from ContrastRatio. The results are plain lists, so the calling test
 * decides what counts as a failure.
 */
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Tests;

/// <summary>
/// Reads the laid-out interface as the renderer would draw it: every visible text with its box and the colour
/// behind it (the images drawn before it under its centre, over the camera's background).
/// </summary>
public static class UiAudit
{
    public sealed record VisibleText(string Value, string Path, Rect Box, Color Colour, Color Background)
    {
        public double Contrast => ContrastRatio(Colour, Background);

        public override string ToString() => $"\"{Value}\" ({Path}) at {Box.X:0},{Box.Y:0} {Box.Width:0}x{Box.Height:0}, contrast {Contrast:0.0}";
    }

    public static List<VisibleText> Texts(GameHost host)
    {
        var queue = host.BuildRenderQueue();
        // Blending needs an opaque base, so the camera's alpha is forced to 1, and black stands in
        // when there is no camera.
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
            // Text that is nearly faded out, or has an empty box, cannot be read and would give
            // misleading contrast values.
            if (alpha <= 0.05f || items[i].Rect.Width <= 0f || items[i].Rect.Height <= 0f)
            {
                continue;
            }

            var behind = ground;
            // Goes from the back to the front, so each image is blended over the result of those
            // beneath it. Only the text's centre is tested, so an image that touches just its edge
            // is ignored.
            for (var j = 0; j < i; j++)
            {
                if (items[j].Graphic is not Image image || !items[j].Rect.Contains(items[i].Rect.Center))
                {
                    continue;
                }

                var c = image.Color * items[j].Tint;
                behind = Over(c, c.A * items[j].Alpha, behind);
            }
            if (Covered(items, i))
            {
                continue;
            }

            // The text colour is blended as well: white at half alpha on black is judged as mid
            // grey, about 5.3 to 1 instead of 21 to 1.
            texts.Add(new VisibleText(text.Value, PathOf(text.SceneObject), items[i].Rect, Over(colour, alpha, behind), behind));
        }
        return texts;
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
            // Here too the centre decides, so a text whose edge alone is covered still counts as
            // visible.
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
        // Putting the lighter colour on top makes the order of the arguments irrelevant. The
        // result runs from 1 for equal colours to 21 for black and white.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Pairs of visible text boxes that overlap by more than a pixel each way.</summary>
    public static List<string> Overlaps(IReadOnlyList<VisibleText> texts)
    {
        var found = new List<string>();
        for (var i = 0; i < texts.Count; i++)
        {
            // Starting at i + 1 reports a pair once and keeps a text from being compared with
            // itself.
            for (var j = i + 1; j < texts.Count; j++)
            {
                Rect a = texts[i].Box, b = texts[j].Box;
                // A negative value is the gap between the boxes. Spans 0 to 50 and 49.5 to 90 give
                // 0.5, which is within the tolerance and not reported.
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

    /// <summary>
    /// The strength comes from the alpha argument, not from top.A, so callers must multiply in the
    /// item's own alpha first.
    /// </summary>
    private static Color Over(Color top, float alpha, Color under) =>
        new(top.R * alpha + under.R * (1f - alpha), top.G * alpha + under.G * (1f - alpha), top.B * alpha + under.B * (1f - alpha));

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// Undoes the sRGB curve, since luminance has to be summed from linear light. Dark values use
    /// the straight part of the curve.
    /// </summary>
    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    /// <summary>
    /// Climbs to the root by recursion, so the path reads from the root down to the object.
    /// </summary>
    private static string PathOf(SceneObject o) => o.Parent is null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
