/*
 * Supplies hooks that do nothing, so an executor can run without custom ones.
 */
using System.Reflection;
using Quillmark.PluginExecutor.Abstractions;
using Quillmark.PluginSDK;

namespace Quillmark.PluginExecutor.Impl;

public sealed class NullHooks : IEnvelopeExecutorHooks
{
    public void OnMethodExecuting(IPlugin plugin, MethodInfo method)
    {
    }
}
