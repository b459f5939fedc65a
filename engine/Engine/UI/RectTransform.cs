using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>
/// Layout of a UI element in canvas pixels (origin top-left, y down). Anchors are fractions of the parent rect,
/// <see cref="AnchoredPosition"/> moves the pivot away from the anchor point, <see cref="SizeDelta"/> is the size
/// beyond the anchors' span. The object's LocalScale scales the element and its children around the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Centred element of a fixed size, placed by its centre's offset from the parent's centre.</summary>
    public void SetCentered(Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = offset;
        SizeDelta = size;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public void SetStretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
    }

    /// <summary>The element's rectangle on the canvas after all parent layouts and scales.</summary>
    public Rect GetCanvasRect()
    {
        GetLayout(out var layout, out var offset, out var scale);
        return new Rect(offset.X + scale.X * layout.X, offset.Y + scale.Y * layout.Y, scale.X * layout.Width, scale.Y * layout.Height);
    }

    /// <summary>The unscaled size the layout gives the element.</summary>
    public Vector2 Size
    {
        get
        {
            GetLayout(out var layout, out _, out _);
            return layout.Size;
        }
    }

    /// <summary>
    /// layout: the rect in the parent's content space; offset and scale map this element's content space to the canvas.
    /// </summary>
    internal void GetLayout(out Rect layout, out Vector2 offset, out Vector2 scale)
    {
        if (SceneObject.GetComponent<Canvas>() is not null)
        {
            layout = Canvas.Bounds;
            offset = Vector2.Zero;
            scale = Vector2.One;
            return;
        }
        RectTransform? parent = null;
        for (var p = SceneObject.Parent; p is not null; p = p.Parent)
        {
            if (p.RectTransform is { IsDestroyed: false } r) { parent = r; break; }
        }
        Rect parentRect;
        Vector2 parentOffset, parentScale;
        if (parent is null)
        {
            parentRect = Canvas.Bounds;
            parentOffset = Vector2.Zero;
            parentScale = Vector2.One;
        }
        else
        {
            parent.GetLayout(out parentRect, out parentOffset, out parentScale);
        }

        var pMin = parentRect.Position + AnchorMin * parentRect.Size;
        var pMax = parentRect.Position + AnchorMax * parentRect.Size;
        var size = pMax - pMin + SizeDelta;
        var anchorRef = pMin + (pMax - pMin) * Pivot;
        var pivotPoint = anchorRef + AnchoredPosition;
        var topLeft = pivotPoint - Pivot * size;
        layout = new Rect(topLeft.X, topLeft.Y, size.X, size.Y);

        var k = Transform.LocalScale;
        offset = parentOffset + parentScale * pivotPoint * (Vector2.One - k);
        scale = parentScale * k;
    }
}
