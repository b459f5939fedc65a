namespace Orbitrek.App;

/// <summary>What the command line asked for. Unset values keep the game's ordinary behaviour.</summary>
public sealed class AppOptions
{
    /// <summary>Folder of the settings store instead of the user's data folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; set; }

    /// <summary>PNG file that receives the canvas of the last frame.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Seconds the clock advances per frame, instead of the real frame time.</summary>
    public float? FixedDt { get; set; }

    /// <summary>Run the host and scenes without a window or renderer.</summary>
    public bool Headless { get; set; }

    public bool ShowHelp { get; set; }
}
