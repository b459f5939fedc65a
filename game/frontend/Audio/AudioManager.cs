using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend.Audio;

/// <summary>
/// The cross-scene holder of the game's sound sources: every component plays its sounds through it,
/// and only when it exists. Fades keep their state per source and wait in real time, so a paused
/// game (time scale 0) never leaves a fade hanging at part volume.
/// </summary>
public sealed class AudioManager : KeptManager<AudioManager>
{
    /// <summary>Exposed mixer parameters: the music group and the effects group, in decibels.</summary>
    public const string MusicKey = "MusicKey";
    public const string SoundKey = "SoundKey";
    public const float OnDecibels = 0f;
    public const float OffDecibels = -80f;
    public const float FadeStepSeconds = 0.1f;

    private readonly Dictionary<AudioSource, FadeState> _fades = new();

    /// <summary>The in-memory music and sound states shared by every scene's toggles.</summary>
    public static bool musicEnabled = true;
    public static bool soundEnabled = true;

    public AudioSource? ClickSound;
    public AudioSource? Slide1Sound;
    public AudioSource? Slide2Sound;
    public AudioSource? MenuSound;
    public AudioSource? GamePlaySound;
    public AudioSource? JumpSound;
    public AudioSource? CollectSound;
    public AudioSource? CounterSound;
    public AudioSource? DestroyedSound;
    public AudioSource? FinishLineSound;
    public AudioSource? GateSound;
    public AudioSource? UnlockSound;
    public AudioSource? CrossSound;

    /// <summary>Volume each music loop fades up to.</summary>
    public float musicVolume = 0.7f;

    private enum FadeKind
    {
        None,
        In,
        Out,
    }

    private sealed class FadeState
    {
        public FadeKind Kind;
        public Sequence? Running;
    }

    /// <summary>Starts the source from the beginning.</summary>
    public void PlaySound(AudioSource? source)
    {
        if (source is null)
        {
            return;
        }

        source.Stop();
        source.Play();
    }

    public void StopSound(AudioSource? source) => source?.Stop();

    /// <summary>Whether the source is fading in, fading out or neither (for tests and the settings panel).</summary>
    public bool IsFadingIn(AudioSource source) => _fades.TryGetValue(source, out var s) && s.Kind == FadeKind.In;

    public bool IsFadingOut(AudioSource source) => _fades.TryGetValue(source, out var s) && s.Kind == FadeKind.Out;

    /// <summary>Raises the volume by <paramref name="speed"/> every 0.1 s until it reaches <paramref name="maxVolume"/>.</summary>
    public Sequence? FadeIn(AudioSource? source, float speed, float maxVolume)
    {
        if (source is null || speed <= 0f || float.IsNaN(maxVolume))
        {
            return null;
        }

        var state = Restart(source, FadeKind.In);
        state.Running = StartSequence(FadeInSteps(source, state, speed, Math.Clamp(maxVolume, 0f, 1f)));
        return state.Running;
    }

    /// <summary>Lowers the volume by <paramref name="speed"/> every 0.1 s down to <paramref name="minVolume"/>; stops the source at 0.</summary>
    public Sequence? FadeOut(AudioSource? source, float speed, float minVolume)
    {
        if (source is null || speed <= 0f || float.IsNaN(minVolume))
        {
            return null;
        }

        var state = Restart(source, FadeKind.Out);
        state.Running = StartSequence(FadeOutSteps(source, state, speed, Math.Clamp(minVolume, 0f, 1f)));
        return state.Running;
    }

    public void PlaySound(GameSound sound) => PlaySound(Source(sound));

    /// <summary>Starts a music loop with a short fade; effects simply play.</summary>
    public void Play(GameSound sound)
    {
        var source = Source(sound);
        if (source is null)
        {
            return;
        }

        if (!source.Loop)
        {
            PlaySound(source);
            return;
        }

        if (!source.IsPlaying)
        {
            source.Volume = 0f;
        }

        FadeIn(source, 0.1f, musicVolume);
    }

    public void Stop(GameSound sound)
    {
        var source = Source(sound);
        if (source is null)
        {
            return;
        }

        if (source.Loop && source.IsPlaying)
        {
            FadeOut(source, 0.15f, 0f);
        }
        else
        {
            StopSound(source);
        }
    }

    public AudioSource? Source(GameSound sound) => sound switch
    {
        GameSound.GamePlaySound => GamePlaySound,
        GameSound.MenuSound => MenuSound,
        GameSound.ClickSound => ClickSound,
        GameSound.Slide1Sound => Slide1Sound,
        GameSound.Slide2Sound => Slide2Sound,
        GameSound.DestroyedSound => DestroyedSound,
        GameSound.JumpSound => JumpSound,
        GameSound.CollectSound => CollectSound,
        GameSound.FinishLineSound => FinishLineSound,
        GameSound.CounterSound => CounterSound,
        GameSound.GateSound => GateSound,
        GameSound.UnlockSound => UnlockSound,
        GameSound.CrossSound => CrossSound,
        _ => null,
    };

    /// <summary>Sets the two mixer parameters from the stored toggles and volumes.</summary>
    public static void ApplyMixer(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Audio.SetVolume(MusicKey, Decibels(musicEnabled, AudioSettings.MusicVolume(host.Settings)));
        host.Audio.SetVolume(SoundKey, Decibels(soundEnabled, AudioSettings.SoundVolume(host.Settings)));
    }

    /// <summary>0 dB at full volume, −80 dB (silence) when off or at zero.</summary>
    public static float Decibels(bool enabled, float volume)
    {
        if (!enabled || volume <= 0.0001f)
        {
            return OffDecibels;
        }

        return Math.Max(OffDecibels, 20f * MathF.Log10(Math.Min(volume, 1f)));
    }

    private FadeState Restart(AudioSource source, FadeKind kind)
    {
        if (!_fades.TryGetValue(source, out var state))
        {
            state = new FadeState();
            _fades[source] = state;
        }

        // Only this source's own fade gives way; the other sources keep fading.
        StopSequence(state.Running);
        state.Running = null;
        state.Kind = kind;
        return state;
    }

    private IEnumerator<Wait> FadeInSteps(AudioSource source, FadeState state, float speed, float maxVolume)
    {
        if (source.Volume <= 0f || !source.IsPlaying)
        {
            source.Volume = Math.Min(Math.Max(source.Volume, 0f) + speed, maxVolume);
            source.Play();
        }

        while (source.Volume < maxVolume && state.Kind == FadeKind.In)
        {
            source.Volume = Math.Min(source.Volume + speed, maxVolume);
            yield return Wait.RealSeconds(FadeStepSeconds);
        }

        if (state.Kind == FadeKind.In)
        {
            state.Kind = FadeKind.None;
        }
    }

    private IEnumerator<Wait> FadeOutSteps(AudioSource source, FadeState state, float speed, float minVolume)
    {
        while (source.Volume > minVolume && state.Kind == FadeKind.Out)
        {
            source.Volume = Math.Max(source.Volume - speed, minVolume);
            if (source.Volume <= 0f)
            {
                source.Stop();
            }

            yield return Wait.RealSeconds(FadeStepSeconds);
        }

        if (state.Kind == FadeKind.Out)
        {
            state.Kind = FadeKind.None;
        }
    }
}
