namespace Orbitrek.Engine;

/// <summary>
/// Gamepad buttons by position, as on a common console pad: the face buttons South (A), East (B), West (X) and
/// North (Y); the left stick's four directions count as buttons of their own.
/// </summary>
public enum PadButton
{
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Start,
    Select,
    StickUp,
    StickDown,
    StickLeft,
    StickRight,
}
