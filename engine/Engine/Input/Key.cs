namespace Orbitrek.Engine;

/// <summary>Logical keys; the window maps physical keys onto them.</summary>
public enum Key
{
    LeftRunner,
    RightRunner,
    Back,
    Fullscreen,
    Backspace,
    Delete,
    Enter,
    Tab,
    Left,
    Right,
    Home,
    End,
    Up,
    Down,
    Space,
    /// <summary>Either shift key, held with Tab to move the focus backwards.</summary>
    Shift,
    /// <summary>Back one control in reading order (Shift+Tab as a single key, e.g. a pad's left shoulder).</summary>
    BackTab,
}
