using System.Numerics;

namespace Orbitrek.Engine;

public sealed class GameHostOptions
{
    /// <summary>Where the log goes; a <see cref="PlatformLog"/> on standard output when not set.</summary>
    public ILog? Log { get; set; }

    /// <summary>Folder of the settings file. Null keeps settings in memory only (tests, tools).</summary>
    public string? DataDirectory { get; set; }

    /// <summary>World gravity in units per second squared; each body scales it by its own gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    public IUrlLauncher? UrlLauncher { get; set; }

    /// <summary>Rethrow exceptions of component callbacks after logging them, instead of carrying on.</summary>
    public bool ThrowOnComponentException { get; set; }
}
