/*
 * Converts single envelope arguments to and from MessagePack, keeping no state and using the
 * options passed per call.
 */
using MessagePack;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>Goes through the serializer's non-generic entry points for every value.</summary>
public sealed class DefaultArgumentSerializer : IArgumentSerializer
{
    public object? Deserialize(Type type, ReadOnlyMemory<byte> bytes, MessagePackSerializerOptions options) =>
        MessagePackSerializer.Deserialize(type, bytes, options);

    public void Serialize(object value, ref MessagePackWriter writer, MessagePackSerializerOptions options)
    {
        // Null has no run-time type to choose a formatter by, so it throws before anything is
        // written.
        ArgumentNullException.ThrowIfNull(value);
        MessagePackSerializer.Serialize(value.GetType(), ref writer, value, options);
    }
}
