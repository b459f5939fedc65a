using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

/// <summary>
/// The date-time member. The serializer's own date-time formatter leaves a value without a zone
/// unconverted; the backend compares instants, so such a value is taken as local time here.
/// </summary>
public sealed class DateTimeTypeFormatter : IMessagePackFormatter<DateTimeType?>
{
    public static readonly DateTimeTypeFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, DateTimeType? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        var instant = value.Value.Kind == DateTimeKind.Utc ? value.Value : value.Value.ToUniversalTime();
        writer.WriteArrayHeader(1);
        writer.Write(instant);
    }

    public DateTimeType? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = reader.ReadArrayHeader();
        var result = new DateTimeType();
        for (var i = 0; i < count; i++)
        {
            if (i == 0)
            {
                result.Value = reader.ReadDateTime();
            }
            else
            {
                reader.Skip();
            }
        }

        return result;
    }
}
