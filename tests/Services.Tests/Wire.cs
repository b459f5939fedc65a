using MessagePack;
using MessagePack.Resolvers;
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.CloudStorage.Abstraction;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.PluginSDK;

namespace Services.Tests;

/// <summary>The record encoding as the client composes it: the module resolvers, then the SDK's, then the built-in ones.</summary>
public static class Wire
{
    public static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithResolver(
        CompositeResolver.Create(
            LeaderboardResolver.Instance,
            AuthResolver.Instance,
            AchievementResolver.Instance,
            CloudStorageResolver.Instance,
            PluginSDKResolver.Instance,
            BuiltinResolver.Instance));

    public static string Hex<T>(T value) => Convert.ToHexString(MessagePackSerializer.Serialize(value, Options));

    public static T Read<T>(string hex) => MessagePackSerializer.Deserialize<T>(Convert.FromHexString(hex), Options);

    /// <summary>Text as MessagePack str bytes (fixstr or str 8), for building expected vectors.</summary>
    public static string Str(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var header = bytes.Length < 32 ? (0xA0 + bytes.Length).ToString("X2") : "D9" + bytes.Length.ToString("X2");
        return header + Convert.ToHexString(bytes);
    }
}
