namespace Orbitrek.Platform.Ads;

/// <summary>
/// The desktop ad service: hands out banner, interstitial and rewarded ad objects by unit id,
/// fills them with the house card the game draws, and answers every call on another thread, as a
/// phone ads SDK does. Loads can fail by setting or test hook, so the no-fill paths are real.
/// </summary>
public sealed class AdService
{
    private int _initialized;

    public AdService(AdServiceOptions? options = null)
    {
        Options = options ?? new AdServiceOptions();
    }

    public AdServiceOptions Options { get; }

    /// <summary>Draws the ads; without one every show fails with a presenter error.</summary>
    public IAdPresenter? Presenter { get; set; }

    /// <summary>A handler of an ad event threw; the service goes on, the owner decides what to log.</summary>
    public event Action<Exception>? HandlerFailed;

    public bool IsInitialized => Volatile.Read(ref _initialized) == 1;

    /// <summary>Starts the service; <paramref name="onComplete"/> is raised on a pool thread.</summary>
    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Options.Dispatcher.Post(() =>
        {
            Volatile.Write(ref _initialized, 1);
            onComplete();
        }, ReportHandlerError);
    }

    public BannerAd CreateBanner(string unitId) => new(this, CheckId(unitId));

    public InterstitialAd CreateInterstitial(string unitId) => new(this, CheckId(unitId));

    public RewardedAd CreateRewarded(string unitId) => new(this, CheckId(unitId));

    internal void ScheduleLoad(AdUnit unit)
    {
        Options.Dispatcher.PostAfter(Options.LoadLatency, Options.Clock, () =>
        {
            var error = Options.FailLoads ? AdError.NoFill : Options.LoadHook?.Invoke(unit.UnitId, unit.Format);
            unit.FinishLoad(error);
        }, ReportHandlerError);
    }

    internal void Present(AdUnit unit, int seconds, Action<AdShow> closed)
    {
        var show = new AdShow(unit.Format, unit.UnitId, seconds, closed);
        var presenter = Presenter;
        if (presenter is null)
        {
            // Nothing can draw it: the show ends at once, unwatched.
            show.Close();
            return;
        }
        try
        {
            presenter.Present(show);
        }
        catch (Exception e)
        {
            ReportHandlerError(e);
            show.Close();
        }
    }

    internal void ReportHandlerError(Exception e) => HandlerFailed?.Invoke(e);

    private static string CheckId(string unitId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(unitId);
        return unitId;
    }
}
