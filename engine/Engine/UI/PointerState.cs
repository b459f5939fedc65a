/*
 * Holds one pointer's state between events: its event data and the components tied to its press,
 * click and drag.
 */
namespace Orbitrek.Engine;

internal sealed class PointerState
{
    public PointerState(int id) => Data = new PointerEventData(id);

    /// <summary>
    /// One instance serves this pointer throughout, so its contents change under any handler that
    /// keeps the reference.
    /// </summary>
    public PointerEventData Data { get; }
    public Component? DownHandler;
    public Component? ClickHandler;
    public Component? DragHandler;
    public Selectable? PressedSelectable;
}
