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
    }

    public MessagePackSerializerOptions Options { get; }

    public IMessagePackFormatter<Guid?> RequestId { get; }

    public IMessagePackFormatter<string?> Text { get; }

    public IMessagePackFormatter<ushort?> Id { get; }

    public IMessagePackFormatter<Action> Action { get; }

    public IMessagePackFormatter<int?> Code { get; }
}
