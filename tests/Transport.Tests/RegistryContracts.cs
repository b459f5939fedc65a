/*
 * Supplies the contracts that RegistryTests feeds to ContractMethodResolver: some valid, others
 * breaking one registration rule each, such as a missing or repeated id.
 */
using Quillmark.PluginSDK;

namespace Transport.Tests.RegistryContracts;

[QuillmarkPlugin(11)]
public interface IFirstEleven : IPlugin
{
    [QuillmarkMethod(1)]
    Task<string> Known();
}

/// <summary>
/// Valid alone; it is rejected only once IFirstEleven holds id 11.
/// </summary>
[QuillmarkPlugin(11)]
public interface ISecondEleven : IPlugin
{
    [QuillmarkMethod(1)]
    Task<string> Other();
}

public interface INoPluginId : IPlugin
{
}

[QuillmarkPlugin(12)]
public interface IMethodWithoutId : IPlugin
{
    Task<string> Bare();
}

[QuillmarkPlugin(13)]
public interface IDuplicateMethodIds : IPlugin
{
    [QuillmarkMethod(1)]
    Task<string> One();

    [QuillmarkMethod(1)]
    Task<string> Two();
}

[QuillmarkPlugin(14)]
public interface INeverRegistered : IPlugin
{
    [QuillmarkMethod(1)]
    Task<string> Some();
}

public abstract class NotAnInterface
{
}
