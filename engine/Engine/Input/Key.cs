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
}
