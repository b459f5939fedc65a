/*
 * Fetches the server's address over HTTP and turns it into an IP address and port. Resolve calls
 * GetConnectionAddress for the text and passes it to AddressParser. Request and parsing failures
 * in the fetch become one InvalidOperationException, whose message gains a hint about the key when
 * the error body points to it.
 */
using System.Net;
using System.Text.Json;

namespace Quillmark.Client.Connectivity.AddressResolvers;

/// <summary>Asks the application directory which server serves this application key and environment.</summary>
public sealed class AddressResolver : IAddressResolver
{
    public const string FailedMessage = "Failed to connect to the server: ";
    public const string AppKeyHint = " Check if Application Key is valid.";
    public const string EntityNotFound = "Entity not found";

    // Exact-case names: "address" for the answer, "Errors" for a refusal.
    private static readonly JsonSerializerOptions AddressOptions = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    private static readonly JsonSerializerOptions ErrorOptions = new();

    private readonly string _apiUrl;
    private readonly string _appKey;
    private readonly string _environment;

    public AddressResolver(string apiUrl, string appKey, string environment)
    {
        _apiUrl = apiUrl ?? throw new ArgumentNullException(nameof(apiUrl));
        _appKey = appKey ?? throw new ArgumentNullException(nameof(appKey));
        _environment = environment ?? throw new ArgumentNullException(nameof(environment));
    }

    public async Task<(IPAddress? Address, int Port)> Resolve()
    {
        // A body of JSON null or one without an address gives null here rather than an exception,
        // so it is turned into a failure before parsing.
        var address = await GetConnectionAddress().ConfigureAwait(false)
            ?? throw new InvalidOperationException(FailedMessage + "the directory answered no address");
        return await AddressParser.ResolveAsync(address).ConfigureAwait(false);
    }

    public async Task<string?> GetConnectionAddress()
    {
        using var http = new HttpClient();
        // Declared outside the try so that the catch can still read the error body and the finally
        // can dispose it. It stays null when the request itself failed, and then there is no body
        // to inspect.
        HttpResponseMessage? response = null;
        try
        {
            response = await http.GetAsync(new Uri(_apiUrl + "/api/apps/" + _appKey + "/" + _environment + "/ConnectionInfo")).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return JsonSerializer.Deserialize<AddressResponse>(body, AddressOptions)?.Address;
        }
        catch (Exception e)
        {
            var message = FailedMessage + e.Message;
            // GetAsync buffers the content by default, so the body can be read here even if it was
            // already read above. A refusal whose only error is "Entity not found" yields the
            // failure text followed by the key hint.
            if (response is not null && await HasEntityNotFound(response).ConfigureAwait(false))
            {
                message += AppKeyHint;
            }

            throw new InvalidOperationException(message, e);
        }
        finally
        {
            response?.Dispose();
        }
    }

    private static async Task<bool> HasEntityNotFound(HttpResponseMessage response)
    {
        try
        {
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            var error = JsonSerializer.Deserialize<ErrorResponse>(body, ErrorOptions);
            // The list pattern matches exactly one entry: null, an empty list or two errors give
            // false, even if one of the two mentions the missing entity.
            return error?.Errors is [var only] && only.Contains(EntityNotFound, StringComparison.Ordinal);
        }
        catch (Exception e)
        {
            // An unreadable body only costs the hint; throwing from here would replace the failure
            // the caller is about to report.
            Console.Out.WriteLine("Directory error body unreadable: " + e.Message);
            return false;
        }
    }
}
