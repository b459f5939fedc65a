using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay.Replay;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// Records an endless or ranked daily climb from the scene's first frame to the run's end, for a logged-in
/// player, so the score goes to the backend with the run that made it and the server can replay it.
/// </summary>
public sealed class RunCapture : Component
{
    public GameManager? gm;

    private InputRecorder? _recorder;
    private bool _finished;
    private bool _tooLong;

    /// <summary>This scene's run is recorded to be sent with its score.</summary>
    public bool Active => _recorder is not null;

    /// <summary>Recording now: the run has not ended yet.</summary>
    public bool Capturing => _recorder is not null && !_finished;

    public RunRecording? Recording => _recorder?.Recording;

    protected override void Start()
    {
        var mode = SettingsStore.GetString(Identifiers.gameMode);
        if (gm is null || (mode != Identifiers.endlessMode && mode != Identifiers.dailyMode) || gm.GetComponent<GhostRace>() is { Watching: true })
        {
            return;
        }

        if (Replay.ReplaySandbox.Reach(Host, NetworkManager.instance) is null || SettingsStore.GetInt(Identifiers.guest, 1) != 0)
        {
            return;
        }

        int seed;
        if (mode == Identifiers.dailyMode)
        {
            var climb = DailyClimb.Today(Host);
            if (!climb.Ranked)
            {
                // The offline climb of the date alone goes on no board; the run is kept on this device only.
                return;
            }

            seed = climb.Seed;
        }
        else
        {
            seed = gm.Map_Manager?.randomSeed ?? 0;
        }

        _recorder = new InputRecorder(seed, mode, SettingsStore.GetInt(Identifiers.worldChosen), SettingsStore.GetInt(Identifiers.levelChosen));
        _recorder.Recording.GameVersion = Identifiers.appVersion;
        _recorder.Recording.ExtraLives = SettingsStore.GetInt(Identifiers.extraLivesCount, Identifiers.extraLivesStart);
        gm.runCapture = this;
    }

    protected override void LateUpdate()
    {
        if (!Capturing)
        {
            return;
        }

        if (_recorder!.FrameCount >= RunRecordingBinary.MaxFrames)
        {
            _tooLong = true;
        }
        else
        {
            _recorder.Capture(Host, Time.UnscaledDeltaTime);
        }

        if (gm!.runEnd is { } end)
        {
            _finished = true;
            gm.RunRecorded(end, _tooLong ? null : _recorder.Recording);
        }
    }
}
