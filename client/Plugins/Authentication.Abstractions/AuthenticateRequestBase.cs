/*
 * Takes slots 0 to 3 of the MessagePack array; derived requests number their own properties from
 * 4, so the two ranges must not overlap.
 */
using MessagePack;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>What every login request carries besides its credentials.</summary>
public abstract class AuthenticateRequestBase
{
    [Key(0)]
    public bool SyncDisplayName { get; set; }

    [Key(1)]
    public string? DisplayName { get; set; }

    [Key(2)]
    public AuthenticateOperation Operation { get; set; } = AuthenticateOperation.LoginOrRegister;

    [Key(3)]
    public string? AppVersion { get; set; }
}
