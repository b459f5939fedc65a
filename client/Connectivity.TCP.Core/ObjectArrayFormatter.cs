/*
 * Writes an object array element by element under each element's run-time type, with nil for a
 * null array or element. Reading has no type information to go by, so the resolver's object
 * formatter decides what each element becomes, and an element need not come back as the type it
 * was written with.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.Connectivity.TCP.Core;

/// <summary>An array of values, each written by the formatter of its own run-time type.</summary>
public sealed class ObjectArrayFormatter : IMessagePackFormatter<object?[]?>
{
    public static readonly ObjectArrayFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, object?[]? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(value.Length);
        foreach (var element in value)
        {
            if (element is null)
            {
                writer.WriteNil();
            }
            else
            {
                // The run-time type is passed explicitly because the static type here is just
                // object.
                MessagePackSerializer.Serialize(element.GetType(), ref writer, element, options);
            }
        }
    }

    public object?[]? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = reader.ReadArrayHeader();
        var result = new object?[count];
        var elementFormatter = options.Resolver.GetFormatterWithVerify<object>();
        options.Security.DepthStep(ref reader);
        try
        {
            for (var i = 0; i < count; i++)
            {
                result[i] = elementFormatter.Deserialize(ref reader, options);
            }
        }
        finally
        {
            // Restores the depth even when an element fails to decode.
            reader.Depth--;
        }

        return result;
    }
}
