/*
 * Builds the kept AudioManager from a table: Create makes a holder object and adds one child with
 * an AudioSource for each row of Sources, and Assign puts each source in the manager field its
 * name selects. The stored toggles are then copied into the static flags and pushed to the mixer.
 * When a manager already exists, Create returns it and changes nothing.
 */
using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend.Audio;

/// <summary>Creates the audio manager the way the loading scene does: one kept object with the game's thirteen sound sources.</summary>
public static class AudioManagerSetup
{
    public const string ObjectName = "AudioManager";

    /// <summary>Clip names of the sources, in the order of <see cref="AudioManager"/>'s fields; music loops first.</summary>
    public static readonly IReadOnlyList<(string Source, string Clip, bool Music)> Sources =
    [
        ("MenuSound", "menu_loop", true),
        ("GamePlaySound", "game_loop", true),
        ("ClickSound", "click", false),
        ("Slide1Sound", "slide1", false),
        ("Slide2Sound", "slide2", false),
        ("JumpSound", "jump", false),
        ("CollectSound", "collect", false),
        ("CounterSound", "counter", false),
        ("DestroyedSound", "destroyed", false),
        ("FinishLineSound", "finish", false),
        ("GateSound", "gate", false),
        ("UnlockSound", "unlock", false),
        ("CrossSound", "cross", false),
    ];

    /// <summary>Creates the manager unless one already lives, and applies the stored music and sound choices.</summary>
    public static AudioManager Create(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (AudioManager.instance is { } existing)
        {
            return existing;
        }

        AudioManager manager;
        using (host.DeferAwake())
        {
            var holder = host.CreateObject(ObjectName);
            manager = holder.AddComponent<AudioManager>();
            foreach ((var name, var clip, var music) in Sources)
            {
                var source = holder.CreateChild(name).AddComponent<AudioSource>();
                source.ClipName = clip;
                source.Loop = music;
                // These are the same keys ApplyMixer sets, so one switch silences every source of
                // its group.
                source.Group = music ? AudioManager.MusicKey : AudioManager.SoundKey;
                // Music starts at 0 because AudioManager.Play fades a loop up from there in steps
                // of 0.1 to musicVolume; effects start at 1, since PlaySound leaves the volume
                // alone.
                source.Volume = music ? 0f : 1f;
                Assign(manager, name, source);
            }
        }

        // Both flags must be loaded before ApplyMixer, which reads them: music off gives -80 dB
        // whatever the stored volume, while music on at the default 0.8 gives about -1.9 dB.
        AudioManager.musicEnabled = AudioSettings.MusicOn(host.Settings);
        AudioManager.soundEnabled = AudioSettings.SoundOn(host.Settings);
        AudioManager.ApplyMixer(host);
        return manager;
    }

    private static void Assign(AudioManager manager, string name, AudioSource source)
    {
        switch (name)
        {
            case "MenuSound": manager.MenuSound = source; break;
            case "GamePlaySound": manager.GamePlaySound = source; break;
            case "ClickSound": manager.ClickSound = source; break;
            case "Slide1Sound": manager.Slide1Sound = source; break;
            case "Slide2Sound": manager.Slide2Sound = source; break;
            case "JumpSound": manager.JumpSound = source; break;
            case "CollectSound": manager.CollectSound = source; break;
            case "CounterSound": manager.CounterSound = source; break;
            case "DestroyedSound": manager.DestroyedSound = source; break;
            case "GateSound": manager.GateSound = source; break;
            case "UnlockSound": manager.UnlockSound = source; break;
            case "CrossSound": manager.CrossSound = source; break;
            // FinishLineSound lands here, and so would any name without a case, so a new row in
            // Sources needs its own case above.
            default: manager.FinishLineSound = source; break;
        }
    }
}
