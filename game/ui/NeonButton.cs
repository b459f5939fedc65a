/*
 * Builds the button from stacked UiFactory elements, a faint glow, a coloured edge and a dark
 * face, and returns the Button component that sits on the edge object.
 */
using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>A neon outline button: a glowing edge around a dark face, the caption in the edge's colour.</summary>
public static class NeonButton
{
    public static Button Create(GameHost host, SceneObject parent, string name, string caption, Vector2 offset, Vector2 size, Color colour, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(onClick);
        var radius = size.Y * 0.5f;
        // The glow is a child of parent, not of the button, so moving or hiding the button's
        // object does not affect it.
        var glow = UiFactory.Element(host, parent, name + "Glow", offset, size + new Vector2(10f, 10f));
        UiFactory.Fill(glow, colour.WithAlpha(0.16f), ImageShape.RoundedRectangle).CornerRadius = radius + 5f;

        var obj = UiFactory.Element(host, parent, name, offset, size);
        var edge = UiFactory.Fill(obj, colour, ImageShape.RoundedRectangle, catchesPointer: true);
        edge.CornerRadius = radius;
        // Being 4 smaller leaves a rim 2 wide; at height 40 the radii are 20 and 18, keeping the
        // curves concentric.
        var face = UiFactory.Element(host, obj, "Face", Vector2.Zero, size - new Vector2(4f, 4f));
        UiFactory.Fill(face, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = radius - 2f;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = edge;
        button.OnClick.AddListener(onClick);
        // Height 40 gives size 17.6; the cap of 20 applies from about 45.5, and Label raises
        // anything below MinTextSize.
        UiFactory.Label(host, obj, "Caption", caption, Vector2.Zero, size, Math.Min(20f, size.Y * 0.44f), colour, bold: true);
        return button;
    }
}
