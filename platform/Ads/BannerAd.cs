namespace Orbitrek.Platform.Ads;

/// <summary>A banner at the bottom of the screen; once loaded it shows until hidden.</summary>
public sealed class BannerAd : AdUnit
{
    internal BannerAd(AdService service, string unitId) : base(service, AdFormat.Banner, unitId)
    {
        Loaded += () => Service.Presenter?.SetBannerVisible(UnitId, Visible);
    }

    public bool Visible { get; private set; } = true;

    public void Show()
    {
        Visible = true;
        if (IsLoaded)
        {
            Service.Presenter?.SetBannerVisible(UnitId, true);
        }
    }

    public void Hide()
    {
        Visible = false;
        Service.Presenter?.SetBannerVisible(UnitId, false);
    }
}
