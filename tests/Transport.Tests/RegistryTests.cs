/*
 * Pins down how contracts are registered and looked up, and the exact error texts callers see when
 * that fails. ContractMethodResolver is tested directly with the small contracts of
 * RegistryContracts, mostly after registering IFirstEleven under id 11. ExecutorPluginHost is
 * tested one level up, where an implementation is added for a contract and its Resolver answers
 * the method lookups.
 */
using Quillmark.ConnectivitySDK;
using Quillmark.PluginExecutor.Impl;
using Transport.Tests.RegistryContracts;

namespace Transport.Tests;

public sealed class RegistryTests
{
    /// <summary>
    /// The duplicate-key message names the contract already registered by its full name, so moving
    /// or renaming IFirstEleven changes the expected text.
    /// </summary>
    private const string FirstName = "Transport.Tests.RegistryContracts.IFirstEleven";

    /// <summary>
    /// Each row holds a label, the call that must throw and its whole message. The rows for a
    /// second id 11, a missing method name and method id 9 rely on IFirstEleven being registered
    /// beforehand; without it they would fail for another reason.
    /// </summary>
    public static TheoryData<string, Action<ContractMethodResolver>, string> Failures() => new()
    {
        { "not an interface", r => r.RegisterPlugin(typeof(NotAnInterface)), "The plugin is not an interface" },
        { "no plugin id", r => r.RegisterPlugin(typeof(INoPluginId)), "QuillmarkPluginAttribute not found on the plugin" },
        { "plugin key of a bare type", r => r.GetPluginKey(typeof(INoPluginId)), "QuillmarkPluginAttribute not found on the plugin" },
        { "method without id", r => r.RegisterPlugin(typeof(IMethodWithoutId)), "QuillmarkMethodAttribute not found on the plugin's Transport.Tests.RegistryContracts.IMethodWithoutId method Bare" },
        { "duplicate method ids", r => r.RegisterPlugin(typeof(IDuplicateMethodIds)), "MethodKey duplicates detected" },
        { "second contract with id 11", r => r.RegisterPlugin(typeof(ISecondEleven)), "Multiple plugins with key 11 found :" + FirstName },
        { "unknown method name", r => r.PrepareEnvelope<IFirstEleven>("Missing", new EnvelopeData()), "Method 'Missing' not found on type 'IFirstEleven'" },
        { "unregistered contract", r => r.PrepareEnvelope<INeverRegistered>("Some", new EnvelopeData()), "No plugin of type 'INeverRegistered' found" },
        { "return type of unknown method", r => r.GetMethodReturnType<IFirstEleven>("Missing"), "Method not found on type" },
        { "unknown plugin id", r => r.GetMethod(99, 1), "Plugin not found" },
        { "unknown method id", r => r.GetMethod(11, 9), "Plugin method not found" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Registry_failures_carry_their_fixed_texts(string scenario, Action<ContractMethodResolver> act, string expected)
    {
        // A new resolver for each row keeps one row's registrations from affecting the next.
        var resolver = new ContractMethodResolver();
        resolver.RegisterPlugin(typeof(IFirstEleven));

        var error = Assert.ThrowsAny<Exception>(() => act(resolver));

        // Compared through Assert.True so that a failure shows the row's label with the actual
        // message.
        Assert.True(expected == error.Message, $"{scenario}: {error.Message}");
    }

    [Fact]
    public void Registering_twice_is_a_no_op_and_envelopes_get_both_ids()
    {
        var resolver = new ContractMethodResolver();
        resolver.RegisterPlugin(typeof(IFirstEleven));
        // The same type again is accepted, whereas a different type with id 11 is an error.
        resolver.RegisterPlugin(typeof(IFirstEleven));
        var envelope = new EnvelopeData();

        resolver.PrepareEnvelope<IFirstEleven>(nameof(IFirstEleven.Known), envelope);

        Assert.Equal(((ushort?)11, (ushort?)1), (envelope.PluginId, envelope.MethodId));
        Assert.Equal(typeof(Task<string>), resolver.GetMethodReturnType<IFirstEleven>(nameof(IFirstEleven.Known)));
    }

    /// <summary>
    /// PrepareEnvelope writes the plugin id before it looks up the method. After a failed call the
    /// envelope is therefore half filled, here with plugin id 11 and no method id, and must not be
    /// sent.
    /// </summary>
    [Fact]
    public void An_unknown_method_leaves_the_method_id_unset_after_setting_the_plugin_id()
    {
        var resolver = new ContractMethodResolver();
        resolver.RegisterPlugin(typeof(IFirstEleven));
        var envelope = new EnvelopeData();

        Assert.ThrowsAny<Exception>(() => resolver.PrepareEnvelope<IFirstEleven>("Missing", envelope));

        Assert.Equal((ushort?)11, envelope.PluginId);
        Assert.Null(envelope.MethodId);
    }

    [Fact]
    public void Hosting_a_second_object_for_one_contract_fails_with_duplicate_keys()
    {
        var host = new ExecutorPluginHost();
        // The plugin gets no server because it is only registered here and none of its methods is
        // called.
        var first = host.Add<ITestPlugin>(new TestPlugin(null!));

        var error = Assert.ThrowsAny<Exception>(() => host.Add<ITestPlugin>(new TestPlugin(null!)));

        Assert.Equal("Duplicate plugin keys detected", error.Message);
        // The failed second Add must leave the first object in place under key 50.
        Assert.Same(first, host.GetPlugin(50));
        Assert.Equal("Failed to get plugin with key 7", Assert.ThrowsAny<Exception>(() => host.GetPlugin(7)).Message);
    }

    [Fact]
    public void A_package_without_contracts_registers_nothing()
    {
        var host = new ExecutorPluginHost();

        host.RegisterAssembly(typeof(Quillmark.Pooling.PoolManager).Assembly);

        // Plugin 50 is the test contract, which lives in another assembly, so finding it here
        // would mean that too much was registered.
        Assert.Equal("Plugin not found", Assert.ThrowsAny<Exception>(() => host.Resolver.GetMethod(50, 1)).Message);
    }
}
