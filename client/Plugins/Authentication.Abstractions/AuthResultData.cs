/*
 * Travels as a MessagePack array whose slots are the Key numbers, so renumbering a property breaks
 * exchange with the other side.
 */
using MessagePack;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>What a successful login reports.</summary>
[MessagePackObject]
public sealed class AuthResultData
{
    [Key(0)]
    public User? User { get; set; }

    [Key(1)]
    public bool UserCreated { get; set; }

    [Key(2)]
    public bool UserSwitched { get; set; }

    [Key(3)]
    public string? RememberMeToken { get; set; }
}
