using System.Globalization;
using Quillmark.Server.Configuration;

namespace Quillmark.Server.Accounts;

/// <summary>
/// New accounts cost a password hash and a row each, and a registration attempt tells whether a name or an address is
/// taken: attempts are held to a rate per address, per session and for the whole node, whichever way the account
/// would be made (name, e-mail or device id).
/// </summary>
public sealed class RegistrationThrottle
{
    public const string TooManyFormat = "Too many new accounts, try again in {0} s";

    private readonly RateBuckets _perAddress;
    private readonly RateBuckets _perSession;
    private readonly RateBuckets _perNode;

    public RegistrationThrottle(SecurityOptions options, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(options);
        _perAddress = new RateBuckets(options.RegistrationsPerAddressPerMinute, time);
        _perSession = new RateBuckets(options.RegistrationsPerSessionPerMinute, time);
        _perNode = new RateBuckets(options.RegistrationsPerNodePerMinute, time);
    }

    /// <summary>Counts one attempt from <paramref name="source"/>; false with the answer to give when it comes too soon.</summary>
    public bool TryRegister(LoginSource source, out string refusal)
    {
        refusal = string.Empty;
        if (!_perAddress.TryTake("address:" + (source.Address ?? "-"), out var wait)
            || (source.Session is { } session && !_perSession.TryTake("session:" + session.ToString(CultureInfo.InvariantCulture), out wait))
            || !_perNode.TryTake("node", out wait))
        {
            refusal = LoginThrottle.Refusal(TooManyFormat, wait);
            return false;
        }

        return true;
    }
}
