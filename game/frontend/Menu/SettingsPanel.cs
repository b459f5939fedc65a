using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend;

/// <summary>The settings beyond the two toggles: the volume of music and of sounds, remembered across launches.</summary>
public sealed class SettingsPanel : Component
{
    public Slider? musicVolume;
    public Slider? soundVolume;

    protected override void Awake()
    {
        musicVolume?.OnValueChanged.AddListener(value => SetVolume(AudioSettings.musicVolume, value));
        soundVolume?.OnValueChanged.AddListener(value => SetVolume(AudioSettings.soundVolume, value));
    }

    protected override void OnEnable()
    {
        musicVolume?.SetValueWithoutNotify(AudioSettings.MusicVolume(SettingsStore));
        soundVolume?.SetValueWithoutNotify(AudioSettings.SoundVolume(SettingsStore));
    }

    private void SetVolume(string key, float value)
    {
        SettingsStore.SetFloat(key, Math.Clamp(value, 0f, 1f));
        AudioManager.ApplyMixer(Host);
    }
}
