using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.PluginSDK;

/// <summary>A session id as nil or a one-element array holding the value.</summary>
public sealed class SessionIdFormatter : IMessagePackFormatter<SessionId>
{
    public static readonly SessionIdFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, SessionId value, MessagePackSerializerOptions options)
    {
        if (!value.HasValue)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(1);
        writer.Write(value.Value);
    }

    public SessionId Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return default;
        }

        // The peer always sends one element; the count is not checked.
        reader.ReadArrayHeader();
        return new SessionId(reader.ReadInt32());
    }
}
