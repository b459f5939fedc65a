/*
 * Keeps the sound switch in step across the static soundEnabled flag, the stored setting and the
 * mixer. Start loads the stored choice, ToggleSoundButton flips and saves it, and both then apply
 * the mixer and refresh the button.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Audio;

/// <summary>Switches the effects group on and off and remembers the choice.</summary>
public sealed class SoundButton : Component
{
    public string soundButtonOn = "sound-on";
    public string soundButtonOff = "sound-off";

    public Image? img;
    public Text? label;

    protected override void Start()
    {
        if (!SettingsStore.HasKey(Identifiers.soundSettings))
        {
            SettingsStore.SetInt(Identifiers.soundSettings, 1);
            AudioManager.soundEnabled = true;
        }
        else
        {
            // A stored 1 means on; any other value counts as off.
            AudioManager.soundEnabled = SettingsStore.GetInt(Identifiers.soundSettings) == 1;
        }

        AudioManager.ApplyMixer(Host);
        LoadSoundButtonImage();
        SettingsStore.Save();
    }

    public void ToggleSoundButton()
    {
        // The flag flips first because the stored value, the mixer level and the caption are all
        // derived from it.
        AudioManager.soundEnabled = !AudioManager.soundEnabled;
        SettingsStore.SetInt(Identifiers.soundSettings, AudioManager.soundEnabled ? 1 : 0);
        SettingsStore.Save();
        AudioManager.ApplyMixer(Host);
        LoadSoundButtonImage();
    }

    public void LoadSoundButtonImage()
    {
        if (img is not null)
        {
            img.SpriteName = AudioManager.soundEnabled ? soundButtonOn : soundButtonOff;
        }

        if (label is not null)
        {
            label.Value = AudioManager.soundEnabled ? "SOUND  ON" : "SOUND  OFF";
        }
    }
}
