using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Quillmark.Server.Leaderboards;

/// <summary>
/// Group commit for scores: submissions queue their entry and wait; one writer commits whatever has queued up
/// in a single transaction, so many sessions share one disk flush and every reply follows a durable write.
/// </summary>
public sealed class ScoreWriteQueue : IAsyncDisposable
{
    public const string StoreFailed = "Score could not be stored";

    private const int MaxBatch = 2048;

    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ILeaderboardStore _store;
    private readonly Func<IReadOnlyList<StoredScore>, Task> _onFailure;
    private readonly ILogger _logger;
    private readonly Task _writer;

    public ScoreWriteQueue(ILeaderboardStore store, Func<IReadOnlyList<StoredScore>, Task> onFailure, ILogger logger)
    {
        _store = store;
        _onFailure = onFailure;
        _logger = logger;
        _writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>Queues the write; call it under the index lock so writes keep the index's order.</summary>
    public Task EnqueueAsync(StoredScore score)
    {
        var pending = new PendingWrite(score, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(ScoreWriteQueue));
        }

        return pending.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
            }

            var scores = batch.Select(pending => pending.Score).ToArray();
            try
            {
                await _store.WriteScoresAsync(scores).ConfigureAwait(false);
                foreach (var pending in batch)
                {
                    pending.Done.TrySetResult();
                }
            }
            catch (Exception e)
            {
                _logger.LogError(e, "Failed to store {Count} scores", batch.Count);
                try
                {
                    // Restore the ranking before anyone hears of the failure, so a caller never reads a score that was not stored.
                    await _onFailure(scores).ConfigureAwait(false);
                }
                catch (Exception resync)
                {
                    _logger.LogError(resync, "Failed to restore the ranking after a failed score write");
                }

                var failure = new ServiceException(StoreFailed);
                foreach (var pending in batch)
                {
                    pending.Done.TrySetException(failure);
                }
            }
        }
    }

    private sealed record PendingWrite(StoredScore Score, TaskCompletionSource Done);
}
