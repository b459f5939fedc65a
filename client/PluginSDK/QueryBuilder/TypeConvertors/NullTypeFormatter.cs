/*
 * Keeps two cases apart on the wire: a missing member is a bare nil, while a present member whose
 * value is null is a one-element array holding nil.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

/// <summary>The null member: always <c>91 C0</c>; whatever a peer put inside is skipped, the value stays null.</summary>
public sealed class NullTypeFormatter : IMessagePackFormatter<NullType?>
{
    public static readonly NullTypeFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, NullType? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(1);
        writer.WriteNil();
    }

    public NullType? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = reader.ReadArrayHeader();
        // Skipping each element leaves the reader just past the array, where the next value
        // starts; an empty array also gives a NullType.
        for (var i = 0; i < count; i++)
        {
            reader.Skip();
        }

        return new NullType();
    }
}
