using System.Reflection;

namespace Quillmark.Plugins.CloudStorage.Abstraction;

/// <summary>The contract package of the cloud storage service, as registered with a plugin host.</summary>
public static class AssemblyReference
{
    public static Assembly Assembly { get; } = typeof(AssemblyReference).Assembly;
}
