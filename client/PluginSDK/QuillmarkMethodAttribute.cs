namespace Quillmark.PluginSDK;

/// <summary>The numeric id under which a contract method is addressed on the wire.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class QuillmarkMethodAttribute : Attribute
{
    public QuillmarkMethodAttribute(ushort methodId)
    {
        MethodId = methodId;
    }

    public ushort MethodId { get; }
}
