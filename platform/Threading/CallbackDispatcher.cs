namespace Orbitrek.Platform.Threading;

/// <summary>
/// Where the services raise their callbacks. Phone SDKs answer on threads of their own, so the
/// default is the thread pool; a caller that wants them elsewhere supplies its own post.
/// </summary>
public sealed class CallbackDispatcher
{
    private readonly Action<Action> _post;

    public CallbackDispatcher(Action<Action> post) => _post = post ?? throw new ArgumentNullException(nameof(post));

    /// <summary>Raises every callback on a thread-pool thread, never on the caller's.</summary>
    public static CallbackDispatcher ThreadPool { get; } =
        new(static work => System.Threading.ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false));

    /// <summary>Hands the work to the dispatcher; an exception thrown by it is reported, never lost.</summary>
    public void Post(Action work, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        _post(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                onError?.Invoke(e);
            }
        });
    }

    /// <summary>Runs the work after a delay, on the dispatcher.</summary>
    public void PostAfter(TimeSpan delay, TimeProvider clock, Action work, Action<Exception>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (delay <= TimeSpan.Zero)
        {
            Post(work, onError);
            return;
        }
        var holder = new TimerHolder();
        // The pending set keeps an unreferenced one-shot timer from being collected before it fires.
        lock (_pending)
        {
            _pending.Add(holder);
        }

        holder.Timer = clock.CreateTimer(_ =>
        {
            lock (_pending)
            {
                _pending.Remove(holder);
            }

            holder.Timer?.Dispose();
            Post(work, onError);
        }, null, delay, Timeout.InfiniteTimeSpan);
    }

    private readonly HashSet<TimerHolder> _pending = new();

    private sealed class TimerHolder
    {
        public ITimer? Timer;
    }
}
