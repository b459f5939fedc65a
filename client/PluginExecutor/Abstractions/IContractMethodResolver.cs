using Quillmark.ConnectivitySDK;
using Quillmark.PluginExecutor.Impl;

namespace Quillmark.PluginExecutor.Abstractions;

/// <summary>Translates between (contract, method name) and (plugin id, method id).</summary>
public interface IContractMethodResolver
{
    void PrepareEnvelope<TInterface>(string methodName, EnvelopeData envelope);

    MethodResolverData GetMethod(ushort contractKey, ushort methodKey);

    Type GetMethodReturnType<TInterface>(string methodName);

    ushort GetPluginKey(Type type);

    void RegisterPlugin(Type type);
}
