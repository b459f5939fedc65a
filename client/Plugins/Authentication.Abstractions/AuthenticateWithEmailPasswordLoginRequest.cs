using MessagePack;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>Logs in or registers with an e-mail address and password.</summary>
[MessagePackObject]
public sealed class AuthenticateWithEmailPasswordLoginRequest : AuthenticateRequestBase
{
    [Key(4)]
    public string? Email { get; set; }

    [Key(5)]
    public string? Password { get; set; }
}
