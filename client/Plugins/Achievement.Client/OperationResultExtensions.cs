/*
 * Wraps a started call so that its outcome arrives as a result object instead of an exception.
 * Both methods await the task, map the reply with the caller's function inside the same try, and
 * sort failures in two: a QuillmarkException passes its own message on, anything else is logged
 * and replaced by UnknownErrorMessage. ExecuteCollection does the same for a list, mapping record
 * by record.
 */
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Exceptions;

namespace Quillmark.Plugins.Achievement.Client;

/// <summary>Turns the outcome of a started contract call into a result: the game never sees an exception from here.</summary>
public static class OperationResultExtensions
{
    public const string UnknownErrorMessage = "Unknown error occurred. Please try again later";

    public static async Task<OperationResult<TModel>> Execute<TRecord, TModel>(this Task<TRecord> task, Func<TRecord, TModel> mapResultFunc)
    {
        // These checks stand outside the try of an async method, so a null argument faults the
        // returned task instead of giving a failed result.
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(mapResultFunc);
        try
        {
            var record = await task.ConfigureAwait(false);
            return AchievementOperationResult<TModel>.Success(mapResultFunc(record));
        }
        catch (QuillmarkException e)
        {
            return AchievementOperationResult<TModel>.Fail(e.Message);
        }
        catch (Exception e)
        {
            Logger.Log("Achievement call failed: " + e);
            return AchievementOperationResult<TModel>.Fail(UnknownErrorMessage);
        }
    }

    public static async Task<CollectionResult<TModel>> ExecuteCollection<TCollection, TRecord, TModel>(this Task<TCollection> task, Func<TRecord, TModel> mapResultFunc)
        where TCollection : CollectionResult<TRecord>
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(mapResultFunc);
        try
        {
            var result = await task.ConfigureAwait(false);
            // A null reply or null Data throws here and ends in the general catch below, so the
            // caller gets UnknownErrorMessage.
            var data = result?.Data ?? throw new InvalidDataException("The reply holds no collection");
            var list = new List<TModel>(data.Count);
            foreach (var record in data)
            {
                list.Add(mapResultFunc(record));
            }

            // The total comes from the reply, not from the list, so it may differ from list.Count.
            return CollectionResult<TModel>.Success(list, result.TotalCount);
        }
        catch (QuillmarkException e)
        {
            return CollectionResult<TModel>.Fail(e.Message);
        }
        catch (Exception e)
        {
            Logger.Log("Achievement call failed: " + e);
            return CollectionResult<TModel>.Fail(UnknownErrorMessage);
        }
    }
}
