namespace Quillmark.PluginSDK;

/// <summary>The numeric id under which a contract's plugin is addressed on the wire.</summary>
[AttributeUsage(AttributeTargets.Interface, AllowMultiple = false, Inherited = false)]
public sealed class QuillmarkPluginAttribute : Attribute
{
    public QuillmarkPluginAttribute(ushort pluginId)
    {
        PluginId = pluginId;
    }

    public ushort PluginId { get; }
}
