using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quillmark.Server.Leaderboards;

/// <summary>
/// Group commit for scores: submissions queue without taking a lock and wait; one applier at a time takes whatever
/// has queued up, applies it to the boards' rankings, stores it in a single transaction and answers every caller
/// once that transaction is on the disk, so many sessions share one disk flush and every reply follows a durable
/// write. A commit is made while the disk flushes the one before, so the flush that follows finds it written:
/// the applier takes the next batch once the flush before the last commit's has ended, with all that queued meanwhile.
/// </summary>
public sealed class ScoreWriteQueue : IAsyncDisposable
{
    public const string StoreFailed = "Score could not be stored";

    private const int MaxBatch = 2048;

    // Readers of a board wait for at most this many changes at a time, however long the queue.
    private const int MaxPerHold = 128;

    private readonly ConcurrentQueue<ScoreSubmission> _waiting = new();
    private readonly ILeaderboardStore _store;
    private readonly Func<long> _nextSequence;
    private readonly Func<IReadOnlyList<StoredScore>, Task> _onFailure;
    private readonly ILogger _logger;
    private readonly List<ScoreSubmission> _batch = new(MaxBatch);
    private readonly List<StoredScore> _toStore = new(MaxBatch);
    private int _applying;
    private Task _applier = Task.CompletedTask;

    // The answers of the batches still being flushed, each after the one before, so the last one ends after them all.
    private Task _answers = Task.CompletedTask;

    // The durability of the last commit and of the one before: at most one commit waits behind the running flush.
    private Task _lastFlush = Task.CompletedTask;
    private Task _flushBeforeLast = Task.CompletedTask;
    private volatile bool _closed;

    public ScoreWriteQueue(ILeaderboardStore store, Func<long> nextSequence, Func<IReadOnlyList<StoredScore>, Task> onFailure, ILogger logger)
    {
        _store = store;
        _nextSequence = nextSequence;
        _onFailure = onFailure;
        _logger = logger;
    }

    /// <summary>
    /// Queues the submission to <paramref name="index"/>; <paramref name="change"/> turns the player's entry (null
    /// when none) into the next one (null keeps it). Completes with the entry and its rank once it is stored.
    /// </summary>
    internal Task<StoredScore> SubmitAsync(ScoreIndex index, string userId, Func<StoredScore?, StoredScore?> change)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        var submission = new ScoreSubmission(index, userId, change);
        _waiting.Enqueue(submission);
        StartApplier();
        return submission.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _closed = true;
        // What was queued before is still applied and stored.
        StartApplier();
        await Volatile.Read(ref _applier).ConfigureAwait(false);
        await Volatile.Read(ref _answers).ConfigureAwait(false);
    }

    private void StartApplier()
    {
        if (_waiting.IsEmpty || Interlocked.CompareExchange(ref _applying, 1, 0) != 0)
        {
            return;
        }

        // The applier serves every caller; it must not carry the context of the one that happened to start it.
        using (ExecutionContext.SuppressFlow())
        {
            Volatile.Write(ref _applier, Task.Run(ApplyLoopAsync));
        }
    }

    private async Task ApplyLoopAsync()
    {
        while (true)
        {
            // A batch committed now would only wait behind the last one for the next flush; gather more meanwhile.
            await _flushBeforeLast.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            _batch.Clear();
            while (_batch.Count < MaxBatch && _waiting.TryDequeue(out var submission))
            {
                _batch.Add(submission);
            }

            if (_batch.Count == 0)
            {
                Volatile.Write(ref _applying, 0);
                // A submission queued between the last look and the flag falling found an applier running; take it on.
                if (_waiting.IsEmpty || Interlocked.CompareExchange(ref _applying, 1, 0) != 0)
                {
                    return;
                }

                continue;
            }

            try
            {
                await ApplyAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Never leave a caller waiting, nor the queue without an applier.
                _logger.LogError(e, "Failed to apply {Count} score submissions", _batch.Count);
                var failure = new ServiceException(StoreFailed);
                foreach (var submission in _batch)
                {
                    submission.TrySetException(failure);
                }
            }
        }
    }

    private async Task ApplyAsync()
    {
        for (var start = 0; start < _batch.Count;)
        {
            // A run of submissions to one board is applied under one hold of its lock, in the order they came.
            var index = _batch[start].Index;
            var end = start + 1;
            while (end < _batch.Count && end - start < MaxPerHold && _batch[end].Index == index)
            {
                end++;
            }

            index.Apply(_batch, start, end - start, _nextSequence);
            start = end;
        }

        _toStore.Clear();
        foreach (var submission in _batch)
        {
            if (submission.Error is not null)
            {
                submission.TrySetException(submission.Error);
            }
            else if (submission.Stored is null)
            {
                // Nothing changed, so nothing to wait for.
                submission.TrySetResult(submission.Entry!);
            }
            else
            {
                _toStore.Add(submission.Stored);
            }
        }

        if (_toStore.Count == 0)
        {
            return;
        }

        var scores = _toStore.ToArray();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Task durable;
        try
        {
            durable = await _store.CommitScoresAsync(scores).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Failed to store {Count} scores", scores.Length);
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
            foreach (var submission in _batch)
            {
                if (submission.Stored is not null)
                {
                    submission.TrySetException(failure);
                }
            }

            return;
        }

        var waiting = new ScoreSubmission[scores.Length];
        var count = 0;
        foreach (var submission in _batch)
        {
            if (submission.Stored is not null)
            {
                waiting[count++] = submission;
            }
        }

        _flushBeforeLast = _lastFlush;
        _lastFlush = durable;
        // Only the applier sets this, so each batch's answers follow the batch before.
        Volatile.Write(ref _answers, AnswerWhenDurableAsync(durable, waiting, started, Volatile.Read(ref _answers)));
    }

    private async Task AnswerWhenDurableAsync(Task durable, ScoreSubmission[] waiting, long started, Task before)
    {
        try
        {
            await durable.ConfigureAwait(false);
            Telemetry.ServerMetrics.ScoreCommitBatch.Record(waiting.Length);
            Telemetry.ServerMetrics.ScoreCommitDuration.Record(Telemetry.ServerMetrics.SecondsSince(started));
            foreach (var submission in waiting)
            {
                submission.TrySetResult(submission.Entry!);
            }
        }
        catch (Exception e)
        {
            // The scores are committed, so the ranking holds what the store holds; only the disk cannot vouch for them.
            _logger.LogError(e, "Failed to flush {Count} stored scores to the disk", waiting.Length);
            var failure = new ServiceException(StoreFailed);
            foreach (var submission in waiting)
            {
                submission.TrySetException(failure);
            }
        }

        await before.ConfigureAwait(false);
    }
}
