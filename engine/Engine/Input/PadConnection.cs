namespace Orbitrek.Engine;

/// <summary>A gamepad plugged in or pulled out, by its slot number.</summary>
public readonly record struct PadConnection(int Pad, bool Connected);
