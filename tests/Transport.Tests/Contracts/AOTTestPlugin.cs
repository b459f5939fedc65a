/*
 * Forwards each call of the test contract to the proxy's Execute under the method's own name, with
 * the arguments boxed in declaration order and the whole return type, Task included, as the type
 * argument; it keeps no state beyond the proxy.
 */
using Quillmark.PluginSDK;

namespace Transport.Tests;

public sealed class AOTTestPlugin(IProxy<ITestPlugin> proxy) : ITestPlugin
{
    public Task<string> Echo(string text) => proxy.Execute<Task<string>>(nameof(Echo), [text]);

    public Task<string> Fail(int code, string message) => proxy.Execute<Task<string>>(nameof(Fail), [code, message]);

    public Task<string> Hang() => proxy.Execute<Task<string>>(nameof(Hang), []);

    public Task Notify(string text) => proxy.Execute<Task>(nameof(Notify), [text]);

    public Task<int> WhoAmI() => proxy.Execute<Task<int>>(nameof(WhoAmI), []);

    public Task<string> NoArguments() => proxy.Execute<Task<string>>(nameof(NoArguments), []);

    public Task<string> Block() => proxy.Execute<Task<string>>(nameof(Block), []);
}
