using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>Small helpers that assemble the interface pieces of a scene; canvas pixels, y down.</summary>
public static class UiFactory
{
    public static SceneObject Element(GameHost host, SceneObject parent, string name, Vector2 offset, Vector2 size)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().SetCentered(offset, size);
        return obj;
    }

    public static SceneObject Stretch(GameHost host, SceneObject parent, string name)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().SetStretch();
        return obj;
    }

    /// <summary>An element placed by its anchor on the parent (0..1 each way) and an offset from there.</summary>
    public static SceneObject Anchored(GameHost host, SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var obj = host.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        return obj;
    }

    public static Image Fill(SceneObject obj, Color colour, ImageShape shape = ImageShape.Rectangle, bool catchesPointer = false)
    {
        var image = obj.AddComponent<Image>();
        image.Color = colour;
        image.Shape = shape;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    public static Text Label(GameHost host, SceneObject parent, string name, string value, Vector2 offset, Vector2 size,
        float fontSize, Color colour, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var obj = Element(host, parent, name, offset, size);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = Math.Max(fontSize, NeonTheme.MinTextSize);
        text.Color = colour;
        text.Bold = bold;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// A label on a dark rounded plate of its own, for words that sit over the bright wall or the backdrop's
    /// shapes; the plate is as wide as the words are long, not the whole box.
    /// </summary>
    public static Text PlatedLabel(GameHost host, SceneObject parent, string name, string value, Vector2 offset, Vector2 size,
        float fontSize, Color colour, bool bold = false)
    {
        var longest = value.Split('\n').Max(line => line.Length);
        var width = Math.Min(size.X, (longest * Math.Max(fontSize, NeonTheme.MinTextSize) * 0.62f) + 20f);
        var plate = Element(host, parent, name + "Plate", offset, new Vector2(width, size.Y + 6f));
        Fill(plate, NeonTheme.Night.WithAlpha(0.88f), ImageShape.RoundedRectangle).CornerRadius = Math.Min(10f, (size.Y + 6f) * 0.5f);
        return Label(host, parent, name, value, offset, size, fontSize, colour, bold);
    }

    /// <summary>A rounded neon button with a centred caption; the click runs the action.</summary>
    public static Button ButtonWith(GameHost host, SceneObject parent, string name, string caption, Vector2 offset, Vector2 size,
        Color colour, Action onClick)
    {
        var obj = Element(host, parent, name, offset, size);
        var face = Fill(obj, colour, ImageShape.RoundedRectangle, catchesPointer: true);
        face.CornerRadius = size.Y * 0.5f;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        Label(host, obj, "Caption", caption, Vector2.Zero, size, Math.Min(22f, size.Y * 0.42f), NeonTheme.TextOn(colour.WithAlpha(1f)), bold: true);
        return button;
    }

    /// <summary>A dialog: a dimmed full screen with a rounded, edged panel in the middle; returns the panel.</summary>
    public static SceneObject Dialog(GameHost host, SceneObject canvas, string name, string title, Vector2 panelSize, Color edge, out SceneObject root)
    {
        root = Stretch(host, canvas, name);
        Fill(root, NeonTheme.Dim, catchesPointer: true);
        // The neon edge is the panel itself and the dark face its first child, so both scale together.
        var panel = Element(host, root, "Panel", Vector2.Zero, panelSize + new Vector2(4f, 4f));
        var edgeImage = Fill(panel, edge, ImageShape.RoundedRectangle);
        edgeImage.CornerRadius = 22f;
        var face = Element(host, panel, "Face", Vector2.Zero, panelSize);
        var back = Fill(face, NeonTheme.Panel, ImageShape.RoundedRectangle);
        back.CornerRadius = 20f;
        Label(host, panel, "Title", title, new Vector2(0f, -panelSize.Y * 0.5f + 40f), new Vector2(panelSize.X - 24f, 44f), 30f, edge, bold: true);
        root.AddComponent<Animator>().AddState(Clips.PopIn("Show", "Panel"));
        root.AddComponent<StateOnEnable>().state = "Show";
        root.SetActive(false);
        return panel;
    }
}
