using System.Reflection;

namespace Quillmark.Plugins.Authentication.Abstractions;

/// <summary>The contract package of the authentication service, as registered with a plugin host.</summary>
public static class AssemblyReference
{
    public static Assembly Assembly { get; } = typeof(AssemblyReference).Assembly;
}
