namespace Orbitrek.Game.Frontend.Loading;

/// <summary>
/// Checks what the player typed in the account forms before anything is sent, with the same limits as the
/// game server, so a mistake gets a clear message at once and never a round trip.
/// </summary>
public static class AccountInput
{
    public const int MaxUserNameLength = 64;
    public const int MaxPasswordLength = 1024;

    public const string EmptyFields = "Please enter a user name and a password";
    public const string Blanks = "Please do not use blank spaces";
    public const string ControlCharacters = "Please use only printable characters";
    public const string PasswordsDiffer = "Passwords don't match!";

    public static readonly string UserNameTooLong = "User names have at most " + MaxUserNameLength + " characters";
    public static readonly string PasswordTooLong = "Passwords have at most " + MaxPasswordLength + " characters";

    /// <summary>The user name as it is sent: without blanks around it.</summary>
    public static string CleanUserName(string? typed) => (typed ?? "").Trim();

    /// <summary>The problem with a user name and password for a login, or null when they may be sent.</summary>
    public static string? CheckLogin(string userName, string password)
    {
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(password);
        if (userName.Length == 0 || password.Length == 0)
        {
            return EmptyFields;
        }

        if (HasControl(userName) || HasControl(password))
        {
            return ControlCharacters;
        }

        if (userName.Length > MaxUserNameLength)
        {
            return UserNameTooLong;
        }

        return password.Length > MaxPasswordLength ? PasswordTooLong : null;
    }

    /// <summary>The problem with a registration, or null when it may be sent. The repetition is compared first.</summary>
    public static string? CheckRegistration(string userName, string password, string repeated)
    {
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(repeated);
        if (!string.Equals(password, repeated, StringComparison.Ordinal))
        {
            return PasswordsDiffer;
        }

        if (userName.Any(char.IsWhiteSpace) || password.Any(char.IsWhiteSpace))
        {
            return Blanks;
        }

        return CheckLogin(userName, password);
    }

    private static bool HasControl(string text) => text.Any(char.IsControl);
}
