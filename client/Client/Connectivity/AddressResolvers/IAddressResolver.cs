using System.Net;

namespace Quillmark.Client.Connectivity.AddressResolvers;

public interface IAddressResolver
{
    /// <summary>The server's IPv4 address (null when the name has none) and port.</summary>
    Task<(IPAddress? Address, int Port)> Resolve();
}
