using Quillmark.PluginSDK;

namespace Quillmark.Plugins.CloudStorage.Client;

/// <summary>The result a cloud storage operation hands to the game.</summary>
public sealed class CloudStorageOperationResult<T> : OperationResult<T>
{
    public static CloudStorageOperationResult<T> Success(T data) => new() { IsSuccessful = true, Data = data };

    /// <remarks>The message is kept as given, null included: it is whatever the failure said.</remarks>
    public static new CloudStorageOperationResult<T> Fail(string? message) => new() { IsSuccessful = false, Message = message };
}
