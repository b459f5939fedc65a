using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Scenes.Boot;

/// <summary>
/// Drives scene 1, the mode picker: stores the chosen mode with its world and level as the menu does,
/// fades out and opens the game scene. Escape quits the game from here.
/// </summary>
public sealed class ModePicker : Component
{
    public const int GameScene = 2;
    public const float FadeSeconds = 0.5f;

    private bool _leaving;
    private float _fade;
    private string _shownStatus = "";

    public Text? statusText;
    public Text? levelText;
    public Image? fader;

    /// <summary>The level campaign and co-op start at, from 1 to the levels of a world.</summary>
    public int level = 1;

    protected override void Start()
    {
        SettingsStore.SetInt(Identifiers.activeScene, 1);
        int stored = SettingsStore.GetInt(Identifiers.levelChosen, 1);
        level = Math.Clamp(stored, 1, Identifiers.levelsPerWorld);
        ShowLevel();
        ShowStatus();
    }

    protected override void Update()
    {
        ShowStatus();
        if (_leaving)
        {
            _fade = Math.Min(1f, _fade + (Time.UnscaledDeltaTime / FadeSeconds));
            if (fader is not null)
            {
                fader.Color = fader.Color.WithAlpha(_fade);
            }

            return;
        }

        Input input = Host.Input;
        if (input.GetKeyDown(Key.Back))
        {
            Quit();
        }
        else if (input.GetKeyDown(Key.Left))
        {
            PreviousLevel();
        }
        else if (input.GetKeyDown(Key.Right))
        {
            NextLevel();
        }
    }

    /// <summary>Bound to the mode buttons: stores the choice and opens the game scene after the fade.</summary>
    public void Choose(string mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        if (_leaving)
        {
            return;
        }

        GameModeChoice.Store(Host.Settings, mode, 1, level);
        Log.Line("Mode chosen: " + mode + (IsLevelled(mode) ? " world 1 level " + level.ToString(CultureInfo.InvariantCulture) : ""));
        _leaving = true;
        if (fader is not null)
        {
            // The fade catches the pointer, so a second tap cannot start another run.
            fader.RaycastTarget = true;
        }

        StartSequence(OpenGameScene());
    }

    public void NextLevel()
    {
        level = level >= Identifiers.levelsPerWorld ? 1 : level + 1;
        ShowLevel();
    }

    public void PreviousLevel()
    {
        level = level <= 1 ? Identifiers.levelsPerWorld : level - 1;
        ShowLevel();
    }

    public void Quit()
    {
        Log.Line("Quit from the menu");
        Host.Application.Quit();
    }

    public static bool IsLevelled(string mode) => mode == Identifiers.campaignMode || mode == Identifiers.coOpMode;

    private IEnumerator<Wait> OpenGameScene()
    {
        // Unscaled host time: a run left paused must not freeze the menu's fade.
        yield return Wait.RealSeconds(FadeSeconds);
        Host.LoadScene(GameScene);
    }

    private void ShowLevel()
    {
        if (levelText is not null)
        {
            levelText.Value = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void ShowStatus()
    {
        string status;
        Color colour = NeonTheme.Gold;
        if (SettingsStore.GetInt(Identifiers.guest, 1) == 0)
        {
            string name = SettingsStore.GetString(Identifiers.player1name, "");
            bool connected = NetworkManager.Client?.IsConnected == true;
            status = connected ? "ONLINE  -  " + name : "RECONNECTING  -  " + name;
            colour = connected ? NeonTheme.Green : NeonTheme.Gold;
        }
        else
        {
            status = "OFFLINE  -  PLAYING AS GUEST";
        }

        if (status != _shownStatus && statusText is not null)
        {
            _shownStatus = status;
            statusText.Value = status;
            statusText.Color = colour;
        }
    }
}
