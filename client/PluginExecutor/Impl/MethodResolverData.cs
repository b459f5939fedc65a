using System.Reflection;

namespace Quillmark.PluginExecutor.Impl;

/// <summary>One contract method as the wire addresses it.</summary>
public sealed class MethodResolverData
{
    public MethodResolverData(MethodInfo methodInfo, ushort methodKey)
    {
        MethodInfo = methodInfo ?? throw new ArgumentNullException(nameof(methodInfo));
        MethodKey = methodKey;
        ReturnType = methodInfo.ReturnType;
        MethodName = methodInfo.Name;
        ParameterTypes = methodInfo.GetParameters().Select(p => p.ParameterType).ToArray();
        IsTask = typeof(Task).IsAssignableFrom(ReturnType);
        TaskResultType = ReturnType.IsGenericType && ReturnType.GetGenericTypeDefinition() == typeof(Task<>)
            ? ReturnType.GetGenericArguments()[0]
            : null;
    }

    public MethodInfo MethodInfo { get; }

    public Type ReturnType { get; }

    public ushort MethodKey { get; }

    public string MethodName { get; }

    public Type[] ParameterTypes { get; }

    public bool IsTask { get; }

    /// <summary>The value type of a task result; null for a plain task or a method that returns no task.</summary>
    public Type? TaskResultType { get; }
}
