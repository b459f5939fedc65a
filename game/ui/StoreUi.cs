using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Ui;

/// <summary>The look shared by the wallet, shop and word game panels: neon outline buttons and chips.</summary>
public static class StoreUi
{
    /// <summary>A neon outline button: a glowing edge around a dark face, the caption in the edge's colour.</summary>
    public static Button Outline(GameHost host, SceneObject parent, string name, string caption, Vector2 offset, Vector2 size, Color colour, Action onClick,
        float? fontSize = null)
    {
        var radius = Math.Min(size.X, size.Y) * 0.5f;
        var obj = UiFactory.Element(host, parent, name, offset, size);
        var edge = UiFactory.Fill(obj, colour, ImageShape.RoundedRectangle, catchesPointer: true);
        edge.CornerRadius = radius;
        var face = UiFactory.Element(host, obj, "Face", Vector2.Zero, size - new Vector2(4f, 4f));
        UiFactory.Fill(face, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = radius - 2f;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = edge;
        button.OnClick.AddListener(onClick);
        UiFactory.Label(host, obj, "Caption", caption, Vector2.Zero, size, fontSize ?? Math.Min(18f, size.Y * 0.42f), colour, bold: true);
        return button;
    }

    /// <summary>A rounded dark sheet with a neon edge; returns the face to put content on.</summary>
    public static SceneObject Sheet(GameHost host, SceneObject parent, string name, Vector2 offset, Vector2 size, Color edge)
    {
        var rim = UiFactory.Element(host, parent, name, offset, size + new Vector2(3f, 3f));
        UiFactory.Fill(rim, edge.WithAlpha(0.8f), ImageShape.RoundedRectangle, catchesPointer: true).CornerRadius = 20f;
        var face = UiFactory.Element(host, rim, "Face", Vector2.Zero, size);
        UiFactory.Fill(face, NeonTheme.Night.WithAlpha(0.96f), ImageShape.RoundedRectangle).CornerRadius = 18f;
        return face;
    }

    /// <summary>A lock over a good not owned yet: it catches the pointer and opens the purchase dialog.</summary>
    public static SceneObject Lock(GameHost host, SceneObject over, string price, Action open)
    {
        var size = over.RectTransform!.SizeDelta + new Vector2(2f, 2f);
        var obj = UiFactory.Element(host, over, "Lock", Vector2.Zero, size);
        var veil = UiFactory.Fill(obj, NeonTheme.Night.WithAlpha(0.78f), ImageShape.RoundedRectangle, catchesPointer: true);
        veil.CornerRadius = Math.Min(size.X, size.Y) * 0.5f;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = veil;
        button.OnClick.AddListener(open);
        UiFactory.Label(host, obj, "Price", price, Vector2.Zero, size, 10f, NeonTheme.Gold, bold: true);
        return obj;
    }
}
