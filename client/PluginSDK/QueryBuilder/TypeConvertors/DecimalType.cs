/*
 * Carries a decimal as a one-element array under union key 4.
 */
using MessagePack;

namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

[MessagePackObject]
public sealed class DecimalType : BaseType<decimal>
{
}
