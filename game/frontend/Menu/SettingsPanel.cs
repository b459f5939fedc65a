using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Audio;

namespace Orbitrek.Game.Frontend.Menu;

/// <summary>
/// The settings beyond the two toggles: music and sound volume, full screen, and the two jump keys, each
/// remembered across launches. A jump key is rebound by pressing its button and then the new key; a key
/// that is already bound is refused with the reason.
/// </summary>
public sealed class SettingsPanel : Component
{
    public Slider? musicVolume;
    public Slider? soundVolume;
    public Text? fullscreenLabel;
    public Text? screenShakeLabel;
    public Text? leftKeyLabel;
    public Text? rightKeyLabel;
    public Text? keyHint;

    private Key? _rebinding;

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
        if (_rebinding is null)
        {
            return;
        }

        _rebinding = null;
        Input.Bindings.CancelCapture();
        SetHint("");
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
