/*
 * Lets a component receive a drop; eventData.PointerDrag holds the dragged object, if any.
 */
namespace Orbitrek.Engine;

public interface IDropHandler
{
    void OnDrop(PointerEventData eventData);
}
