/*
 * Tells whether a pointer went down, came up or moved.
 */
namespace Orbitrek.Engine;

public enum PointerEventKind : byte { Down, Up, Move }
