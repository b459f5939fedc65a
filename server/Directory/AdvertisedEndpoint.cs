namespace Quillmark.Server.Directory;

/// <summary>
/// The "host:port" of this server's TCP endpoint as clients must dial it. The session listener sets it once it
/// has bound (it may bind port 0), so the directory never hands out an address before it is real.
/// </summary>
public sealed class AdvertisedEndpoint
{
    private volatile string _address;

    public AdvertisedEndpoint(string address)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        _address = address;
    }

    public string Address
    {
        get => _address;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value, nameof(Address));
            _address = value;
        }
    }
}
