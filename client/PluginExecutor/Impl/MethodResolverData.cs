using System.Linq.Expressions;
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

    private Func<object, object?[], object?>? _invoker;
    private Func<Task, object?>? _resultReader;

    /// <summary>
    /// Calls the method on a plugin with decoded arguments, through a delegate built on first use instead of
    /// reflection on every call. A null argument for a value-type parameter becomes its default, as with
    /// <see cref="MethodBase.Invoke(object, object[])"/>; failures of the method propagate unwrapped.
    /// </summary>
    public object? Invoke(object plugin, object?[] args) =>
        (_invoker ??= BuildInvoker(MethodInfo, ParameterTypes))(plugin, args);

    /// <summary>The value of a finished task of <see cref="TaskResultType"/>.</summary>
    public object? ReadResult(Task finished) =>
        (_resultReader ??= BuildResultReader(ReturnType))(finished);

    private static Func<object, object?[], object?> BuildInvoker(MethodInfo method, Type[] parameterTypes)
    {
        var plugin = Expression.Parameter(typeof(object), "plugin");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var arguments = parameterTypes.Select((type, i) => Argument(Expression.ArrayIndex(args, Expression.Constant(i)), type));
        var target = method.IsStatic ? null : Expression.Convert(plugin, method.DeclaringType!);
        Expression call = Expression.Call(target, method, arguments);
        call = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object, object?[], object?>>(call, plugin, args).Compile();
    }

    private static Expression Argument(Expression value, Type type)
    {
        var target = type.IsByRef ? type.GetElementType()! : type;
        if (!target.IsValueType || Nullable.GetUnderlyingType(target) is not null)
        {
            return Expression.Convert(value, target);
        }

        return Expression.Condition(
            Expression.Equal(value, Expression.Constant(null)),
            Expression.Default(target),
            Expression.Convert(value, target));
    }

    private static Func<Task, object?> BuildResultReader(Type taskType)
    {
        var finished = Expression.Parameter(typeof(Task), "finished");
        var result = Expression.Property(Expression.Convert(finished, taskType), nameof(Task<object>.Result));
        return Expression.Lambda<Func<Task, object?>>(Expression.Convert(result, typeof(object)), finished).Compile();
    }
}
