using Quillmark.PluginSDK;

namespace Quillmark.Plugins.Leaderboard.Client;

/// <summary>The result a leaderboard operation hands to the game.</summary>
public sealed class LeaderboardOperationResult<T> : OperationResult<T>
{
    public static LeaderboardOperationResult<T> Success(T data) => new() { IsSuccessful = true, Data = data };

    /// <remarks>The message is kept as given, null included: it is whatever the failure said.</remarks>
    public static new LeaderboardOperationResult<T> Fail(string? message) => new() { IsSuccessful = false, Message = message };
}
