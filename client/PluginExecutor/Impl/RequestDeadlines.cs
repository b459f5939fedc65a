using System.Collections.Concurrent;

namespace Quillmark.PluginExecutor.Impl;

/// <summary>
/// The deadlines of asynchronous waits that share one timeout length, in one list and under one timer, instead
/// of a timer per call. All waits of a list have the same length, so they expire in the order they started:
/// the list is in deadline order by construction and the timer only ever waits for its head.
/// </summary>
internal sealed class RequestDeadlines
{
    private static readonly ConcurrentDictionary<int, RequestDeadlines> ByTimeout = new();

    private readonly object _lock = new();
    private readonly int _timeoutMillis;
    private readonly Timer _timer;
    private Request? _head;
    private Request? _tail;

    private RequestDeadlines(int timeoutMillis)
    {
        _timeoutMillis = timeoutMillis;
        // The timer holds no reference to a request; a list outlives its requests but is shared by timeout length.
        _timer = new Timer(static state => ((RequestDeadlines)state!).Expire(), this, Timeout.Infinite, Timeout.Infinite);
    }

    public static RequestDeadlines For(int timeoutMillis) => ByTimeout.GetOrAdd(timeoutMillis, static t => new RequestDeadlines(t));

    public void Add(Request request)
    {
        lock (_lock)
        {
            request.DeadlineMillis = Environment.TickCount64 + _timeoutMillis;
            request.DeadlinePrevious = _tail;
            request.DeadlineNext = null;
            request.DeadlineTracked = true;
            if (_tail is null)
            {
                _head = request;
                _timer.Change(_timeoutMillis, Timeout.Infinite);
            }
            else
            {
                _tail.DeadlineNext = request;
            }

            _tail = request;
        }
    }

    /// <summary>Takes a wait that ended out of the list; the timer keeps its time and skips ahead when it fires.</summary>
    public void Remove(Request request)
    {
        lock (_lock)
        {
            Unlink(request);
        }
    }

    private void Unlink(Request request)
    {
        if (!request.DeadlineTracked)
        {
            return;
        }

        var previous = request.DeadlinePrevious;
        var next = request.DeadlineNext;
        if (previous is null)
        {
            _head = next;
        }
        else
        {
            previous.DeadlineNext = next;
        }

        if (next is null)
        {
            _tail = previous;
        }
        else
        {
            next.DeadlinePrevious = previous;
        }

        request.DeadlinePrevious = null;
        request.DeadlineNext = null;
        request.DeadlineTracked = false;
    }

    private void Expire()
    {
        List<Request>? expired = null;
        lock (_lock)
        {
            var now = Environment.TickCount64;
            while (_head is { } head && head.DeadlineMillis <= now)
            {
                Unlink(head);
                (expired ??= new List<Request>()).Add(head);
            }

            if (_head is { } next)
            {
                _timer.Change(Math.Max(0, next.DeadlineMillis - now), Timeout.Infinite);
            }
        }

        if (expired is null)
        {
            return;
        }

        foreach (var request in expired)
        {
            request.TimeOut();
        }
    }
}
