namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

/// <summary>A value that keeps its kind on the wire.</summary>
public interface IValueUnion
{
    object? GetObject();
}
