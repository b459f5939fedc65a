using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Replay;

/// <summary>One input event of a recorded run, delivered before the frame it was seen in.</summary>
public sealed class RecordedInput
{
    public int Frame { get; set; }
    public RecordedInputKind Kind { get; set; }
    public Key Key { get; set; }
    public int Pointer { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
}
