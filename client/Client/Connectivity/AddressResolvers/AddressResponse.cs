namespace Quillmark.Client.Connectivity.AddressResolvers;

/// <summary>The directory's answer: "address" holds "ipOrAddress:port".</summary>
public sealed class AddressResponse
{
    public string? Address { get; set; }
}
