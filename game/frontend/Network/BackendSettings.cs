namespace Orbitrek.Game.Frontend.Network;

/// <summary>
/// The backend settings of the build: the application key and environment sent in the handshake, and the
/// application directory to use. Without a directory the game runs its own server on loopback.
/// </summary>
public sealed class BackendSettings
{
    /// <summary>The key under which this game is registered with its backend; an identifier, not a secret.</summary>
    public const string DefaultAppKey = "3f9d6c2e-7a41-4b8e-9c05-2d17e8a6b4f1";

    public const string DefaultEnvironment = "development";

    public string AppKey { get; set; } = DefaultAppKey;

    public string Environment { get; set; } = DefaultEnvironment;

    /// <summary>Base address of the application directory; null when none is configured or resolved.</summary>
    public string? DirectoryAddress { get; set; }

    /// <summary>True when these settings name a directory to connect to; without one there is no backend to reach.</summary>
    public bool HasDirectoryAddress => !string.IsNullOrEmpty(DirectoryAddress);
}
