using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Audio;

/// <summary>The stored audio choices beyond the two toggles: a volume from 0 to 1 for each group.</summary>
public static class AudioSettings
{
    public static readonly string musicVolume = "music-volume";
    public static readonly string soundVolume = "sound-volume";
    public const float DefaultVolume = 0.8f;

    public static float MusicVolume(SettingsStore settings) => Read(settings, musicVolume);

    public static float SoundVolume(SettingsStore settings) => Read(settings, soundVolume);

    /// <summary>The toggles' stored states; a missing state (first launch) counts as on.</summary>
    public static bool MusicOn(SettingsStore settings) => settings.GetInt(Identifiers.musicSettings, 1) == 1;

    public static bool SoundOn(SettingsStore settings) => settings.GetInt(Identifiers.soundSettings, 1) == 1;

    private static float Read(SettingsStore settings, string key)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var value = settings.GetFloat(key, DefaultVolume);
        return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultVolume;
    }
}
