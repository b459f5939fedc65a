/*
 * Splits an address text and looks its host part up in DNS. ResolveAsync relies on Parse for the
 * format check, so malformed text fails before any lookup starts.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quillmark.Client.Connectivity.AddressResolvers;

/// <summary>Turns "ipOrAddress:port" into the first IPv4 address of the name and the port.</summary>
public static class AddressParser
{
    public const string ParseErrorMessage = "Unable to parse IP and Port. Requested format: ipOrAddress:port. Got ";

    public static (string Host, int Port) Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(':');
        // Exactly one colon is accepted: "localhost:4530" gives ("localhost", 4530), while
        // "localhost" has one part and "::1:4530" has four, so both throw.
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var port))
        {
            throw new ArgumentException(ParseErrorMessage + text, nameof(text));
        }

        return (parts[0], port);
    }

    public static async Task<(IPAddress? Address, int Port)> ResolveAsync(string text)
    {
        var (host, port) = Parse(text);
        var addresses = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
        return (addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork), port);
    }
}
