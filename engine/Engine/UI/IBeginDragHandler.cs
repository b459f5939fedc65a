/*
 * Lets a component react when a drag starts, reading the pointer's state from the event data.
 */
namespace Orbitrek.Engine;

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
