using System.Reflection;
using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>Observes hosted calls just before they run.</summary>
public interface IEnvelopeExecutorHooks
{
    void OnMethodExecuting(IPlugin plugin, MethodInfo method);
}
