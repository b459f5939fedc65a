using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// Playing without a mouse: Left/Right move the cursor along the tray or the slots, Enter picks
/// the tile under it and then puts it into the slot under it, Tab switches rows, Backspace or
/// Delete sends the tile under the cursor home, Escape closes the board.
/// </summary>
public sealed partial class WordGame
{
    public enum CursorRow
    {
        Tiles,
        Slots,
    }

    /// <summary>The frame drawn around what the cursor points at.</summary>
    public RectTransform? keyboardCursor;

    /// <summary>What Escape does on the board: the panel's close button.</summary>
    public Action? back;

    public CursorRow cursorRow { get; private set; } = CursorRow.Tiles;
    public int cursorIndex { get; private set; }
    public DragHandler? selectedTile { get; private set; }

    // The frame shows up once a key is used, so mouse players never see it.
    private bool _keysUsed;

    protected override void Update()
    {
        Input input = Host.Input;
        bool live = SceneObject.ActiveInHierarchy && Host.Ui.FocusedField is null && wordConfirmDialog is not { ActiveInHierarchy: true };
        if (live)
        {
            _keysUsed |= input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Enter);
            if (input.GetKeyDown(Key.Left)) MoveCursor(-1);
            if (input.GetKeyDown(Key.Right)) MoveCursor(1);
            if (input.GetKeyDown(Key.Tab)) SwitchRow();
            if (input.GetKeyDown(Key.Enter)) PressCursor();
            if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete)) RemoveAtCursor();
            if (input.GetKeyDown(Key.Back)) back?.Invoke();
        }
        DrawCursor(live);
    }

    public void MoveCursor(int step)
    {
        int count = cursorRow == CursorRow.Slots ? SlotCount : VisibleTileCount();
        if (count == 0) return;
        cursorIndex = ((cursorIndex + step) % count + count) % count;
    }

    public void SwitchRow()
    {
        cursorRow = cursorRow == CursorRow.Tiles ? CursorRow.Slots : CursorRow.Tiles;
        cursorIndex = 0;
        if (cursorRow == CursorRow.Slots) cursorIndex = FirstEmptySlot();
    }

    /// <summary>Enter: on the tray picks a tile and moves to the slots; on a slot drops the picked tile there, or picks up the tile in it.</summary>
    public void PressCursor()
    {
        if (cursorRow == CursorRow.Tiles)
        {
            DragHandler? tile = VisibleTile(cursorIndex);
            if (tile is null) return;
            Select(tile);
            cursorRow = CursorRow.Slots;
            int at = SlotOf(tile);
            cursorIndex = at >= 0 ? at : FirstEmptySlot();
            return;
        }
        if (selectedTile is { } picked)
        {
            CancelKeyboardSelection();
            Place(picked, cursorIndex);
            picked.placedThisDrag = false;
            cursorRow = CursorRow.Tiles;
            cursorIndex = Math.Min(cursorIndex, Math.Max(0, VisibleTileCount() - 1));
            return;
        }
        if (items[cursorIndex] is { } inSlot) Select(inSlot);
    }

    public void RemoveAtCursor()
    {
        DragHandler? tile = cursorRow == CursorRow.Slots ? items[cursorIndex] : VisibleTile(cursorIndex);
        if (tile is null) return;
        if (ReferenceEquals(tile, selectedTile)) CancelKeyboardSelection();
        SendHome(tile);
    }

    public void CancelKeyboardSelection()
    {
        if (selectedTile?.canvasGroup is { } group) group.Alpha = 1f;
        selectedTile = null;
    }

    private void Select(DragHandler tile)
    {
        CancelKeyboardSelection();
        selectedTile = tile;
        if (tile.canvasGroup is { } group) group.Alpha = DragHandler.DragAlpha;
    }

    private int FirstEmptySlot()
    {
        for (int i = 0; i < SlotCount; i++)
            if (items[i] is null) return i;
        return 0;
    }

    private int VisibleTileCount()
    {
        int n = 0;
        foreach (DragHandler tile in tiles)
            if (tile.SceneObject.ActiveSelf && !tile.IsDestroyed) n++;
        return n;
    }

    private DragHandler? VisibleTile(int index)
    {
        foreach (DragHandler tile in tiles)
        {
            if (!tile.SceneObject.ActiveSelf || tile.IsDestroyed) continue;
            if (index-- == 0) return tile;
        }
        return null;
    }

    private void DrawCursor(bool live)
    {
        if (keyboardCursor is null) return;
        RectTransform? target = null;
        if (live && _keysUsed)
        {
            target = cursorRow == CursorRow.Slots
                ? slots[cursorIndex]?.SceneObject.RectTransform
                : VisibleTile(cursorIndex)?.rectTransform;
        }
        keyboardCursor.SceneObject.SetActive(target is not null);
        if (target is null) return;
        // The frame is a sibling of the board's elements, so moving it centre to centre is enough.
        CentreOn(keyboardCursor, target.GetCanvasRect());
    }

    private static void CentreOn(RectTransform frame, Rect target)
    {
        Rect own = frame.GetCanvasRect();
        frame.AnchoredPosition += target.Center - own.Center;
    }
}
