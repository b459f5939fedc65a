using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>The menu's pieces: neon outline buttons, panels with a close button, and the section slide states.</summary>
public static class MenuWidgets
{
    public const float SlideSeconds = 0.35f;

    /// <summary>The face height of the tall panels: they fit between the top bar and the ad banner strip.</summary>
    public const float TallPanelHeight = 520f;

    /// <summary>Where a tall panel's close button sits, below its content and above the panel's lower edge.</summary>
    public const float TallCloseY = 234f;

    /// <summary>A neon outline button: a glowing edge around a dark face, the caption in the edge's colour.</summary>
    public static Button NeonButton(GameHost host, SceneObject parent, string name, string caption, Vector2 offset, Vector2 size,
        Color colour, Action onClick, float? fontSize = null)
    {
        var radius = size.Y * 0.5f;
        var obj = UiFactory.Element(host, parent, name, offset, size);
        var edge = UiFactory.Fill(obj, colour, ImageShape.RoundedRectangle, catchesPointer: true);
        edge.CornerRadius = radius;
        var glow = UiFactory.Element(host, obj, "Glow", Vector2.Zero, size + new Vector2(10f, 10f));
        UiFactory.Fill(glow, colour.WithAlpha(0.16f), ImageShape.RoundedRectangle).CornerRadius = radius + 5f;
        glow.SetAsFirstSibling();
        var face = UiFactory.Element(host, obj, "Face", Vector2.Zero, size - new Vector2(4f, 4f));
        UiFactory.Fill(face, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = radius - 2f;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = edge;
        button.OnClick.AddListener(onClick);
        UiFactory.Label(host, obj, "Caption", caption, Vector2.Zero, size, fontSize ?? Math.Min(20f, size.Y * 0.42f), colour, bold: true);
        return button;
    }

    /// <summary>A caption-only button for secondary actions (back, close): a soft face, the caption in colour.</summary>
    public static Button FlatButton(GameHost host, SceneObject parent, string name, string caption, Vector2 offset, Vector2 size,
        Color colour, Action onClick, float fontSize = 14f)
    {
        var obj = UiFactory.Element(host, parent, name, offset, size);
        var face = UiFactory.Fill(obj, colour.WithAlpha(0.14f), ImageShape.RoundedRectangle, catchesPointer: true);
        face.CornerRadius = size.Y * 0.5f;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        UiFactory.Label(host, obj, "Caption", caption, Vector2.Zero, size, fontSize, colour, bold: true);
        return button;
    }

    /// <summary>A modal panel over a dim veil with its title; hidden until opened. Returns the panel (the veil's first child).</summary>
    public static SceneObject Panel(GameHost host, SceneObject canvas, string name, string title, Vector2 size, Color edge, out SceneObject root)
    {
        var panel = UiFactory.Dialog(host, canvas, name, title, size, edge, out root);
        if (panel.Find("Title")?.GetComponent<Text>() is { } titleText)
        {
            titleText.FontSize = Math.Min(26f, titleText.FontSize);
        }

        return panel;
    }

    /// <summary>A section sliding in from one side and out to the other, switched off when out of sight.</summary>
    public static Animator SectionStates(SceneObject section, string prefix, Vector2 home, Vector2 outAt, Vector2 inFrom)
    {
        var animator = section.AddComponent<Animator>();
        animator.AddState(SlideIn(prefix + "_in", inFrom, home));
        animator.AddState(SlideOut(prefix + "_out", home, outAt));
        animator.AddState(new AnimationClip(prefix + "_out_in")
            .AddAnchored("", (0f, home), (SlideSeconds, outAt), (SlideSeconds * 2f, home))
            .Add("", AnimatedProperty.Active, new Keyframe(0f, 1f)));
        // Sections move only when the menu tells them to.
        animator.DefaultState = null;
        return animator;
    }

    public static AnimationClip SlideIn(string name, Vector2 from, Vector2 to) =>
        new AnimationClip(name)
            .AddAnchored("", (0f, from), (SlideSeconds, to))
            .Add("", AnimatedProperty.Active, new Keyframe(0f, 1f));

    public static AnimationClip SlideOut(string name, Vector2 from, Vector2 to) =>
        new AnimationClip(name)
            .AddAnchored("", (0f, from), (SlideSeconds, to))
            .Add("", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(SlideSeconds, 0f));
}
