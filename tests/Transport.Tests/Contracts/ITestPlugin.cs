using Quillmark.PluginSDK;

namespace Transport.Tests;

[QuillmarkPlugin(50)]
public interface ITestPlugin : IPlugin
{
    [QuillmarkMethod(1)]
    Task<string> Echo(string text);

    [QuillmarkMethod(2)]
    Task<string> Fail(int code, string message);

    /// <summary>Never answers until released, so a call can be timed out or cancelled.</summary>
    [QuillmarkMethod(3)]
    Task<string> Hang();

    [QuillmarkMethod(4)]
    Task Notify(string text);

    [QuillmarkMethod(5)]
    Task<int> WhoAmI();

    [QuillmarkMethod(6)]
    Task<string> NoArguments();

    /// <summary>Holds the thread it runs on until released, as a plugin doing blocking work would.</summary>
    [QuillmarkMethod(7)]
    Task<string> Block();
}
