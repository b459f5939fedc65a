/*
 * Lets a component react to a pointer's release, separately from any click.
 */
namespace Orbitrek.Engine;

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
