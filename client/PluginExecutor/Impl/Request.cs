using Quillmark.ConnectivitySDK;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Exceptions;

namespace Quillmark.PluginExecutor.Impl;

/// <summary>One call in flight: its message, the type its reply decodes to, and the outcome once it arrives.</summary>
public sealed class Request : IThreadPoolWorkItem
{
    public const int DefaultTimeoutMillis = 30000;
    public const string TimeoutMessage = "Timeout occurred";

    private const int NotAwaited = 0;
    private const int Awaited = 1;
    private const int Ended = 2;

    private readonly int _timeoutMillis;
    private TaskCompletionSource? _completion;
    private ManualResetEventSlim? _resetEvent;
    private bool _awaitable;
    // 1 once the outcome is settled, by whichever came first: reply, cancellation or deadline.
    private int _settled;
    // Whether an asynchronous wait is parked on the completion; the outcome is in place before this turns Ended.
    private int _phase;

    public Request()
        : this(DefaultTimeoutMillis)
    {
    }

    public Request(int timeoutMillis)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeoutMillis);
        _timeoutMillis = timeoutMillis;
    }

    public Guid? Id { get; private set; }

    /// <summary>The event a blocking wait parks on; made by the first such wait, so asynchronous calls go without.</summary>
    public ManualResetEventSlim? ResetEvent => Volatile.Read(ref _resetEvent);

    public object? Response { get; private set; }

    public string? ErrorMessage { get; private set; }

    public QuillmarkExceptionCode? ErrorCode { get; private set; }

    public Type? ReturnType { get; private set; }

    public SessionId? SessionId { get; private set; }

    public EnvelopeData? EnvelopeData { get; private set; }

    // Place in the list of asynchronous waits under way, kept by RequestDeadlines under its lock.
    internal long DeadlineMillis { get; set; }

    internal Request? DeadlinePrevious { get; set; }

    internal Request? DeadlineNext { get; set; }

    internal bool DeadlineTracked { get; set; }

    public Guid GenerateId()
    {
        var id = Guid.NewGuid();
        Id = id;
        return id;
    }

    public void SetReturnTypeAndResetFlag(Type? returnType)
    {
        ReturnType = returnType;
        _awaitable = true;
        _resetEvent = null;
        _completion = null;
        _settled = 0;
        _phase = NotAwaited;
    }

    /// <summary>Ends the wait: wakes both a blocked waiter and an asynchronous one.</summary>
    public void Signal()
    {
        var first = Interlocked.Exchange(ref _settled, 1) == 0;
        // Read after the outcome is marked settled, so a blocking wait either sees it settled or gets its event set.
        ResetEvent?.Set();
        if (first)
        {
            Release();
        }
    }

    public void SetEnvelopeData(EnvelopeData envelope) => EnvelopeData = envelope;

    public void SetSessionId(SessionId sessionId) => SessionId = sessionId;

    public void SetResponse(object? response) => Response = response;

    public void SetError(QuillmarkExceptionCode code, string? message)
    {
        ErrorMessage = message;
        ErrorCode = code;
    }

    /// <summary>A wire code: absent changes nothing, unknown values count as <see cref="QuillmarkExceptionCode.Unhandled"/>.</summary>
    public void SetError(int? code, string? message)
    {
        if (code is not { } value)
        {
            return;
        }

        var known = Enum.IsDefined(typeof(QuillmarkExceptionCode), value) ? (QuillmarkExceptionCode)value : QuillmarkExceptionCode.Unhandled;
        SetError(known, message);
    }

    /// <summary>Blocks until the reply, a cancellation or the timeout; raises the call's failure.</summary>
    public void Wait()
    {
        if (!_awaitable)
        {
            throw new InvalidOperationException("Request is not awaitable");
        }

        var resetEvent = ResetEvent ?? MakeResetEvent();
        if (Volatile.Read(ref _settled) == 0 && !resetEvent.Wait(_timeoutMillis))
        {
            SetError(QuillmarkExceptionCode.Timeout, TimeoutMessage);
        }

        ThrowIfFailed();
    }

    /// <summary>The same wait without holding a thread, for calls whose contract method returns a task.</summary>
    public async Task WaitAsync()
    {
        if (!_awaitable)
        {
            throw new InvalidOperationException("Request is not awaitable");
        }

        var deadlines = RequestDeadlines.For(_timeoutMillis);
        deadlines.Add(this);
        try
        {
            // Made only for a wait that parks: a reply that came first leaves nothing to wait for.
            var completion = _completion = new TaskCompletionSource();
            if (Interlocked.CompareExchange(ref _phase, Awaited, NotAwaited) == NotAwaited)
            {
                await completion.Task.ConfigureAwait(false);
            }
        }
        finally
        {
            deadlines.Remove(this);
        }

        ThrowIfFailed();
    }

    /// <summary>The deadline passed before anything else ended the wait.</summary>
    internal void TimeOut()
    {
        if (Interlocked.Exchange(ref _settled, 1) == 0)
        {
            SetError(QuillmarkExceptionCode.Timeout, TimeoutMessage);
            Release();
        }
    }

    private ManualResetEventSlim MakeResetEvent()
    {
        var made = new ManualResetEventSlim(false);
        return Interlocked.CompareExchange(ref _resetEvent, made, null) ?? made;
    }

    void IThreadPoolWorkItem.Execute() => _completion!.TrySetResult();

    // Continuations of the completion run where it is completed. The caller goes on at once on a thread its receive
    // loop has left; anywhere else (the loop itself, a timer, a closing session) it goes on on a worker, so that
    // nothing it does can hold up the thread that woke it.
    private void Release()
    {
        if (Interlocked.Exchange(ref _phase, Ended) != Awaited)
        {
            return;
        }

        if (ReplyThread.TryContinueHere())
        {
            _completion!.TrySetResult();
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    private void ThrowIfFailed()
    {
        if (ErrorCode is { } code)
        {
            throw QuillmarkException.FromStatusCode(code, ErrorMessage);
        }
    }
}
