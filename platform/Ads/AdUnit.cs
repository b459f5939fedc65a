namespace Orbitrek.Platform.Ads;

/// <summary>
/// One ad object of a unit id, as an SDK hands it out: load it, listen to its events, show it.
/// Every event is raised on the service's dispatcher (a pool thread), never on the caller's.
/// </summary>
public abstract class AdUnit
{
    private readonly object _gate = new();
    private bool _loading;
    private bool _loaded;
    private bool _showing;

    private protected AdUnit(AdService service, AdFormat format, string unitId)
    {
        Service = service;
        Format = format;
        UnitId = unitId;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opening;
    public event Action<AdClosedInfo>? Closed;
    public event Action<AdError>? FailedToShow;
    public event Action? LeavingApplication;

    private protected AdService Service { get; }

    public bool IsLoaded
    {
        get
        {
            lock (_gate)
            {
                return _loaded;
            }
        }
    }

    /// <summary>Starts loading; the answer comes as <see cref="Loaded"/> or <see cref="FailedToLoad"/>.</summary>
    public void Load()
    {
        lock (_gate)
        {
            if (_loading || _loaded)
            {
                return;
            }

            _loading = true;
        }
        Service.ScheduleLoad(this);
    }

    internal void FinishLoad(AdError? error)
    {
        lock (_gate)
        {
            _loading = false;
            _loaded = error is null;
        }
        if (error is null)
        {
            Raise(Loaded);
        }
        else
        {
            Raise(FailedToLoad, error);
        }
    }

    /// <summary>Takes the loaded ad for showing; false (and <see cref="FailedToShow"/>) when there is none.</summary>
    private protected bool TryBeginShow()
    {
        AdError? error = null;
        lock (_gate)
        {
            if (!_loaded || _showing)
            {
                error = AdError.NotReady;
            }
            else if (Format != AdFormat.Banner && Service.Presenter is null)
            {
                error = AdError.NoPresenter;
            }
            else
            {
                error = Service.Options.ShowHook?.Invoke(UnitId, Format);
                if (error is null)
                {
                    _loaded = false;
                    _showing = true;
                }
            }
        }
        if (error is not null)
        {
            Raise(FailedToShow, error);
            return false;
        }
        Raise(Opening);
        return true;
    }

    private protected void EndShow()
    {
        lock (_gate)
        {
            _showing = false;
        }
    }

    private protected void RaiseClosed(AdClosedInfo info) => Raise(Closed, info);

    private protected void RaiseClosedNow(AdClosedInfo info) => Closed?.Invoke(info);

    internal void RaiseLeavingApplication() => Raise(LeavingApplication);

    private protected void Raise(Action? handler)
    {
        if (handler is not null)
        {
            Service.Options.Dispatcher.Post(handler, Service.ReportHandlerError);
        }
    }

    private protected void Raise<T>(Action<T>? handler, T value)
    {
        if (handler is not null)
        {
            Service.Options.Dispatcher.Post(() => handler(value), Service.ReportHandlerError);
        }
    }
}
