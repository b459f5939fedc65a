using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>Puts the keyboard's focus ring on a scene's canvas and marks the panels the keyboard moves within.</summary>
public static class KeyboardFocusSetup
{
    public const string ObjectName = "KeyboardFocus";

    /// <summary>Adds the navigator as the canvas's last child, so its ring draws over every panel.</summary>
    public static KeyboardNavigator Attach(GameHost host, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        var holder = UiFactory.Stretch(host, canvas, ObjectName);
        var navigator = holder.AddComponent<KeyboardNavigator>();
        var ring = host.CreateObject("FocusRing", holder);
        var rect = ring.AddComponent<RectTransform>();
        var glow = UiFactory.Fill(ring, NeonTheme.Text.WithAlpha(0.10f), ImageShape.RoundedRectangle);
        glow.CornerRadius = 12f;
        Edge(host, ring, "Top", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 3f));
        Edge(host, ring, "Bottom", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 3f));
        Edge(host, ring, "Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(3f, 0f));
        Edge(host, ring, "Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(3f, 0f));
        ring.SetActive(false);
        navigator.Ring = rect;
        return navigator;
    }

    /// <summary>Marks <paramref name="panel"/> as a place of its own for the keyboard; Escape runs <paramref name="back"/>.</summary>
    public static FocusScope Scope(SceneObject? panel, Action? back, Selectable? first = null)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var scope = panel.GetComponent<FocusScope>() ?? panel.AddComponent<FocusScope>();
        scope.Back = back;
        scope.FirstSelected = first;
        return scope;
    }

    private static void Edge(GameHost host, SceneObject ring, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var edge = host.CreateObject(name, ring);
        var rect = edge.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = size;
        UiFactory.Fill(edge, NeonTheme.Gold);
    }
}
