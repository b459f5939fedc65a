using System.Text.Json;
using Quillmark.PluginSDK;

namespace Quillmark.Client.Json;

/// <summary>
/// JSON text for the free-form data fields: camel-case names when writing, any case when reading,
/// so records written by other clients or by the server's operator tools still read back.
/// </summary>
public sealed class JsonSerializer : IJsonSerializer
{
    private static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    public string Serialize<T>(T data) => System.Text.Json.JsonSerializer.Serialize(data, Options);

    public T? Deserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return System.Text.Json.JsonSerializer.Deserialize<T>(json, Options);
    }
}
