using MessagePack;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>Deletes the calling session's account; the password confirms that its owner asks.</summary>
[MessagePackObject]
public sealed class DeleteAccountRequest
{
    [Key(0)]
    public string? Password { get; set; }
}
