namespace Orbitrek.Engine.Raylib;

public sealed class RaylibWindowOptions
{
    public string Title { get; set; } = "Orbitrek";

    public int InitialWidth { get; set; } = 450;

    public int InitialHeight { get; set; } = 800;

    public int TargetFps { get; set; } = 60;

    /// <summary>Close after this many drawn frames; null runs until the game quits or the window is closed.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>Seconds per frame fed to the host instead of the measured frame time.</summary>
    public float? FixedDeltaTime { get; set; }

    /// <summary>False while a recorded run plays back: the player's keys and pointer reach nothing.</summary>
    public bool LiveInput { get; set; } = true;

    /// <summary>PNG file that receives the canvas of the last frame.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Called after every drawn frame; true ends the run there (and writes the screenshot, when one is asked for).</summary>
    public Func<bool>? AfterFrame { get; set; }

    /// <summary>PNG shown as the window's icon (in the title bar and the task switcher); null or missing leaves the desktop's default.</summary>
    public string? IconPath { get; set; }

    /// <summary>Folder with "sprites/", "fonts/" and "sounds/"; null means named pictures, fonts and sounds are unavailable.</summary>
    public string? ContentDirectory { get; set; }
}
