using MessagePack;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>The account a session is logged in to.</summary>
[MessagePackObject]
public sealed class User
{
    [Key(0)]
    public string? Id { get; set; }

    [Key(1)]
    public string? DisplayName { get; set; }

    [Key(2)]
    public string[]? Roles { get; set; }
}
