namespace Quillmark.Client.Connectivity.AddressResolvers;

/// <summary>The directory's refusal: "Errors" lists what went wrong.</summary>
public sealed class ErrorResponse
{
    public List<string>? Errors { get; set; }
}
