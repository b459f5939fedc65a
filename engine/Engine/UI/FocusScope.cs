namespace Orbitrek.Engine;

/// <summary>
/// Marks a panel or dialog whose controls the keyboard moves between while it is the topmost one shown.
/// Escape runs <see cref="Back"/> (close the panel, leave the dialog); a scope without one ignores Escape.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>What Escape does while this scope is on top; null leaves Escape to others.</summary>
    public Action? Back { get; set; }

    /// <summary>The control focused when the scope comes on top; the first in reading order when unset.</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>What Enter in the scope's last text field presses; the first button after that field when unset.</summary>
    public Selectable? Submit { get; set; }

    /// <summary>
    /// The scope never takes the focus by itself: Tab brings it there, Enter and Space press only what the focus
    /// shows on, and any other key takes the focus away again; otherwise the keys are the scene's (a skip
    /// button beside a prompt that Enter answers).
    /// </summary>
    public bool Passive { get; set; }

    /// <summary>Remembered so that coming back to the scope returns to where the player was.</summary>
    internal Selectable? LastFocused { get; set; }

    /// <summary>The frame in which the scope was last shown.</summary>
    internal long ShownFrame { get; private set; } = -1;

    protected internal override void OnEnable() => ShownFrame = Time.FrameCount;
}
