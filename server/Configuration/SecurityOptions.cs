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

    /// <summary>The longest an address waits for failures over all its names: the right password of one player behind it waits no longer.</summary>
    public int FailedLoginPerAddressMaxDelayMs { get; set; } = 2000;

    /// <summary>Password logins and resets from one address per minute, a tenth of them (at least ten) at once.</summary>
    public int LoginAttemptsPerAddressPerMinute { get; set; } = 300;

    /// <summary>Registration attempts (any way of creating an account) from one address per minute, a tenth of them (at least ten) at once.</summary>
    public int RegistrationsPerAddressPerMinute { get; set; } = 30;

    /// <summary>Registration attempts from one session per minute.</summary>
    public int RegistrationsPerSessionPerMinute { get; set; } = 10;

    /// <summary>Accounts this node creates per minute over all callers, a tenth of them (at least ten) at once.</summary>
    public int RegistrationsPerNodePerMinute { get; set; } = 600;

    public int PasswordResetTokenLifetimeMinutes { get; set; } = 60;

    /// <summary>On a shared database, how often a session's login is checked again before its calls, for logouts and resets on other nodes.</summary>
    public int SessionRecheckMs { get; set; } = 1000;

    /// <summary>Reset requests for one e-mail address: at most one per this many seconds.</summary>
    public int ResetRequestIntervalSeconds { get; set; } = 60;

    /// <summary>Reset requests from one address (and one session), over all e-mail addresses, per minute.</summary>
    public int ResetRequestsPerSourcePerMinute { get; set; } = 5;
}
