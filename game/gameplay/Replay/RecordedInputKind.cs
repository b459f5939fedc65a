/*
 * Saved recordings store these members by camel-case name, so renaming one makes existing files
 * unreadable.
 */
namespace Orbitrek.Game.Gameplay.Replay;

public enum RecordedInputKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    KeyDown,
    KeyUp,
}
