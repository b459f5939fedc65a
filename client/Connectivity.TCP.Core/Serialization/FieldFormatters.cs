using MessagePack;
using MessagePack.Formatters;

namespace Quillmark.Connectivity.TCP.Core.Serialization;

/// <summary>The chain's formatters for the fixed envelope fields, resolved once for one options instance.</summary>
internal sealed class FieldFormatters
{
    public FieldFormatters(MessagePackSerializerOptions options)
    {
        Options = options;
        var resolver = options.Resolver;
        RequestId = resolver.GetFormatterWithVerify<Guid?>();
        Text = resolver.GetFormatterWithVerify<string?>();
        Id = resolver.GetFormatterWithVerify<ushort?>();
        Action = resolver.GetFormatterWithVerify<Action>();
        Code = resolver.GetFormatterWithVerify<int?>();
        StandardRequestId = RequestId is StaticNullableFormatter<Guid> && resolver.GetFormatter<Guid>() is GuidFormatter;
        StandardFields = StandardRequestId && Text is NullableStringFormatter && Id is NullableUInt16Formatter
            && Action is ActionFormatter && Code is NullableInt32Formatter;
    }

    /// <summary>True when every fixed field goes through the serializer's own formatters, so their bytes can be written directly.</summary>
    public bool StandardFields { get; }

    /// <summary>True when the request id goes through the serializer's own text form, which <see cref="RequestIdText"/> reproduces.</summary>
    public bool StandardRequestId { get; }

    public MessagePackSerializerOptions Options { get; }

    public IMessagePackFormatter<Guid?> RequestId { get; }

    public IMessagePackFormatter<string?> Text { get; }

    public IMessagePackFormatter<ushort?> Id { get; }

    public IMessagePackFormatter<Action> Action { get; }

    public IMessagePackFormatter<int?> Code { get; }
}
