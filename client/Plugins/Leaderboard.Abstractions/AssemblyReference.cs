using System.Reflection;

namespace Quillmark.Plugins.Leaderboard.Abstractions;

/// <summary>The contract package of the leaderboard service, as registered with a plugin host.</summary>
public static class AssemblyReference
{
    public static Assembly Assembly { get; } = typeof(AssemblyReference).Assembly;
}
