/*
 * Carries a char as a one-element array under union key 3.
 */
using MessagePack;

namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

[MessagePackObject]
public sealed class CharType : BaseType<char>
{
}
