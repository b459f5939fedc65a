namespace Quillmark.Server.Accounts;

/// <summary>
/// A stored account. An account is reached by user name, e-mail or device id (any of them may be absent);
/// the keys are the case-folded forms that carry the uniqueness.
/// </summary>
public sealed record AccountRecord(
    string Id,
    string? UserName,
    string? Email,
    string? DeviceId,
    string DisplayName,
    IReadOnlyList<string> Roles,
    PasswordHash? Password,
    DateTimeOffset CreatedAt)
{
    public string? UserNameKey => UserName is null ? null : AccountKeys.Fold(UserName);

    public string? EmailKey => Email is null ? null : AccountKeys.Fold(Email);
}
