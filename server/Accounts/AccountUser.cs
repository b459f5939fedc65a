namespace Quillmark.Server.Accounts;

/// <summary>What a client learns about the account it logged in to.</summary>
public sealed record AccountUser(string Id, string DisplayName, IReadOnlyList<string> Roles)
{
    public static AccountUser From(AccountRecord account)
    {
        ArgumentNullException.ThrowIfNull(account);
        return new AccountUser(account.Id, account.DisplayName, account.Roles);
    }
}
