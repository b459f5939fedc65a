using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Achievement.Client;

/// <summary>The result a achievement operation hands to the game.</summary>
public sealed class AchievementOperationResult<T> : OperationResult<T>
{
    public static AchievementOperationResult<T> Success(T data) => new() { IsSuccessful = true, Data = data };

    /// <remarks>The message is kept as given, null included: it is whatever the failure said.</remarks>
    public static new AchievementOperationResult<T> Fail(string? message) => new() { IsSuccessful = false, Message = message };
}
