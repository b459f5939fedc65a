/*
 * A draggable UI element that follows the pointer and logs the start and end of the drag; its
 * object needs a CanvasGroup and a RectTransform.
 */
using System.Numerics;

namespace Orbitrek.Engine.Tests;

internal sealed class DragTile : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();
    public Vector2 Moved { get; private set; }

    public void OnBeginDrag(PointerEventData eventData)
    {
        Events.Add("begin");
        // While dragged, the tile must not catch raycasts, or it would hide the drop target
        // beneath the pointer.
        GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        Moved += eventData.Delta;
        SceneObject.RectTransform!.AnchoredPosition += eventData.Delta;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Events.Add("end");
        GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
    }
}
