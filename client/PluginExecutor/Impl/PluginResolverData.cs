namespace Quillmark.PluginExecutor.Impl;

/// <summary>One contract: its plugin id and its methods by id (the dictionary itself) and by name.</summary>
public sealed class PluginResolverData : Dictionary<ushort, MethodResolverData>
{
    public PluginResolverData(Type pluginType, ushort pluginKey)
    {
        PluginType = pluginType ?? throw new ArgumentNullException(nameof(pluginType));
        PluginKey = pluginKey;
        PluginName = pluginType.FullName ?? pluginType.Name;
    }

    public Type PluginType { get; }

    public ushort PluginKey { get; }

    public string PluginName { get; }

    public Dictionary<string, MethodResolverData> MethodData { get; } = new(StringComparer.Ordinal);
}
