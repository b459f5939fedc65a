/*
 * Carries a string, possibly null, as a one-element array under key 13.
 */
using MessagePack;

namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

[MessagePackObject]
public sealed class StringType : BaseType<string?>
{
}
