using System.Reflection;

namespace Quillmark.Plugins.Achievement.Abstractions;

/// <summary>The contract package of the achievement service, as registered with a plugin host.</summary>
public static class AssemblyReference
{
    public static Assembly Assembly { get; } = typeof(AssemblyReference).Assembly;
}
