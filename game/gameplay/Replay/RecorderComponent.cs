using Orbitrek.Engine;

namespace Orbitrek.Game.Gameplay.Replay;

/// <summary>
/// Records from inside the host: at the end of each frame it captures the frame's input and
/// length. Lives on a kept object, so a run that reloads scenes is recorded whole.
/// </summary>
public sealed class RecorderComponent : Component
{
    public InputRecorder? recorder;

    /// <summary>Creates the kept recording object on the host.</summary>
    public static RecorderComponent Attach(GameHost host, InputRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(host);
        var holder = host.CreateObject("Input Recorder");
        host.DontDestroyOnLoad(holder);
        var component = holder.AddComponent<RecorderComponent>();
        component.recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        return component;
    }

    protected override void LateUpdate() => recorder?.Capture(Host, Time.UnscaledDeltaTime);
}
