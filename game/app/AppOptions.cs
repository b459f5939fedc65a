using Orbitrek.Engine;

namespace Orbitrek.App;

/// <summary>What the command line asked for. Unset values keep the game's ordinary behaviour.</summary>
public sealed class AppOptions
{
    /// <summary>Folder of the settings store (and the embedded backend's database) instead of the user's data folder.</summary>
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

    /// <summary>Game mode to open the game scene with directly, skipping the loading and menu scenes.</summary>
    public string? Mode { get; set; }

    public int? World { get; set; }

    public int? Level { get; set; }

    /// <summary>Fixed random seed of the generated levels.</summary>
    public int? Seed { get; set; }

    /// <summary>File that receives the run's input and seed when the game ends.</summary>
    public string? RecordPath { get; set; }

    /// <summary>Recorded run to play back instead of live input.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Base address of a remote application directory instead of the embedded server.</summary>
    public string? Backend { get; set; }

    /// <summary>Menu panel to open on its own (shop or wordgame) instead of the loading scene.</summary>
    public string? Panel { get; set; }

    /// <summary>No backend at all: nothing is started or contacted.</summary>
    public bool Offline { get; set; }

    /// <summary>Every ad load answers "No fill", so the game's paths without an ad can be played.</summary>
    public bool AdsNoFill { get; set; }

    /// <summary>Buttons to press by their object names, each at its frame (scripted captures).</summary>
    public IReadOnlyList<(string Button, int Frame)> Presses { get; set; } = [];

    /// <summary>Called after every frame; true ends the run. Tests drive input through it and wait on events instead of frame counts.</summary>
    internal Func<GameHost, bool>? AfterFrame { get; set; }

    /// <summary>Opens the credential store in place of the platform's own (tests keep the user's keyring out of it).</summary>
    internal Func<string, Orbitrek.Platform.Credentials.ICredentialStore>? CredentialStore { get; set; }
}
