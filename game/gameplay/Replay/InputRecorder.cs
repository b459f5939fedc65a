using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Replay;

/// <summary>
/// Records a run's input. Call <see cref="Capture"/> after each tick of the host: the input the
/// frame saw is still readable then, and the frame's length is what the tick was given.
/// </summary>
public sealed class InputRecorder
{
    public InputRecorder(int seed, string mode, int world, int level)
    {
        Recording = new RunRecording { Seed = seed, Mode = mode ?? "", World = world, Level = level };
    }

    public RunRecording Recording { get; }

    public int FrameCount => Recording.Frames.Count;

    public void Capture(GameHost host, float frameSeconds)
    {
        ArgumentNullException.ThrowIfNull(host);
        var frame = Recording.Frames.Count;
        Recording.Frames.Add(frameSeconds);
        var input = host.Input;
        foreach (var p in input.PointerEvents)
        {
            var kind = p.Kind switch
            {
                PointerEventKind.Down => RecordedInputKind.PointerDown,
                PointerEventKind.Up => RecordedInputKind.PointerUp,
                _ => RecordedInputKind.PointerMove,
            };
            Recording.Inputs.Add(new RecordedInput { Frame = frame, Kind = kind, Pointer = p.PointerId, X = p.Position.X, Y = p.Position.Y });
        }
        // In arrival order, so two taps inside one frame replay as two.
        foreach (var k in input.KeyEvents)
        {
            var kind = k.Pressed ? RecordedInputKind.KeyDown : RecordedInputKind.KeyUp;
            Recording.Inputs.Add(new RecordedInput { Frame = frame, Kind = kind, Key = k.Key });
        }
    }

    public void Save(string path) => Recording.Save(path);
}
