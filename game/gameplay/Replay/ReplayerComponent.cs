using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Replay;

/// <summary>
/// Replays from inside the host: input is queued one frame ahead at the end of each frame, so the
/// loop that ticks the host only has to pass <see cref="NextFrameSeconds"/> as the frame length.
/// </summary>
public sealed class ReplayerComponent : Component
{
    private InputReplayer? _replayer;
    private float _next;
    private bool _hasNext;

    public bool Finished => !_hasNext;

    /// <summary>Length of the frame the host should tick next; 0 once the recording is over.</summary>
    public float NextFrameSeconds => _hasNext ? _next : 0f;

    /// <summary>Creates the kept replay object and queues the first frame's input at once.</summary>
    public static ReplayerComponent Attach(GameHost host, InputReplayer replayer)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(replayer);
        var holder = host.CreateObject("Input Replayer");
        host.DontDestroyOnLoad(holder);
        var component = holder.AddComponent<ReplayerComponent>();
        component._replayer = replayer;
        component.Advance();
        return component;
    }

    protected override void LateUpdate() => Advance();

    private void Advance() => _hasNext = _replayer is not null && _replayer.TryNextFrame(Host, out _next);
}
