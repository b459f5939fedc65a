/*
 * Writes an action as a MessagePack integer and casts it back on reading, without a range check,
 * so an unknown number becomes an undefined enum value.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.Connectivity.TCP.Core;

/// <summary>An action as its integer value.</summary>
public sealed class ActionFormatter : IMessagePackFormatter<Action>
{
    public static readonly ActionFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, Action value, MessagePackSerializerOptions options) =>
        writer.Write((int)value);

    public Action Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        (Action)reader.ReadInt32();
}
