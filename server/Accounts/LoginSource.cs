namespace Quillmark.Server.Accounts;

/// <summary>Where a login attempt comes from: the peer's address and its session; either may be unknown (in-process callers).</summary>
public readonly record struct LoginSource(string? Address, int? Session)
{
    public static LoginSource Unknown => default;
}
