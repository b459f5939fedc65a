/*
 * Carries an int as a one-element array under union key 7.
 */
using MessagePack;

namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

[MessagePackObject]
public sealed class IntType : BaseType<int>
{
}
