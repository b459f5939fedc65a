/*
 * Writes the handshake reply as a six-element array and reads it back by position, so the write
 * order and the switch cases must change together. The session id goes through the formatter found
 * in the options' resolver, while the other fields are written directly. A null reply travels as
 * nil.
 */
using MessagePack;
using MessagePack.Formatters;
using Quillmark.PluginSDK;

namespace Quillmark.Connectivity.TCP.Core.Handshake;

/// <summary>[SessionId, Success, Reason, HealthCheckDelayMillis, PingTimeoutMillis, PingIntervalMillis], read leniently.</summary>
public sealed class HandshakeResultFormatter : IMessagePackFormatter<HandshakeResult?>
{
    public static readonly HandshakeResultFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, HandshakeResult? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(6);
        // The resolver in use must supply a SessionId formatter, otherwise this call throws;
        // ConnectivityResolver does not list that type, so it has to be combined with one that
        // does.
        options.Resolver.GetFormatterWithVerify<SessionId>().Serialize(ref writer, value.SessionId, options);
        writer.Write(value.Success);
        writer.Write(value.Reason);
        writer.Write(value.HealthCheckDelayMillis);
        writer.Write(value.PingTimeoutMillis);
        writer.Write(value.PingIntervalMillis);
    }

    public HandshakeResult? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        // Fields absent from a short array keep their defaults: two elements set only the session
        // id and the success flag, leaving the reason null and the three timings 0.
        var result = new HandshakeResult();
        var count = reader.ReadArrayHeader();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    result.SessionId = options.Resolver.GetFormatterWithVerify<SessionId>().Deserialize(ref reader, options);
                    break;
                case 1:
                    result.Success = reader.ReadBoolean();
                    break;
                case 2:
                    result.Reason = reader.ReadString();
                    break;
                case 3:
                    result.HealthCheckDelayMillis = reader.ReadInt32();
                    break;
                case 4:
                    result.PingTimeoutMillis = reader.ReadInt32();
                    break;
                case 5:
                    result.PingIntervalMillis = reader.ReadInt32();
                    break;
                default:
                    // Steps over a seventh or later element, so the reader ends exactly behind the
                    // array.
                    reader.Skip();
                    break;
            }
        }

        reader.Depth--;
        return result;
    }
}
