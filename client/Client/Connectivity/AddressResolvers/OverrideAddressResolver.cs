using System.Net;

namespace Quillmark.Client.Connectivity.AddressResolvers;

/// <summary>A fixed "ipOrAddress:port" given by the caller instead of the directory's answer.</summary>
public sealed class OverrideAddressResolver : IAddressResolver
{
    private readonly string _address;

    public OverrideAddressResolver(string address)
    {
        _address = address ?? throw new ArgumentNullException(nameof(address));
    }

    public Task<(IPAddress? Address, int Port)> Resolve() => AddressParser.ResolveAsync(_address);
}
