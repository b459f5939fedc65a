using MessagePack;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>Encodes and decodes single argument values of an envelope.</summary>
public interface IArgumentSerializer
{
    /// <summary>Decodes one value of <paramref name="type"/> from a slice that holds exactly one MessagePack value.</summary>
    object? Deserialize(Type type, ReadOnlyMemory<byte> bytes, MessagePackSerializerOptions options);

    /// <summary>Appends exactly one MessagePack value: <paramref name="value"/> by the formatter of its run-time type.</summary>
    void Serialize(object value, ref MessagePackWriter writer, MessagePackSerializerOptions options);
}
