namespace Quillmark.Server.Accounts;

/// <summary>The result of a login or registration: the user, whether the account was just created, whether the session changed user, and a fresh remember-me token.</summary>
public sealed record AuthenticationOutcome(
    bool IsSuccessful,
    string? Message,
    AccountUser? User,
    bool UserCreated,
    bool UserSwitched,
    string? RememberMeToken)
{
    public static AuthenticationOutcome Success(AccountUser user, string rememberMeToken, bool userCreated, bool userSwitched) =>
        new(true, null, user, userCreated, userSwitched, rememberMeToken);

    public static AuthenticationOutcome Fail(string message) => new(false, message, null, false, false, null);
}
