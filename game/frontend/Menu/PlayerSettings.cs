using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend.Menu;

/// <summary>The desktop settings kept beside the game's own keys: the two jump keys, the two pad jump buttons and full screen.</summary>
public static class PlayerSettings
{
    public static readonly string leftJumpKey = "jump-key-left";
    public static readonly string rightJumpKey = "jump-key-right";
    public static readonly string fullscreen = "fullscreen";
    public static readonly string leftPadButton = "pad-button-left";
    public static readonly string rightPadButton = "pad-button-right";

    /// <summary>Gives the window the stored jump keys (the defaults where none or a bad one is stored).</summary>
    public static void ApplyKeys(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Input.Bindings.Load(host.Settings.GetString(leftJumpKey, KeyBindings.DefaultLeftRunner),
            host.Settings.GetString(rightJumpKey, KeyBindings.DefaultRightRunner));
        host.Input.Pads.Load(host.Settings.GetString(leftPadButton, PadBindings.DefaultLeftRunner.ToString()),
            host.Settings.GetString(rightPadButton, PadBindings.DefaultRightRunner.ToString()));
    }

    /// <summary>The window mode for this launch from the stored choice; a change (F11 too) is stored at once.</summary>
    public static WindowMode CreateWindowMode(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var mode = new WindowMode { Fullscreen = settings.GetInt(fullscreen, 0) == 1 };
        mode.Changed += on => settings.SetInt(fullscreen, on ? 1 : 0);
        return mode;
    }

    public static string DisplayName(string key) => KeyBindings.DisplayName(key);
}
