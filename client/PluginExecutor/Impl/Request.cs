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

    private const int Open = 0;
    private const int Claimed = 1;
    private const int Settled = 2;

    private readonly int _timeoutMillis;
    private TaskCompletionSource? _completion;
    private ManualResetEventSlim? _resetEvent;
    private bool _awaitable;
    // Open until the first of reply, cancellation or deadline claims the call; that one alone writes the outcome and
    // marks it Settled, so a reply already taken in is never turned into a failure by a later disconnect.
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
        _settled = Open;
        _phase = NotAwaited;
    }

    /// <summary>Ends the wait with the outcome set so far, unless something else already settled the call.</summary>
    public void Signal()
    {
        if (TryClaim())
        {
            Publish();
        }
    }

    /// <summary>Fails the call, unless its reply, its deadline or another cancellation settled it first.</summary>
    public bool Cancel(QuillmarkExceptionCode code, string message)
    {
        if (!TryClaim())
        {
            return false;
        }

        SetError(code, message);
        Publish();
        return true;
    }

    /// <summary>Takes the right to write the outcome; only the first claimant gets it.</summary>
    internal bool TryClaim() => Interlocked.CompareExchange(ref _settled, Claimed, Open) == Open;

    /// <summary>Makes the outcome written by the claimant visible and wakes the waiter.</summary>
    internal void Publish()
    {
        // A full fence before the event is read, so a blocking wait either sees the call settled or gets its event set.
        Interlocked.Exchange(ref _settled, Settled);
        ResetEvent?.Set();
        Release();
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
        if (Volatile.Read(ref _settled) != Settled && !resetEvent.Wait(_timeoutMillis))
        {
            if (TryClaim())
            {
                SetError(QuillmarkExceptionCode.Timeout, TimeoutMessage);
                Publish();
            }
            else
            {
                // Claimed at the last moment: its outcome is being written now.
                resetEvent.Wait();
            }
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
    internal void TimeOut() => Cancel(QuillmarkExceptionCode.Timeout, TimeoutMessage);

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
