/*
 * Exercises sound and the rate-us prompt in a running menu. Tests that need sound start MenuRig
 * with withAudio and reach the manager through the static AudioManager.instance. Fades take
 * several frames, so a test starts one, advances the rig with Seconds and only then reads Volume
 * and IsPlaying. Toggles and sliders change both the stored settings and the mixer groups, whose
 * level is read back in decibels. The prompt tests let more than ten minutes pass and load scene 1
 * again, as the dialog is expected after that load.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Frontend.Tests;

/// <summary>The audio manager's fades, the music and sound toggles and the rate-us prompt.</summary>
[Collection(SharedStaticsCollection.Name)]
public sealed class AudioTests
{
    [Fact]
    public void The_menu_plays_its_music_and_says_nothing_about_missing_sound()
    {
        using var rig = MenuRig.Start(withAudio: true);
        rig.Seconds(1.5f);
        var audio = AudioManager.instance!;

        Assert.True(audio.MenuSound!.IsPlaying);
        Assert.False(audio.GamePlaySound!.IsPlaying);
        // A fade-in brings the music up, and after 1.5 seconds it has to have settled at
        // musicVolume.
        Assert.Equal(audio.musicVolume, audio.MenuSound.Volume, 3);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Text.StartsWith("Sound didn't load", StringComparison.Ordinal));
        // The static instance must be the component living in this rig's host and not one left
        // behind by an earlier test.
        Assert.Same(audio, rig.Host.FindComponent<AudioManager>());
    }

    [Fact]
    public void Without_the_audio_manager_the_menu_says_so_once()
    {
        using var rig = MenuRig.Start();

        Assert.Single(rig.Log.Lines, l => l.Text == "Sound didn't load on menu scene because the game didn't start on loading scene");
    }

    [Fact]
    public void A_fade_in_of_one_source_leaves_another_source_s_fade_out_running_to_silence()
    {
        using var rig = MenuRig.Start(withAudio: true);
        // By now the menu music has reached its normal volume, so the fade-out below starts from a
        // known level.
        rig.Seconds(2f);
        var audio = AudioManager.instance!;
        AudioSource menu = audio.MenuSound!, game = audio.GamePlaySound!;

        audio.FadeOut(menu, 0.1f, 0f);
        rig.Seconds(0.15f);
        // Fades belong to their source. If starting this one cancelled the other, the menu music
        // would stay audible and keep playing.
        audio.FadeIn(game, 0.1f, 0.7f);
        rig.Seconds(1.5f);

        Assert.Equal(0f, menu.Volume, 3);
        // A fade-out to zero also stops the source instead of leaving it playing silently.
        Assert.False(menu.IsPlaying);
        Assert.Equal(0.7f, game.Volume, 3);
        Assert.False(audio.IsFadingIn(game) || audio.IsFadingOut(menu));
    }

    [Fact]
    public void A_fade_in_stops_at_its_ceiling_and_never_beyond_full_volume()
    {
        using var rig = MenuRig.Start(withAudio: true);
        var audio = AudioManager.instance!;
        var game = audio.GamePlaySound!;

        audio.FadeIn(game, 0.3f, 0.5f);
        rig.Seconds(1f);
        Assert.Equal(0.5f, game.Volume, 3);

        // The ceiling of 3 lies above full volume, so the fade has to end at 1.
        audio.FadeIn(game, 0.4f, 3f);
        rig.Seconds(1f);
        Assert.Equal(1f, game.Volume, 3);
    }

    [Fact]
    public void A_fade_runs_in_real_time_while_the_game_is_paused()
    {
        using var rig = MenuRig.Start(withAudio: true);
        rig.Seconds(2f);
        var audio = AudioManager.instance!;
        // A time scale of zero freezes scaled game time. The fade still has to reach silence, so
        // it must count real time.
        rig.Host.TimeScale = 0f;

        audio.FadeOut(audio.MenuSound!, 0.1f, 0f);
        rig.Seconds(1f);

        Assert.Equal(0f, audio.MenuSound!.Volume, 3);
    }

    [Fact]
    public void A_second_fade_of_the_same_source_replaces_the_first()
    {
        using var rig = MenuRig.Start(withAudio: true);
        rig.Seconds(2f);
        var audio = AudioManager.instance!;
        var menu = audio.MenuSound!;

        audio.FadeOut(menu, 0.05f, 0f);
        rig.Seconds(0.2f);
        // If the fade-out were still active it would pull the volume below 0.9 and finally stop
        // the source.
        audio.FadeIn(menu, 0.05f, 0.9f);
        rig.Seconds(2f);

        Assert.Equal(0.9f, menu.Volume, 3);
        Assert.True(menu.IsPlaying);
    }

    [Fact]
    public void First_launch_stores_both_toggles_on_with_both_groups_at_zero_decibels()
    {
        // The level of a group depends on its volume as well as its toggle. A volume of 1 gives 20
        // * log10(1) = 0 decibels, so a toggle that is on shows as exactly 0.
        using var rig = MenuRig.Start(s => s.SetFloat(AudioSettings.musicVolume, 1f), withAudio: true);
        OpenSettings(rig);
        rig.Settings.SetFloat(AudioSettings.soundVolume, 1f);
        // The sound volume was written straight into the settings, so the mixer has to be brought
        // in line before it is read.
        AudioManager.ApplyMixer(rig.Host);

        // The test seeds neither toggle, so both ones were stored by the launch itself.
        Assert.Equal((1, 1), (rig.Settings.GetInt(Identifiers.musicSettings), rig.Settings.GetInt(Identifiers.soundSettings)));
        Assert.True(rig.Host.Audio.TryGetVolume(AudioManager.MusicKey, out var music) && music == 0f);
        Assert.True(rig.Host.Audio.TryGetVolume(AudioManager.SoundKey, out var sound) && sound == 0f);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void A_toggle_flips_the_stored_state_and_saves_it_at_once(int stored, int after)
    {
        // A folder with a unique name gives the store real files to write and keeps runs from
        // sharing settings.
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The rig is disposed at the end of this block, before the finally clause deletes the
            // folder it saves to.
            using (var rig = MenuRig.Start(s =>
            {
                s.SetInt(Identifiers.musicSettings, stored);
                s.SetInt(Identifiers.soundSettings, stored);
                s.SetFloat(AudioSettings.musicVolume, 1f);
            }, withAudio: true, dataDirectory: folder))
            {
                OpenSettings(rig);
                rig.Find("MusicButton").GetComponent<MusicButton>()!.ToggleMusicButton();
                rig.Find("SoundButton").GetComponent<SoundButton>()!.ToggleSoundButton();
                Assert.True(rig.Host.Audio.TryGetVolume(AudioManager.MusicKey, out var db));
                // With the volume at 1, on means 0 decibels and off means the floor of -80.
                Assert.Equal(after == 1 ? 0f : -80f, db);
                Assert.Equal(after == 1, rig.Find("MusicButton").GetComponent<MusicButton>()!.label!.Value.EndsWith("ON", StringComparison.Ordinal));

                // Read from disk by a store of its own: no end-of-frame save has run yet.
                var disk = new SettingsStore(folder, new RecordingLog());
                Assert.Equal((after, after), (disk.GetInt(Identifiers.musicSettings), disk.GetInt(Identifiers.soundSettings)));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Turning_music_on_in_the_menu_plays_only_the_menu_music()
    {
        // Music is stored as off, so the menu source is silent until the button is pressed.
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.musicSettings, 0), withAudio: true);
        OpenSettings(rig);
        var audio = AudioManager.instance!;
        Assert.False(audio.MenuSound!.IsPlaying);

        rig.Find("MusicButton").GetComponent<MusicButton>()!.ToggleMusicButton();

        Assert.True(audio.MenuSound.IsPlaying);
        // The gameplay source has to stay silent, or both tracks would sound together in the menu.
        Assert.False(audio.GamePlaySound!.IsPlaying);
    }

    [Fact]
    public void The_volume_sliders_are_stored_and_set_the_mixer()
    {
        using var rig = MenuRig.Start(withAudio: true);
        OpenSettings(rig);
        var panel = rig.Find("SettingsPanel").GetComponent<SettingsPanel>()!;

        // Assigning Value acts like moving the slider: the panel stores the number and sets the
        // mixer. Half volume becomes 20 * log10(0.5), about -6.02 decibels.
        panel.musicVolume!.Value = 0.5f;
        panel.soundVolume!.Value = 0f;

        Assert.Equal(0.5f, rig.Settings.GetFloat(AudioSettings.musicVolume));
        Assert.True(rig.Host.Audio.TryGetVolume(AudioManager.MusicKey, out var music));
        Assert.Equal(20f * MathF.Log10(0.5f), music, 3);
        // Zero has no finite logarithm, so a slider at the bottom maps to the floor of -80.
        Assert.True(rig.Host.Audio.TryGetVolume(AudioManager.SoundKey, out var sound) && sound == -80f);
    }

    [Fact]
    public void The_rate_prompt_comes_after_ten_minutes_and_rating_stores_rated()
    {
        // The addresses are set before the rig starts and, as using declarations are disposed in
        // reverse order, put back only after the rig is gone.
        using var addresses = BuildAddresses.Both();
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.timeCounter, 1));
        // One second more than the ten minutes, so the wait is clearly over when the scene loads
        // again.
        rig.Seconds(601f);
        rig.Host.LoadScene(1);
        rig.Seconds(0.1f);
        var dialog = rig.Find("RateUsDialog");
        Assert.True(dialog.ActiveSelf);
        // Showing the prompt moves the counter from 1 to 2.
        Assert.Equal(2, rig.Settings.GetInt(Identifiers.timeCounter));

        dialog.GetComponent<RatingDialog>()!.Rate();

        Assert.Equal(1, rig.Settings.GetInt(Identifiers.rateUs));
        Assert.Equal([new Uri(BuildAddresses.Store)], rig.Urls.Opened);
        Assert.False(dialog.ActiveSelf);
    }

    [Fact]
    public void Without_a_store_page_the_rate_prompt_never_comes()
    {
        using var addresses = BuildAddresses.None();
        using var rig = MenuRig.Start(s => s.SetInt(Identifiers.timeCounter, 1));
        rig.Seconds(601f);
        rig.Host.LoadScene(1);
        rig.Seconds(0.1f);

        Assert.False(rig.Find("RateUsDialog").ActiveSelf);
        // The same wait without a store page leaves the counter at 1 as well as the dialog closed.
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.timeCounter));
    }

    [Fact]
    public void Ticking_dont_ask_again_twice_leaves_rated_at_zero()
    {
        using var rig = MenuRig.Start();
        var dialog = rig.Find("RateUsDialog").GetComponent<RatingDialog>()!;
        // Each call flips the stored flag, so two calls go from 0 to 1 and back to 0, like a
        // checkbox.
        dialog.DontAskAgain();
        Assert.Equal(1, rig.Settings.GetInt(Identifiers.rateUs));
        dialog.DontAskAgain();
        Assert.Equal(0, rig.Settings.GetInt(Identifiers.rateUs));
    }

    private static void OpenSettings(MenuRig rig)
    {
        rig.Menu.OpenCloseSettings();
        rig.Seconds(0.1f);
    }
}
