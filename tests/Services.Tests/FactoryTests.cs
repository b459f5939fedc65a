/*
 * Checks what the four plugin factories do to a plugin host when constructed, without a server or
 * a connection. RecordingPluginHost stands in for the host and keeps the registration steps in
 * order, along with the proxy factories by plugin type. One theory compares those steps, one fact
 * invokes the recorded proxy factories, and another theory checks the errors for null arguments.
 * In both theories the first value of a row only labels the failure message.
 */
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.Plugins.Achievement.Client;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;
using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.Plugins.CloudStorage.Client;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Client;

namespace Services.Tests;

public class FactoryTests
{
    /// <summary>
    /// Each row constructs a factory and discards it, because the constructor itself does the
    /// registering. The strings must match the recorded steps exactly; note that the cloud storage
    /// assembly ends in "Abstractions" although its namespace ends in "Abstraction".
    /// </summary>
    public static TheoryData<string, Action<IPluginHost>, string[]> Registrations => new()
    {
        { "leaderboard", host => _ = new LeaderboardFactory(host, TextJsonSerializer.Instance), ["assembly Quillmark.Plugins.Leaderboard.Abstractions", "proxy ILeaderboardPlugin", "resolver LeaderboardResolver"] },
        { "achievement", host => _ = new AchievementFactory(host, TextJsonSerializer.Instance), ["assembly Quillmark.Plugins.Achievement.Abstractions", "proxy IAchievementPlugin", "resolver AchievementResolver"] },
        { "cloud storage", host => _ = new CloudStorageFactory(host, TextJsonSerializer.Instance), ["assembly Quillmark.Plugins.CloudStorage.Abstractions", "proxy ICloudStoragePlugin", "resolver CloudStorageResolver"] },
        { "authentication", host => _ = new AuthenticationServiceFactory(host), ["assembly Quillmark.Plugins.Authentication.Abstractions", "proxy IAuthenticationPlugin", "resolver AuthResolver"] },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void Factories_register_package_then_proxy_then_resolver(string because, Action<IPluginHost> build, string[] steps)
    {
        var host = new RecordingPluginHost();

        build(host);

        // A missing, extra or reordered step fails. Assert.True is used so that the message can
        // show the row's label and the steps actually recorded.
        Assert.True(steps.SequenceEqual(host.Steps), because + ": " + string.Join(", ", host.Steps));
    }

    [Fact]
    public void Registered_proxy_factories_build_the_hand_written_proxies()
    {
        var host = new RecordingPluginHost();
        _ = new LeaderboardFactory(host, TextJsonSerializer.Instance);
        _ = new AchievementFactory(host, TextJsonSerializer.Instance);
        _ = new CloudStorageFactory(host, TextJsonSerializer.Instance);
        _ = new AuthenticationServiceFactory(host);

        // The recorded factories are cast back to their exact delegate type before being called,
        // so one registered with another signature fails at the cast. IsType accepts only the
        // exact class, not a subclass or another implementation of the interface.
        Assert.IsType<AOTLeaderboardPlugin>(((Func<IProxy<ILeaderboardPlugin>, ILeaderboardPlugin>)host.Factories[typeof(ILeaderboardPlugin)])(new RecordingProxy<ILeaderboardPlugin>()));
        Assert.IsType<AOTAchievementPlugin>(((Func<IProxy<IAchievementPlugin>, IAchievementPlugin>)host.Factories[typeof(IAchievementPlugin)])(new RecordingProxy<IAchievementPlugin>()));
        Assert.IsType<AOTCloudStoragePlugin>(((Func<IProxy<ICloudStoragePlugin>, ICloudStoragePlugin>)host.Factories[typeof(ICloudStoragePlugin)])(new RecordingProxy<ICloudStoragePlugin>()));
        Assert.IsType<AOTAuthenticationPlugin>(((Func<IProxy<IAuthenticationPlugin>, IAuthenticationPlugin>)host.Factories[typeof(IAuthenticationPlugin)])(new RecordingProxy<IAuthenticationPlugin>()));
    }

    /// <summary>
    /// Each row leaves out one argument and supplies the other, so the expected parameter name can
    /// only come from the check of that argument.
    /// </summary>
    public static TheoryData<string, Action, string> MissingArguments => new()
    {
        { "leaderboard host", () => _ = new LeaderboardFactory(null!, TextJsonSerializer.Instance), "pluginHost" },
        { "leaderboard serializer", () => _ = new LeaderboardFactory(new RecordingPluginHost(), null!), "jsonSerializer" },
        { "achievement host", () => _ = new AchievementFactory(null!, TextJsonSerializer.Instance), "pluginHost" },
        { "achievement serializer", () => _ = new AchievementFactory(new RecordingPluginHost(), null!), "jsonSerializer" },
        { "cloud storage host", () => _ = new CloudStorageFactory(null!, TextJsonSerializer.Instance), "pluginHost" },
        { "cloud storage serializer", () => _ = new CloudStorageFactory(new RecordingPluginHost(), null!), "jsonSerializer" },
    };

    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void Factories_name_the_missing_argument(string because, Action build, string parameter)
    {
        // Throws accepts exactly ArgumentNullException, not a derived type, and the exception must
        // come from the constructor, since nothing else is called on the factory.
        var error = Assert.Throws<ArgumentNullException>(build);
        Assert.True(parameter == error.ParamName, because);
    }
}
