using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.WordGame;

/// <summary>
/// Placing without dragging: tiles and empty slots are buttons, so a tap, or the keyboard's focus
/// and Enter, picks a tile and then puts it into a slot. Delete or Backspace sends the focused tile
/// home. The keyboard's focus itself moves as everywhere in the game (arrows, Tab).
/// </summary>
public sealed partial class WordGame : IKeyDownHandler
{
    public DragHandler? selectedTile { get; private set; }

    /// <summary>A tile was pressed: pick it, drop the picked one on it (it holds a slot), or let it go again.</summary>
    public void PressTile(DragHandler tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        if (ReferenceEquals(selectedTile, tile))
        {
            CancelKeyboardSelection();
            return;
        }
        var slot = SlotOf(tile);
        if (selectedTile is { } picked && slot >= 0)
        {
            CancelKeyboardSelection();
            Place(picked, slot);
            picked.placedThisDrag = false;
            return;
        }
        Select(tile);
    }

    /// <summary>An empty slot was pressed: the picked tile goes there.</summary>
    public void PressSlot(int slotId)
    {
        if (selectedTile is not { } picked)
        {
            return;
        }

        CancelKeyboardSelection();
        Place(picked, slotId);
        picked.placedThisDrag = false;
    }

    public void OnKeyDown(Key key)
    {
        if (key != Key.Delete && key != Key.Backspace)
        {
            return;
        }

        if (!SceneObject.ActiveInHierarchy || Host.Ui.FocusedField is not null)
        {
            return;
        }

        if (Host.FindComponent<KeyboardNavigator>()?.Focused?.GetComponent<DragHandler>() is not { } tile)
        {
            return;
        }

        if (ReferenceEquals(tile, selectedTile))
        {
            CancelKeyboardSelection();
        }

        SendHome(tile);
    }

    public void CancelKeyboardSelection()
    {
        if (selectedTile?.canvasGroup is { } group)
        {
            group.Alpha = 1f;
        }

        selectedTile = null;
    }

    private void Select(DragHandler tile)
    {
        CancelKeyboardSelection();
        selectedTile = tile;
        if (tile.canvasGroup is { } group)
        {
            group.Alpha = DragHandler.DragAlpha;
        }
    }

    // Only an empty slot takes the focus: a placed tile covers its slot and stands for it.
    private void UpdateSlotButtons()
    {
        for (var i = 0; i < SlotCount; i++)
        {
            if (slots[i]?.GetComponent<Button>() is { } button)
            {
                button.Interactable = items[i] is null;
            }
        }
    }
}
