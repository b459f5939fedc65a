using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Replay;

/// <summary>Feeds a recorded run back into a host: before each frame, that frame's input, and the frame's length to tick with.</summary>
public sealed class InputReplayer
{
    private readonly RunRecording _recording;
    private int _frame;
    private int _next;

    public InputReplayer(RunRecording recording) => _recording = recording ?? throw new ArgumentNullException(nameof(recording));

    public RunRecording Recording => _recording;
    public int Frame => _frame;
    public bool Finished => _frame >= _recording.Frames.Count;

    /// <summary>Queues the next frame's input on the host and gives the frame's length; false once the recording is over.</summary>
    public bool TryNextFrame(GameHost host, out float frameSeconds)
    {
        ArgumentNullException.ThrowIfNull(host);
        frameSeconds = 0f;
        if (Finished)
        {
            return false;
        }

        var inputs = _recording.Inputs;
        while (_next < inputs.Count && inputs[_next].Frame == _frame)
        {
            var e = inputs[_next++];
            var at = new Vector2(e.X, e.Y);
            switch (e.Kind)
            {
                case RecordedInputKind.PointerDown: host.Input.PushPointerDown(at, e.Pointer); break;
                case RecordedInputKind.PointerUp: host.Input.PushPointerUp(at, e.Pointer); break;
                case RecordedInputKind.PointerMove: host.Input.PushPointerMove(at, e.Pointer); break;
                case RecordedInputKind.KeyDown: host.Input.PushKeyDown(e.Key); break;
                case RecordedInputKind.KeyUp: host.Input.PushKeyUp(e.Key); break;
            }
        }
        frameSeconds = _recording.Frames[_frame++];
        return true;
    }

    /// <summary>Plays the whole rest of the recording on the host.</summary>
    public void RunToEnd(GameHost host)
    {
        while (TryNextFrame(host, out var dt))
        {
            host.Tick(dt);
        }
    }
}
