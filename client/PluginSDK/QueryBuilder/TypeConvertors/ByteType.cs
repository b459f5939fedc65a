/*
 * Carries a byte as a one-element array under union key 1.
 */
using MessagePack;

namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

[MessagePackObject]
public sealed class ByteType : BaseType<byte>
{
}
