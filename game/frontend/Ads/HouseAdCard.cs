using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Platform.Ads;

namespace Orbitrek.Game.Frontend.Ads;

/// <summary>
/// Draws what the ad service shows: a full-screen house card promoting the game's own modes,
/// with a countdown and a close button, and the menu's banner strip. The countdown runs in real
/// time: the card holds the game at time scale 0 while it shows and gives the scale back on close. A rewarded card pays
/// only when its countdown ran out before the player closed it.
/// </summary>
public sealed class HouseAdCard : Component, IAdPresenter
{
    public SceneObject? card;
    public Text? kicker;
    public Text? headline;
    public Text? body;
    public Image? accent;
    public Text? countdown;
    public Image? progress;
    public Button? closeButton;
    public Text? closeCaption;
    public SceneObject? banner;
    public Text? bannerText;

    private AdShow? _show;
    private float _remaining;
    private int _next;
    private bool _bannerWanted;
    private float _timeScaleBefore = 1f;

    /// <summary>The ad on screen, or null.</summary>
    public AdShow? Current => _show;

    public HousePromotion? Promotion { get; private set; }

    public void Present(AdShow show)
    {
        ArgumentNullException.ThrowIfNull(show);
        if (_show is null)
        {
            _timeScaleBefore = Host.TimeScale;
        }

        _show?.Close();
        _show = show;
        // A full-screen ad holds the game, as a phone app is paused under one: a run restarted
        // behind an interstitial must not climb unseen.
        Host.TimeScale = 0f;
        _remaining = show.Seconds;
        Promotion = HousePromotion.All[_next++ % HousePromotion.All.Length];
        if (kicker is not null)
        {
            kicker.Value = Promotion.Kicker;
        }

        if (headline is not null)
        {
            headline.Value = Promotion.Headline;
        }

        if (body is not null)
        {
            body.Value = Promotion.Body;
        }

        if (accent is not null)
        {
            accent.Color = Promotion.Accent;
        }

        if (kicker is not null)
        {
            kicker.Color = Promotion.Accent;
        }

        Refresh();
        card?.SetActive(true);
    }

    // Banner loads answer on a pool thread.
    public void SetBannerVisible(string unitId, bool visible) =>
        Host.MainThread.Post(static state =>
        {
            var (self, wanted) = ((HouseAdCard, bool))state!;
            if (self.IsDestroyed)
            {
                return;
            }

            self._bannerWanted = wanted;
            self.banner?.SetActive(wanted && self._show is null);
        }, (this, visible));

    /// <summary>
    /// A click on the banner follows what it advertises: in the menu it opens the daily challenge; elsewhere it
    /// says where to find it.
    /// </summary>
    public void BannerClicked()
    {
        if (Host.FindComponent<Menu.MenuManager>() is { } menu)
        {
            if (menu.eventsPanel is not { ActiveSelf: true })
            {
                menu.OpenCloseEvents();
            }
        }
        else if (bannerText is not null)
        {
            bannerText.Value = "The Daily Challenge waits in the menu";
        }
    }

    /// <summary>The close button: ends the show; a rewarded ad closed before its countdown ran out earns nothing.</summary>
    public void Close()
    {
        var show = _show;
        if (show is null)
        {
            return;
        }

        if (show.Format == AdFormat.Interstitial && _remaining > 0f)
        {
            return;
        }

        _show = null;
        card?.SetActive(false);
        banner?.SetActive(_bannerWanted);
        Host.TimeScale = _timeScaleBefore;
        show.Close();
    }

    protected override void Update()
    {
        if (_show is null || _remaining <= 0f)
        {
            return;
        }

        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0f)
        {
            _remaining = 0f;
            _show.Complete();
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_show is null)
        {
            return;
        }

        var seconds = (int)MathF.Ceiling(_remaining);
        var n = seconds.ToString(CultureInfo.InvariantCulture);
        var rewarded = _show.Format == AdFormat.Rewarded;
        if (countdown is not null)
        {
            countdown.Value = rewarded
                ? (_remaining > 0f ? "Reward in " + n + " s" : "Reward earned!")
                : (_remaining > 0f ? "You can close this in " + n + " s" : "Thanks for watching");
        }
        if (progress is not null)
        {
            progress.FillAmount = _show.Seconds <= 0 ? 1f : 1f - _remaining / _show.Seconds;
        }

        if (closeButton is not null)
        {
            closeButton.Interactable = rewarded || _remaining <= 0f;
        }

        if (closeCaption is not null)
        {
            closeCaption.Value = rewarded && _remaining > 0f ? "Skip (no reward)" : "Close";
        }
    }
}
