using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.WordGame;

/// <summary>One of the word game's ten slots; a tile released over it is placed there.</summary>
public sealed class ItemSlot : Component, IDropHandler
{
    public int slotId;

    public void OnDrop(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var tile = eventData.PointerDrag?.GetComponent<DragHandler>();
        var board = WordGame.instance;
        if (tile is null || board is null)
        {
            return;
        }

        board.Place(tile, slotId);
    }

    /// <summary>A tap or Enter on the empty slot (its button).</summary>
    public void Press() => WordGame.instance?.PressSlot(slotId);
}
