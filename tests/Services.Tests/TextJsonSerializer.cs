/*
 * Adapts System.Text.Json, with its default options, to the SDK's IJsonSerializer through a
 * stateless shared instance.
 */
using System.Text.Json;
using Quillmark.PluginSDK;

namespace Services.Tests;

public sealed class TextJsonSerializer : IJsonSerializer
{
    public static readonly TextJsonSerializer Instance = new();

    public string Serialize<T>(T data) => JsonSerializer.Serialize(data);

    public T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json);
}
