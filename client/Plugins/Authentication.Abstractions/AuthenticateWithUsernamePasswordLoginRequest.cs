using MessagePack;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>Logs in or registers with a user name and password.</summary>
[MessagePackObject]
public sealed class AuthenticateWithUsernamePasswordLoginRequest : AuthenticateRequestBase
{
    [Key(4)]
    public string? Username { get; set; }

    [Key(5)]
    public string? Password { get; set; }
}
