namespace Quillmark.Server.Accounts;

public interface IAccountStore
{
    Task<AccountRecord?> FindByIdAsync(string accountId);

    Task<AccountRecord?> FindByUserNameAsync(string userName);

    Task<AccountRecord?> FindByEmailAsync(string email);

    /// <summary>Device ids are stored and looked up only as <see cref="SecretTokens.DeviceKey"/>.</summary>
    Task<AccountRecord?> FindByDeviceIdAsync(string deviceId);

    /// <summary>Returns false when the user name, e-mail or device id already belongs to another account.</summary>
    Task<bool> TryCreateAsync(AccountRecord account);

    Task<bool> SetDisplayNameAsync(string accountId, string displayName);

    Task<bool> SetPasswordAsync(string accountId, PasswordHash password);

    Task AddRememberTokenAsync(byte[] tokenHash, string accountId, DateTimeOffset createdAt);

    /// <summary>Finds the account of a token issued after <paramref name="issuedAfter"/>; older tokens count as expired.</summary>
    Task<AccountRecord?> FindByRememberTokenAsync(byte[] tokenHash, DateTimeOffset issuedAfter);

    Task<bool> RevokeRememberTokenAsync(byte[] tokenHash);

    Task RevokeAllRememberTokensAsync(string accountId);

    Task SetPasswordResetAsync(PasswordResetTicket ticket);

    Task<PasswordResetTicket?> FindPasswordResetAsync(string accountId);

    Task DeletePasswordResetAsync(string accountId);

    /// <summary>
    /// Deletes the account and, in the same transaction, every row of it: remember-me tokens, the password reset, its
    /// scores on every board version, its achievements and the documents it created. Null when there is no such account.
    /// </summary>
    Task<AccountErasure?> EraseAsync(string accountId);
}
