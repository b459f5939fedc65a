namespace Quillmark.Client.Connectivity.AddressResolvers;

/// <summary>The directory lookup for this application, unless the caller fixed an address.</summary>
public sealed class AddressResolverFactory : IAddressResolverFactory
{
    /// <summary>The directory of the reference server started on this machine.</summary>
    public const string DefaultApiUrl = "http://127.0.0.1:5080/apps";
    public const string InsecureAddressMessage = "The directory address must use https unless it is on loopback";

    private readonly string _apiKey;
    private readonly string _environment;
    private volatile IAddressResolver? _resolver;

    public AddressResolverFactory(string apiKey, string environment, string apiUrl = DefaultApiUrl)
    {
        _apiKey = apiKey ?? throw new ArgumentNullException(nameof(apiKey));
        _environment = environment ?? throw new ArgumentNullException(nameof(environment));
        ApiUrl = ValidateApiUrl(apiUrl);
    }

    public string ApiUrl { get; }

    public IAddressResolver Create() => _resolver ?? new AddressResolver(ApiUrl, _apiKey, _environment);

    public void OverrideAddress(string? address) =>
        _resolver = address is null ? null : new OverrideAddressResolver(address);

    // Plain http would hand the server address to anyone on the path; only loopback is exempt.
    private static string ValidateApiUrl(string apiUrl)
    {
        ArgumentNullException.ThrowIfNull(apiUrl);
        if (!Uri.TryCreate(apiUrl, UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
        {
            throw new ArgumentException(InsecureAddressMessage, nameof(apiUrl));
        }

        return apiUrl.TrimEnd('/');
    }
}
