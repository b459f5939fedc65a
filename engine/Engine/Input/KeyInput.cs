namespace Orbitrek.Engine;

/// <summary>One key event as the window pushed it: pressed or let go.</summary>
public readonly record struct KeyInput(Key Key, bool Pressed);
