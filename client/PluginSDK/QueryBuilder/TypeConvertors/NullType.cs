namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

/// <summary>The absent value; always holds null.</summary>
public sealed class NullType : BaseType<object?>
{
}
