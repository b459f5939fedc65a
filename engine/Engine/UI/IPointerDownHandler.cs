/*
 * Lets a component react to the press itself, whereas Button's OnPointerClick waits for the click.
 */
namespace Orbitrek.Engine;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
