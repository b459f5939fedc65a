using Quillmark.Server.Accounts;

namespace Quillmark.Server.Telemetry;

/// <summary>Counts login attempts by how they were made and how they ended; a throttled attempt is told from a wrong password by its fixed text.</summary>
public static class LoginMetrics
{
    private static readonly string ThrottledPrefix = LoginThrottle.TooManyAttemptsFormat[..LoginThrottle.TooManyAttemptsFormat.IndexOf('{', StringComparison.Ordinal)];

    public static void Record(string operation, AuthenticationOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        if (!ServerMetrics.Logins.Enabled)
        {
            return;
        }

        var method = operation switch
        {
            "AuthenticateUsernamePassword" => "username",
            "AuthenticateEmailPassword" => "email",
            "AuthenticateDeviceId" => "device",
            "AuthenticateToken" => "token",
            _ => "other",
        };
        var result = outcome.IsSuccessful ? "success"
            : outcome.Message?.StartsWith(ThrottledPrefix, StringComparison.Ordinal) == true ? "throttled"
            : "failure";
        ServerMetrics.Logins.Add(1, new KeyValuePair<string, object?>("method", method), new KeyValuePair<string, object?>("outcome", result));
    }
}
