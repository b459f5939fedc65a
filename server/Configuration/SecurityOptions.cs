namespace Quillmark.Server.Configuration;

/// <summary>Password hashing cost and the slow-down of repeated failed logins.</summary>
public sealed class SecurityOptions
{
    public const int MinimumIterations = 1;

    public int Pbkdf2Iterations { get; set; } = 210_000;

    /// <summary>Failed logins for one name that pass without delay; each further one doubles the wait.</summary>
    public int FailedLoginsBeforeDelay { get; set; } = 3;

    /// <summary>Failed logins from one address, over all names, that pass without delay.</summary>
    public int FailedLoginsPerAddressBeforeDelay { get; set; } = 30;

    public int FailedLoginBaseDelayMs { get; set; } = 500;

    public int FailedLoginMaxDelayMs { get; set; } = 30_000;

    public int PasswordResetTokenLifetimeMinutes { get; set; } = 60;

    /// <summary>Reset requests for one e-mail address: at most one per this many seconds.</summary>
    public int ResetRequestIntervalSeconds { get; set; } = 60;

    /// <summary>Reset requests from one address (and one session), over all e-mail addresses, per minute.</summary>
    public int ResetRequestsPerSourcePerMinute { get; set; } = 5;
}
