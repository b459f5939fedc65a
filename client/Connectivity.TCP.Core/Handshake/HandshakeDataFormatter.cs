/*
 * Writes the handshake request as a two-element array and reads it back by position, so the order
 * of the writes must match the switch cases. A null record travels as nil.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.Connectivity.TCP.Core.Handshake;

/// <summary>[AppKey, Environment]; short and long arrays are read leniently.</summary>
public sealed class HandshakeDataFormatter : IMessagePackFormatter<HandshakeData?>
{
    public static readonly HandshakeDataFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, HandshakeData? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(2);
        writer.Write(value.AppKey);
        writer.Write(value.Environment);
    }

    public HandshakeData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        // Counts one nesting level against the configured limit; the decrement after the loop
        // gives it back.
        options.Security.DepthStep(ref reader);
        string? appKey = null;
        string? environment = null;
        var count = reader.ReadArrayHeader();
        // An array of one element leaves the environment null, and an empty one leaves both null.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    appKey = reader.ReadString();
                    break;
                case 1:
                    environment = reader.ReadString();
                    break;
                default:
                    // Surplus elements must still be consumed, or the reader would stop inside
                    // this array.
                    reader.Skip();
                    break;
            }
        }

        reader.Depth--;
        return new HandshakeData(appKey, environment);
    }
}
