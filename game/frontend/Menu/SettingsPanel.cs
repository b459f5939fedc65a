using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Gameplay.Look;

namespace Orbitrek.Game.Frontend.Menu;

/// <summary>
/// The settings beyond the two toggles: music and sound volume, full screen, and the two jump keys, each
/// remembered across launches. A jump key (or pad jump button) is rebound by pressing its button and then the
/// new key (or pad button); one that is already bound is refused with the reason, and the panel listens on.
/// </summary>
public sealed class SettingsPanel : Component
{
    public Slider? musicVolume;
    public Slider? soundVolume;
    public Text? fullscreenLabel;
    public Text? screenShakeLabel;
    public Text? safeColoursLabel;
    public Text? reduceMotionLabel;
    public Text? leftKeyLabel;
    public Text? rightKeyLabel;
    public Text? keyHint;
    public Text? leftPadLabel;
    public Text? rightPadLabel;

    private Key? _rebinding;
    private Key? _padRebinding;

    /// <summary>The runner whose pad button is being rebound, while the panel waits for a button.</summary>
    public Key? PadRebinding => _padRebinding;

    /// <summary>The runner whose key is being rebound, while the panel waits for a key.</summary>
    public Key? Rebinding => _rebinding;

    protected override void Awake()
    {
        musicVolume?.OnValueChanged.AddListener(value => SetVolume(AudioSettings.musicVolume, value));
        soundVolume?.OnValueChanged.AddListener(value => SetVolume(AudioSettings.soundVolume, value));
    }

    protected override void OnEnable()
    {
        musicVolume?.SetValueWithoutNotify(AudioSettings.MusicVolume(SettingsStore));
        soundVolume?.SetValueWithoutNotify(AudioSettings.SoundVolume(SettingsStore));
        ShowKeys();
        ShowFullscreen();
        ShowScreenShake();
        SetHint("");
    }

    protected override void OnDisable() => CancelRebind();

    protected override void Update()
    {
        ShowFullscreen();
        TakePadButton();
        if (_rebinding is not Key runner)
        {
            return;
        }

        var pressed = Input.Bindings.TakeCaptured();
        if (pressed is null)
        {
            return;
        }

        _rebinding = null;
        if (!TryBind(runner, pressed) && pressed != "Escape")
        {
            // A refused key leaves the panel listening for another one.
            _rebinding = runner;
            Input.Bindings.BeginCapture();
            SetHint((keyHint?.Value ?? "") + "  -  press another (Esc keeps it)");
        }
    }

    public void ToggleFullscreen()
    {
        var on = SettingsStore.GetInt(PlayerSettings.fullscreen, 0) != 1;
        var mode = Host.GetService<WindowMode>();
        if (mode is not null)
        {
            mode.Fullscreen = on;
        }

        SettingsStore.SetInt(PlayerSettings.fullscreen, on ? 1 : 0);
        ShowFullscreen();
    }

    /// <summary>The window's short shake on a crash (the desktop's vibration), on by default.</summary>
    public void ToggleScreenShake()
    {
        SettingsStore.SetInt(Device.ScreenShakeKey, SettingsStore.GetInt(Device.ScreenShakeKey, 1) != 0 ? 0 : 1);
        SettingsStore.Save();
        ShowScreenShake();
    }

    /// <summary>Draws the two runners and the tutorial's hints in a pair every colour blindness tells apart.</summary>
    public void ToggleSafeColours()
    {
        SettingsStore.SetInt(PlayerColours.SafeColoursKey, SettingsStore.GetInt(PlayerColours.SafeColoursKey, 0) == 1 ? 0 : 1);
        SettingsStore.Save();
        ShowScreenShake();
    }

    /// <summary>Less motion: no shake and no flashes on a crash, and a slower backdrop from the next screen on.</summary>
    public void ToggleReduceMotion()
    {
        SettingsStore.SetInt(Device.ReduceMotionKey, SettingsStore.GetInt(Device.ReduceMotionKey, 0) == 1 ? 0 : 1);
        SettingsStore.Save();
        ShowScreenShake();
    }

    /// <summary>Waits for the next key to become <paramref name="runner"/>'s jump key.</summary>
    public void BeginRebind(Key runner)
    {
        if (runner != Key.LeftRunner && runner != Key.RightRunner)
        {
            throw new ArgumentOutOfRangeException(nameof(runner));
        }

        _rebinding = runner;
        Input.Bindings.BeginCapture();
        SetHint("Press a key for the " + Side(runner) + " jump  (Esc keeps it)");
    }

    public void CancelRebind()
    {
        if (_padRebinding is not null)
        {
            _padRebinding = null;
            Input.Pads.CancelCapture();
            SetHint("");
        }

        if (_rebinding is null)
        {
            return;
        }

        _rebinding = null;
        Input.Bindings.CancelCapture();
        SetHint("");
    }

    /// <summary>Waits for the next gamepad button to become <paramref name="runner"/>'s jump button.</summary>
    public void BeginPadRebind(Key runner)
    {
        if (runner != Key.LeftRunner && runner != Key.RightRunner)
        {
            throw new ArgumentOutOfRangeException(nameof(runner));
        }

        _padRebinding = runner;
        Input.Pads.BeginCapture();
        SetHint("Press a pad button for the " + Side(runner) + " jump  (B keeps it)");
    }

    /// <summary>Binds a pad button; true when taken. B and Start keep the button, a refused one is explained.</summary>
    public bool TryBindPad(Key runner, PadButton button)
    {
        if (button is PadButton.East or PadButton.Start)
        {
            SetHint("Kept " + PadBindings.DisplayName(Input.Pads.For(runner)));
            return false;
        }

        if (!Input.Pads.TryBind(runner, button, out var refusal))
        {
            SetHint(refusal ?? "That button can't be used");
            return false;
        }

        SettingsStore.SetString(runner == Key.LeftRunner ? PlayerSettings.leftPadButton : PlayerSettings.rightPadButton, button.ToString());
        SettingsStore.Save();
        ShowKeys();
        SetHint(Side(runner).ToUpperInvariant() + " jump on the pad is now " + PadBindings.DisplayName(button));
        return true;
    }

    private void TakePadButton()
    {
        if (_padRebinding is not Key runner || Input.Pads.TakeCaptured() is not PadButton pressed)
        {
            return;
        }

        _padRebinding = null;
        if (!TryBindPad(runner, pressed) && pressed is not (PadButton.East or PadButton.Start))
        {
            _padRebinding = runner;
            Input.Pads.BeginCapture();
            SetHint((keyHint?.Value ?? "") + "  -  press another (B keeps it)");
        }
    }

    /// <summary>Binds a key by name; true when taken. The refusal is shown and nothing changes otherwise.</summary>
    public bool TryBind(Key runner, string keyName)
    {
        ArgumentNullException.ThrowIfNull(keyName);
        if (keyName == "Escape")
        {
            SetHint("Kept " + PlayerSettings.DisplayName(Input.Bindings.For(runner)));
            return false;
        }

        if (!Input.Bindings.TryBind(runner, keyName, out var refusal))
        {
            SetHint(refusal ?? "That key can't be used");
            return false;
        }

        SettingsStore.SetString(runner == Key.LeftRunner ? PlayerSettings.leftJumpKey : PlayerSettings.rightJumpKey, keyName);
        SettingsStore.Save();
        ShowKeys();
        SetHint(Side(runner).ToUpperInvariant() + " jump is now " + PlayerSettings.DisplayName(keyName));
        return true;
    }

    private void SetVolume(string key, float value)
    {
        SettingsStore.SetFloat(key, Math.Clamp(value, 0f, 1f));
        AudioManager.ApplyMixer(Host);
    }

    private void ShowKeys()
    {
        if (leftKeyLabel is not null)
        {
            leftKeyLabel.Value = "LEFT JUMP   " + PlayerSettings.DisplayName(Input.Bindings.LeftRunner);
        }

        if (rightKeyLabel is not null)
        {
            rightKeyLabel.Value = "RIGHT JUMP   " + PlayerSettings.DisplayName(Input.Bindings.RightRunner);
        }

        if (leftPadLabel is not null)
        {
            leftPadLabel.Value = "PAD LEFT  " + PadBindings.DisplayName(Input.Pads.LeftRunner);
        }

        if (rightPadLabel is not null)
        {
            rightPadLabel.Value = "PAD RIGHT  " + PadBindings.DisplayName(Input.Pads.RightRunner);
        }
    }

    private void ShowFullscreen()
    {
        if (fullscreenLabel is null)
        {
            return;
        }

        var on = Host.GetService<WindowMode>()?.Fullscreen ?? SettingsStore.GetInt(PlayerSettings.fullscreen, 0) == 1;
        var text = on ? "FULL SCREEN  ON" : "FULL SCREEN  OFF";
        if (fullscreenLabel.Value != text)
        {
            fullscreenLabel.Value = text;
        }
    }

    private void ShowScreenShake()
    {
        if (screenShakeLabel is not null)
        {
            screenShakeLabel.Value = SettingsStore.GetInt(Device.ScreenShakeKey, 1) != 0 ? "SCREEN SHAKE  ON" : "SCREEN SHAKE  OFF";
        }

        if (safeColoursLabel is not null)
        {
            safeColoursLabel.Value = SettingsStore.GetInt(PlayerColours.SafeColoursKey, 0) == 1 ? "COLOUR-SAFE  ON" : "COLOUR-SAFE  OFF";
        }

        if (reduceMotionLabel is not null)
        {
            reduceMotionLabel.Value = SettingsStore.GetInt(Device.ReduceMotionKey, 0) == 1 ? "LESS MOTION  ON" : "LESS MOTION  OFF";
        }
    }

    private void SetHint(string text)
    {
        if (keyHint is not null)
        {
            keyHint.Value = text;
        }
    }

    private static string Side(Key runner) => runner == Key.LeftRunner ? "left" : "right";
}
