namespace Quillmark.Server.Accounts;

/// <summary>Accounts an operator has disabled: they cannot log in until enabled again.</summary>
public interface IAccountHolds
{
    Task<bool> IsDisabledAsync(string accountId);
}
