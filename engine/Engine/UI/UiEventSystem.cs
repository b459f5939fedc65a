/*
 * Turns the host's queued pointer, text and key input into calls on scene components. ProcessInput
 * handles the pointer events first, hit-testing presses and releases against a node list gathered
 * in draw order, then replays text runs and key presses in their order of arrival. A press stores
 * its handlers in the pointer's state, and later moves and the release work from that state, even
 * across frames. Handlers may change the scene, so the list is dropped after each event and
 * handlers are checked again before a call. Pointer presses can end the edit of the focused field
 * that the key half types into.
 */
using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>
/// Routes pointer events to the topmost UI element under the pointer, then up its parents to the first
/// component that handles the event. Elements that catch the pointer are graphics with RaycastTarget
/// and controls; canvas groups with BlocksRaycasts off let it through. Also owns the focused input field.
/// </summary>
public sealed class UiEventSystem
{
    /// <summary>Canvas pixels the pointer must travel before a press turns into a drag.</summary>
    public const float DragThreshold = 5f;

    private readonly GameHost _host;
    private readonly UiTraversal _traversal = new();
    /// <summary>
    /// Filled in draw order, so the last entry is the topmost element; its contents count only
    /// while _nodesValid is true.
    /// </summary>
    private readonly List<UiNode> _nodes = new();
    /// <summary>
    /// One state per pointer id, kept between frames so that a release finds the handlers chosen at
    /// its press.
    /// </summary>
    private readonly List<PointerState> _pointers = new();
    private readonly List<Component> _handlers = new();
    private bool _nodesValid;

    internal UiEventSystem(GameHost host) => _host = host;

    public InputField? FocusedField { get; private set; }

    /// <summary>True when the last pointer press of this frame landed on a UI element.</summary>
    public bool PointerPressConsumed { get; private set; }

    /// <summary>The topmost element under a canvas point that catches the pointer, or null.</summary>
    public SceneObject? Raycast(Vector2 canvasPosition)
    {
        // The scene may have changed since the last call, so a query from outside pays for a fresh
        // walk of the UI instead of trusting the cached list.
        _nodesValid = false;
        return RaycastCached(canvasPosition);
    }

    private SceneObject? RaycastCached(Vector2 canvasPosition)
    {
        RefreshNodes();
        // Runs backwards because later nodes are drawn on top. An element that doesn't catch the
        // pointer is passed over, and the search goes on to whatever lies beneath it.
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var node = _nodes[i];
            if (!node.BlocksRaycasts || !node.Rect.Contains(canvasPosition))
            {
                continue;
            }

            if (CatchesPointer(node.Object))
            {
                return node.Object;
            }
        }
        return null;
    }

    public bool IsPointerOverUi(Vector2 canvasPosition) => Raycast(canvasPosition) is not null;

    internal void SetFocus(InputField field)
    {
        if (ReferenceEquals(FocusedField, field))
        {
            return;
        }

        // The new field is stored before the old one is told to unfocus, so a ClearFocus call for
        // the old field finds a different one in place and leaves the new focus alone.
        var previous = FocusedField;
        FocusedField = field;
        previous?.Unfocus();
    }

    internal void ClearFocus(InputField field)
    {
        if (ReferenceEquals(FocusedField, field))
        {
            FocusedField = null;
        }
    }

    internal void ProcessInput()
    {
        var input = _host.Input;
        PointerPressConsumed = false;
        _nodesValid = false;
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var state = StateFor(e.PointerId);
            switch (e.Kind)
            {
                case PointerEventKind.Down: Down(state, e.Position); break;
                case PointerEventKind.Move: Move(state, e.Position); break;
                // Every kind other than Down and Move ends the press.
                default: Up(state, e.Position); break;
            }
            // Handlers may rebuild the UI; look again for the next event.
            _nodesValid = false;
        }
        // Remembers which field had the focus before the keys were handled, so the Enter check
        // below can tell whether a key handler has moved the focus on.
        var field = FocusedField;
        // Typing and Backspace go to the field being edited, in the order they came among the other keys; only
        // the keys that move on from a field reach the key handlers while one is edited.
        var runs = input.TextRuns;
        var run = 0;
        var keys = input.KeyEvents;
        for (var i = 0; i < keys.Count; i++)
        {
            // BeforeKey is an index into the key list, releases included, so due text is typed
            // before releases are skipped. With "ab" at BeforeKey 0, Backspace as key 0 and "c" at
            // BeforeKey 1, the field gets "ab", then Backspace, and "c" comes from the loop after
            // the keys.
            for (; run < runs.Count && runs[run].BeforeKey <= i; run++)
            {
                TypeInto(runs[run].Text);
            }

            if (!keys[i].Pressed)
            {
                continue;
            }

            var key = keys[i].Key;
            // Looked up again for each key, since an earlier key may have moved the focus or
            // disabled the field.
            if (EditedField() is { } edited)
            {
                if (key == Key.Backspace)
                {
                    edited.Backspace();
                }

                if (!LeavesTextField(key))
                {
                    continue;
                }
            }

            DispatchKey(key);
            // Without a navigator to move on, Enter just ends the edit.
            if (key == Key.Enter && field is not null && ReferenceEquals(FocusedField, field))
            {
                field.Unfocus();
            }
        }

        // Text that came after the last key, or in a frame without keys, is still waiting here.
        for (; run < runs.Count; run++)
        {
            TypeInto(runs[run].Text);
        }
    }

    private InputField? EditedField()
    {
        var field = FocusedField;
        // A field can be destroyed or disabled while it has the focus. Setting null here as well
        // means the result doesn't depend on Unfocus reporting back through ClearFocus.
        if (field is not null && (field.IsDestroyed || !field.IsActiveAndEnabled))
        {
            field.Unfocus();
            FocusedField = null;
            return null;
        }

        return field;
    }

    private void TypeInto(string text)
    {
        if (EditedField() is { } field)
        {
            field.Type(text);
        }
    }

    /// <summary>Keys that still reach the key handlers while a text field takes the typing.</summary>
    public static bool LeavesTextField(Key key) => key is Key.Tab or Key.BackTab or Key.Enter or Key.Back or Key.Up or Key.Down;

    /// <summary>
    /// Every enabled key handler on a collected node gets the key, in draw order; none can stop it
    /// from reaching the others. Handlers are gathered before the first call, so one that rebuilds
    /// the UI doesn't disturb the loop, and Call skips those disabled meanwhile.
    /// </summary>
    private void DispatchKey(Key key)
    {
        RefreshNodes();
        _handlers.Clear();
        for (var n = 0; n < _nodes.Count; n++)
        {
            var o = _nodes[n].Object;
            for (var c = 0; c < o.ComponentCount; c++)
            {
                if (o.GetComponentAt(c) is IKeyDownHandler and Component { IsActiveAndEnabled: true } handler)
                {
                    _handlers.Add(handler);
                }
            }
        }
        foreach (var handler in _handlers)
        {
            Call(handler, () => ((IKeyDownHandler)handler).OnKeyDown(key), "OnKeyDown");
        }

        _nodesValid = false;
        _handlers.Clear();
    }

    private void Down(PointerState s, Vector2 pos)
    {
        var d = s.Data;
        var target = RaycastCached(pos);
        d.Position = pos;
        d.PressPosition = pos;
        d.Delta = Vector2.Zero;
        d.IsPressed = true;
        d.Dragging = false;
        d.Target = target;
        d.PointerDrag = null;
        if (target is not null)
        {
            PointerPressConsumed = true;
        }

        // Each role takes the nearest enabled handler at or above the target, so the three may sit
        // on different objects. An object that handles only the start of a drag is used when
        // nothing up the chain handles drag steps.
        s.DownHandler = Bubble<IPointerDownHandler>(target);
        s.ClickHandler = Bubble<IPointerClickHandler>(target);
        s.DragHandler = Bubble<IDragHandler>(target) ?? Bubble<IBeginDragHandler>(target);
        d.PointerPress = (s.ClickHandler ?? s.DownHandler)?.SceneObject;
        s.PressedSelectable = target?.GetComponentInParent<Selectable>();
        if (s.PressedSelectable is not null)
        {
            s.PressedSelectable.Pressed = true;
        }

        // Pressing anything but the focused field ends its edit, empty space included, and this
        // happens before OnPointerDown runs.
        if (FocusedField is not null && !ReferenceEquals(s.ClickHandler, FocusedField))
        {
            FocusedField.Unfocus();
        }

        if (s.DownHandler is IPointerDownHandler h)
        {
            Call(s.DownHandler, () => h.OnPointerDown(d), "OnPointerDown");
        }
    }

    private void Move(PointerState s, Vector2 pos)
    {
        var d = s.Data;
        d.Delta = pos - d.Position;
        d.Position = pos;
        // Without a press or a drag handler, a move just updates position and delta.
        if (!d.IsPressed || s.DragHandler is null)
        {
            return;
        }

        if (!d.Dragging)
        {
            // Measured from the press point, not the last event: after a press at x = 100, a move
            // to 103 does nothing, and one to 106 starts the drag with a delta of 6.
            if (Vector2.Distance(pos, d.PressPosition) < DragThreshold)
            {
                return;
            }

            d.Dragging = true;
            d.PointerDrag = s.DragHandler.SceneObject;
            // The first drag step carries the travel under the threshold too, so a dragged item keeps up with the pointer.
            d.Delta = pos - d.PressPosition;
            if (s.DragHandler.SceneObject.GetComponent<IBeginDragHandler>() is IBeginDragHandler b)
            {
                Call(s.DragHandler, () => b.OnBeginDrag(d), "OnBeginDrag");
            }
        }
        // Checked again because OnBeginDrag may have destroyed the handler. The steps go to the
        // object chosen at the press, wherever the pointer is now.
        if (s.DragHandler is { IsDestroyed: false } && s.DragHandler.SceneObject.GetComponent<IDragHandler>() is IDragHandler h)
        {
            Call(s.DragHandler, () => h.OnDrag(d), "OnDrag");
        }
    }

    private void Up(PointerState s, Vector2 pos)
    {
        var d = s.Data;
        if (!d.IsPressed)
        {
            return;
        }

        d.Delta = pos - d.Position;
        d.Position = pos;
        d.IsPressed = false;
        if (s.PressedSelectable is not null)
        {
            s.PressedSelectable.Pressed = false;
        }

        // Hit-tested afresh: the up and drop calls go to what lies under the release point, which
        // may differ from the pressed object.
        var target = RaycastCached(pos);
        d.Target = target;

        var upHandler = Bubble<IPointerUpHandler>(target);
        if (upHandler is IPointerUpHandler up)
        {
            Call(upHandler, () => up.OnPointerUp(d), "OnPointerUp");
        }

        // The drop target is told before the dragged object's OnEndDrag, while PointerDrag is
        // still set. A drag replaces the click.
        if (d.Dragging)
        {
            var dropHandler = Bubble<IDropHandler>(target);
            if (dropHandler is IDropHandler drop)
            {
                Call(dropHandler, () => drop.OnDrop(d), "OnDrop");
            }

            if (s.DragHandler is { IsDestroyed: false } && s.DragHandler.SceneObject.GetComponent<IEndDragHandler>() is IEndDragHandler end)
            {
                Call(s.DragHandler, () => end.OnEndDrag(d), "OnEndDrag");
            }
        }
        else if (s.ClickHandler is { IsDestroyed: false } && ReferenceEquals(Bubble<IPointerClickHandler>(target), s.ClickHandler)
                 && s.ClickHandler is IPointerClickHandler click)
        {
            Call(s.ClickHandler, () => click.OnPointerClick(d), "OnPointerClick");
        }
        // The data object is reused for the pointer's next press, so nothing of this one may
        // remain.
        d.Dragging = false;
        d.PointerDrag = null;
        d.PointerPress = null;
        s.DownHandler = s.ClickHandler = s.DragHandler = null;
        s.PressedSelectable = null;
    }

    private void Call(Component handler, Action action, string callback)
    {
        if (handler.IsDestroyed || !handler.IsActiveAndEnabled)
        {
            return;
        }

        // ReportException runs as the exception filter: when it returns true the error ends here
        // and the remaining handlers still run; when false it passes to the caller.
        try
        {
            action();
        }
        catch (Exception ex) when (_host.ReportException(ex, handler, callback))
        {
        }
    }

    /// <summary>
    /// Searches from the given object up to the root and returns the first enabled component that
    /// implements T, in component order within an object; null when there is none or the start is
    /// null.
    /// </summary>
    private static Component? Bubble<T>(SceneObject? from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            for (var i = 0; i < o.ComponentCount; i++)
            {
                var c = o.GetComponentAt(i);
                if (c is T && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
        }
        return null;
    }

    private static bool CatchesPointer(SceneObject obj)
    {
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (c is Graphic g && g.RaycastTarget)
            {
                return true;
            }

            // A Selectable counts whether or not it is interactable, so a disabled button still
            // shields what lies behind it.
            if (c is Selectable or IPointerDownHandler or IPointerClickHandler or IDragHandler or IDropHandler)
            {
                return true;
            }
        }
        return false;
    }

    private void RefreshNodes()
    {
        if (_nodesValid)
        {
            return;
        }

        _traversal.Collect(_host, _nodes);
        _nodesValid = true;
    }

    private PointerState StateFor(int id)
    {
        for (var i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Data.PointerId == id)
            {
                return _pointers[i];
            }
        }

        var s = new PointerState(id);
        _pointers.Add(s);
        return s;
    }
}
