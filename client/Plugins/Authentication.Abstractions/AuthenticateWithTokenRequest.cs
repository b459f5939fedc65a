using MessagePack;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>Logs in again with the remember-me token of an earlier login.</summary>
[MessagePackObject]
public sealed class AuthenticateWithTokenRequest
{
    [Key(0)]
    public string? Token { get; set; }

    [Key(1)]
    public string? AppVersion { get; set; }
}
