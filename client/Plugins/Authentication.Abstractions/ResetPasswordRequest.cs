using MessagePack;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>The second step of a password reset: the token from the first step and the new password.</summary>
[MessagePackObject]
public sealed class ResetPasswordRequest
{
    [Key(0)]
    public string? Email { get; set; }

    [Key(1)]
    public string? Token { get; set; }

    [Key(2)]
    public string? Password { get; set; }
}
