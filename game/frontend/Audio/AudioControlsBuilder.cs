/*
 * Builds two pieces of menu UI and leaves their behaviour to components. AddSwitches makes two
 * buttons and ties each to a MusicButton or SoundButton component that flips, stores and shows the
 * state. BuildRateUsDialog lays out the prompt around a RatingDialog component, whose methods
 * serve as the button actions, and gives the finished root to the menu manager.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Frontend.Audio;

/// <summary>The menu's audio controls: the music and sound switches of the settings panel and the rate-us prompt.</summary>
public static class AudioControlsBuilder
{
    /// <summary>The music and sound switches of the settings panel, each remembering its choice.</summary>
    public static void AddSwitches(GameHost host, SceneObject panel)
    {
        // The toggle lives on the button's own object, so it can't exist before the button does:
        // an empty action goes in here and the real handler is added below.
        var music = MenuWidgets.FlatButton(host, panel, "MusicButton", "MUSIC  ON", new Vector2(-70f, -168f), new Vector2(140f, 38f), NeonTheme.Cyan, () => { }, 13f);
        var musicToggle = music.SceneObject.AddComponent<MusicButton>();
        musicToggle.label = music.SceneObject.Find("Caption")!.GetComponent<Text>();
        music.OnClick.AddListener(musicToggle.ToggleMusicButton);
        var sound = MenuWidgets.FlatButton(host, panel, "SoundButton", "SOUND  ON", new Vector2(-70f, -114f), new Vector2(140f, 38f), NeonTheme.Cyan, () => { }, 13f);
        var soundToggle = sound.SceneObject.AddComponent<SoundButton>();
        soundToggle.label = sound.SceneObject.Find("Caption")!.GetComponent<Text>();
        sound.OnClick.AddListener(soundToggle.ToggleSoundButton);
    }

    /// <summary>The rate-us prompt the menu shows now and then.</summary>
    public static void BuildRateUsDialog(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var panel = MenuWidgets.Panel(host, canvas, "RateUsDialog", "ENJOYING IT?", new Vector2(300f, 320f), NeonTheme.Gold, out var root);
        var dialog = root.AddComponent<RatingDialog>();
        UiFactory.Label(host, panel, "Message", "A rating helps other climbers find Orbitrek.", new Vector2(0f, -60f), new Vector2(260f, 44f), 14f, NeonTheme.Text);
        MenuWidgets.NeonButton(host, panel, "RateButton", "RATE NOW", new Vector2(0f, 0f), new Vector2(200f, 46f), NeonTheme.Gold, dialog.Rate);
        MenuWidgets.FlatButton(host, panel, "LaterButton", "LATER", new Vector2(0f, 56f), new Vector2(140f, 36f), NeonTheme.SoftText, dialog.Later);
        var box = MenuWidgets.FlatButton(host, panel, "DontAskButton", "", new Vector2(-96f, 110f), new Vector2(26f, 26f), NeonTheme.Gold, dialog.DontAskAgain);
        var check = UiFactory.Element(host, box.SceneObject, "Check", Vector2.Zero, new Vector2(14f, 14f));
        UiFactory.Fill(check, NeonTheme.Gold, ImageShape.RoundedRectangle).CornerRadius = 3f;
        // Hidden means not chosen: DontAskAgain flips this object's active state, so the first
        // click shows it and stores 1, and the second hides it and stores 0.
        check.SetActive(false);
        dialog.checkBox = check;
        UiFactory.Label(host, panel, "DontAsk", "DON'T ASK AGAIN", new Vector2(20f, 110f), new Vector2(180f, 20f), 12f, NeonTheme.SoftText, alignment: TextAnchor.MiddleLeft);
        // The menu gets the root, not the inner panel, because Rate and Later deactivate the
        // object that carries the dialog component.
        menu.rateUsDialog = root;
    }
}
