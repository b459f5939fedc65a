using System.Numerics;

namespace Orbitrek.Engine;

/// <summary>The state of one pointer, handed to UI handlers. Reused between events: copy what you keep.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    public Vector2 Position { get; internal set; }

    /// <summary>Pointer movement since the previous event, in canvas pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }

    /// <summary>Object whose handler received the press, if any.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>Object being dragged, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The topmost element under the pointer at this event.</summary>
    public SceneObject? Target { get; internal set; }
}
