using MessagePack;

namespace Quillmark.PluginSDK.QueryBuilder.TypeConvertors;

/// <summary>Base of the union members: one value of one kind.</summary>
public abstract class BaseType<T> : IValueUnion
{
    [Key(0)]
    public T Value { get; set; } = default!;

    public object? GetObject() => Value;
}
