/*
 * Records what was dragged onto it, in order, including null.
 */
namespace Orbitrek.Engine.Tests;

internal sealed class DropSlot : Component, IDropHandler
{
    public List<SceneObject?> Dropped { get; } = new();

    public void OnDrop(PointerEventData eventData) => Dropped.Add(eventData.PointerDrag);
}
