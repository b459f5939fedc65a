using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Achievement.Client;

/// <summary>The JSON serializer the mappers use for free-form data; set by <see cref="AchievementFactory"/>.</summary>
public static class JsonSerializerContainer
{
    private static volatile IJsonSerializer? _serializer;

    public static IJsonSerializer? Serializer
    {
        get => _serializer;
        set => _serializer = value;
    }

    /// <summary>
    /// Reads free-form data; a record without data gives the type's default rather than asking the serializer
    /// to read an empty text.
    /// </summary>
    internal static TProperty? Deserialize<TProperty>(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return default;
        }

        var serializer = _serializer ?? throw new InvalidOperationException("No JSON serializer has been set");
        return serializer.Deserialize<TProperty>(json);
    }
}
