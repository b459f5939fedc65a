using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Audio;

/// <summary>Switches the music group on and off and remembers the choice.</summary>
public sealed class MusicButton : Component
{
    public string musicButtonOn = "music-on";
    public string musicButtonOff = "music-off";

    /// <summary>Shows the on or off state (its sprite name, and its label when one is set).</summary>
    public Image? childImg;
    public Text? label;

    protected override void Start()
    {
        if (!SettingsStore.HasKey(Identifiers.musicSettings))
        {
            SettingsStore.SetInt(Identifiers.musicSettings, 1);
            AudioManager.musicEnabled = true;
        }
        else
        {
            AudioManager.musicEnabled = SettingsStore.GetInt(Identifiers.musicSettings) == 1;
        }

        AudioManager.ApplyMixer(Host);
        LoadMusicButtonImage();
    }

    public void ToggleMusicButton()
    {
        AudioManager.musicEnabled = !AudioManager.musicEnabled;
        SettingsStore.SetInt(Identifiers.musicSettings, AudioManager.musicEnabled ? 1 : 0);
        // Remembered at once, as the sound toggle does: a crash right after must not lose the choice.
        SettingsStore.Save();
        AudioManager.ApplyMixer(Host);
        var audio = AudioManager.instance;
        if (AudioManager.musicEnabled && audio is not null)
        {
            var inGame = Host.CurrentScene?.Name == "Game";
            var music = inGame ? audio.GamePlaySound : audio.MenuSound;
            if (music is not null)
            {
                music.Volume = audio.musicVolume;
                audio.PlaySound(music);
            }
        }

        LoadMusicButtonImage();
    }

    public void LoadMusicButtonImage()
    {
        if (childImg is not null)
        {
            childImg.SpriteName = AudioManager.musicEnabled ? musicButtonOn : musicButtonOff;
        }

        if (label is not null)
        {
            label.Value = AudioManager.musicEnabled ? "MUSIC  ON" : "MUSIC  OFF";
        }
    }
}
