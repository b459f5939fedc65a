/*
 * Wires ads, the optional store and notifications to the on-screen parts they need. Create first
 * builds the services from the options and registers them on the host, then builds one canvas and
 * hands each finished piece to its user: the ad card to the ad service, the dialog to the store,
 * the toast to the notification manager. The three private builders share a pattern: each adds its
 * presenter component to that canvas, builds the elements under it, stores them in the presenter's
 * fields and returns it. The class keeps no state of its own; the PlatformServices registered on
 * the host is what marks a launch as set up.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Ads;
using Orbitrek.Game.Frontend.Notifications;
using Orbitrek.Game.Frontend.Purchases;
using Orbitrek.Game.Ui;
using Orbitrek.Platform.Ads;
using Orbitrek.Platform.Notifications;
using Orbitrek.Platform.Notifications.DBus;
using Orbitrek.Platform.Purchases;

namespace Orbitrek.Game.Frontend;

/// <summary>
/// Creates, once per launch, the desktop services in place of the phone SDKs and the cross-scene
/// managers that use them (ads, notifications), with the kept canvas that draws the house ad card,
/// the banner, the test store's confirm dialog and the in-game notification toast.
/// </summary>
public static class PlatformSetup
{
    public const string CanvasName = "PlatformCanvas";
    public const int CanvasOrder = 100;

    /// <summary>Height of the banner strip along the canvas's lower edge; the menu keeps its panels clear of it.</summary>
    public const float BannerHeight = 52f;

    /// <summary>
    /// Gets or builds the services of this host. A StoreEdition meant to override the build's own
    /// has to be registered on the host before this call, because the edition is read here and
    /// decides whether a store and its dialog exist.
    /// </summary>
    public static PlatformServices Create(GameHost host, PlatformSetupOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (PlatformServices.Of(host) is { } existing)
        {
            // A repeated call gets the first set back and its options are ignored, so there is no
            // second canvas or second pair of managers.
            return existing;
        }

        options ??= new PlatformSetupOptions();
        // The first non-null of three wins: the explicit folder, the settings folder, then a temp
        // folder. The process id in the last keeps two running games apart, but also means that
        // data kept there is not found again by the next launch. The store and the notification
        // schedule share the chosen folder.
        var folder = options.DataDirectory ?? host.Settings.Directory
            ?? Path.Combine(Path.GetTempPath(), "orbitrek-" + Environment.ProcessId);

        var adOptions = new AdServiceOptions
        {
            FailLoads = options.AdsNoFill,
            LoadLatency = options.Latency,
            Dispatcher = options.Dispatcher,
            Clock = options.Clock,
        };
        // Runs after the options above are copied, so the hook can override any of them, and
        // before the service is constructed from them.
        options.ConfigureAds?.Invoke(adOptions);
        var ads = new AdService(adOptions);
        // Null here carries through the rest of the method: no dialog is built, no confirmation is
        // set and no focus scope is attached for it.
        var store = StoreEdition.Of(host).TestStore
            ? new TestStore(new TestStoreOptions
            {
                DataDirectory = folder,
                Unavailable = options.StoreUnavailable,
                Latency = options.Latency,
                Dispatcher = options.Dispatcher,
                Clock = options.Clock,
            })
            : null;
        if (store is null)
        {
            host.Log.Line("Purchases: none in this edition (built without the test store)");
        }

        // A sink given in the options takes the place of the desktop one, which lets a caller run
        // without touching the session bus.
        var desktop = options.DesktopNotifications ?? new FreedesktopNotificationSink();
        var notifications = new LocalNotificationCenter(new LocalNotificationOptions { DataDirectory = folder, Clock = options.Clock }, desktop);
        var services = new PlatformServices(ads, store, notifications, options.Clock);
        // Registered before the managers are created below, so that PlatformServices.Of already
        // finds the set when they look for it.
        host.AddService(services);

        // The managers' fields are filled only after AddComponent returns, so Awake is held back
        // for this block; without it Awake could run before isTest, ads or toast are set.
        using (host.DeferAwake())
        {
            var canvas = host.CreateObject(CanvasName);
            canvas.AddComponent<RectTransform>().SetStretch();
            canvas.AddComponent<Canvas>().SortingOrder = CanvasOrder;
            host.DontDestroyOnLoad(canvas);

            var houseAd = BuildHouseAd(host, canvas);
            // The card is both the component on the canvas and the presenter through which the ad
            // service shows its ads.
            ads.Presenter = houseAd;
            var storeDialog = store is null ? null : BuildStoreDialog(host, canvas);
            if (store is not null)
            {
                store.Confirmation = storeDialog;
            }

            var toast = BuildToast(host, canvas);
            // The card and the store's dialog come over any scene's panels; the keyboard answers them first.
            KeyboardFocusSetup.Attach(host, canvas);
            KeyboardFocusSetup.Scope(houseAd.card, houseAd.Close, houseAd.closeButton);
            if (storeDialog is not null)
            {
                // The button is found by its path, so "ConfirmButton" must stay the same as the
                // name given in BuildStoreDialog. If any step of the lookup yields null, the scope
                // is given null as its button.
                KeyboardFocusSetup.Scope(storeDialog.dialog, storeDialog.Cancel, storeDialog.dialog?.Find("Panel/ConfirmButton")?.GetComponent<Button>());
            }

            var adObject = host.CreateObject("AdManager");
            var adManager = adObject.AddComponent<MobileAdManager>();
            adManager.isTest = options.IsTest;
            adManager.ads =
            [
                new SingleAd(AdType.Banner, "banner", options.BannerId),
                new SingleAd(AdType.Interstitial, "interstitial", options.InterstitialId),
                new SingleAd(AdType.Rewarded, "rewarded", options.RewardedId),
            ];

            var notificationObject = host.CreateObject("NotificationManager");
            notificationObject.AddComponent<NotificationManager>().toast = toast;
        }
        return services;
    }

    /// <summary>
    /// The presenter component is added first because the close button binds to its Close method
    /// while the card is being built. Banner and card are both left inactive.
    /// </summary>
    private static HouseAdCard BuildHouseAd(GameHost host, SceneObject canvas)
    {
        var presenter = canvas.AddComponent<HouseAdCard>();

        // Anchor y of 1 is the lower edge and negative offsets go up: with a height of 52 the
        // centre sits 26 above the edge, so the strip ends exactly on it.
        var banner = UiFactory.Anchored(host, canvas, "Banner", new Vector2(0.5f, 1f), new Vector2(0f, -BannerHeight * 0.5f), new Vector2(360f, BannerHeight));
        UiFactory.Fill(banner, NeonTheme.Panel, catchesPointer: true);
        var bannerEdge = UiFactory.Anchored(host, banner, "Edge", new Vector2(0.5f, 0f), new Vector2(0f, 1f), new Vector2(360f, 2f));
        UiFactory.Fill(bannerEdge, NeonTheme.Cyan);
        var tag = UiFactory.Label(host, banner, "AdTag", "AD", new Vector2(-158f, -14f), new Vector2(30f, 14f), 9f, NeonTheme.Gold, bold: true);
        tag.WordWrap = false;
        presenter.bannerText = UiFactory.Label(host, banner, "Text", "ORBITREK  ·  A new Daily Challenge every day", new Vector2(0f, 2f), new Vector2(320f, 30f), 14f, NeonTheme.Text, bold: true);
        banner.SetActive(false);
        presenter.banner = banner;

        var card = UiFactory.Stretch(host, canvas, "HouseAdCard");
        UiFactory.Fill(card, NeonTheme.Night, catchesPointer: true);
        UiFactory.Label(host, card, "Sponsor", "HOUSE AD  ·  ORBITREK", new Vector2(-84f, -292f), new Vector2(170f, 20f), 11f, NeonTheme.SoftText, bold: true, TextAnchor.MiddleLeft);
        var close = UiFactory.ButtonWith(host, card, "CloseButton", "Close", new Vector2(98f, -292f), new Vector2(156f, 34f), NeonTheme.Secondary, presenter.Close);
        presenter.closeButton = close;
        presenter.closeCaption = close.SceneObject.Find("Caption")?.GetComponent<Text>();

        // The game's own look: the neon wall with an orange and a cyan ball climbing it.
        var art = UiFactory.Element(host, card, "Art", new Vector2(0f, -140f), new Vector2(300f, 230f));
        var glow = UiFactory.Fill(art, NeonTheme.Cyan.WithAlpha(0.07f), ImageShape.RoundedRectangle);
        glow.CornerRadius = 24f;
        var wall = UiFactory.Element(host, art, "Wall", Vector2.Zero, new Vector2(18f, 210f));
        UiFactory.Fill(wall, NeonTheme.Cyan, ImageShape.RoundedRectangle).CornerRadius = 9f;
        var left = UiFactory.Element(host, art, "Orange", new Vector2(-30f, 40f), new Vector2(34f, 34f));
        UiFactory.Fill(left, Color.FromHex("#FF8A1F"), ImageShape.Circle);
        var right = UiFactory.Element(host, art, "Cyan", new Vector2(30f, -50f), new Vector2(34f, 34f));
        UiFactory.Fill(right, Color.FromHex("#38C8FF"), ImageShape.Circle);
        for (var i = 0; i < 3; i++)
        {
            // Even indexes go left of the wall and odd ones right, 70 apart: (-46, -80), (46,
            // -10), (-46, 60).
            var spike = UiFactory.Element(host, art, "Obstacle" + i, new Vector2(i % 2 == 0 ? -46f : 46f, -80f + i * 70f), new Vector2(44f, 10f));
            UiFactory.Fill(spike, NeonTheme.Magenta, ImageShape.RoundedRectangle).CornerRadius = 5f;
        }

        presenter.kicker = UiFactory.Label(host, card, "Kicker", "", new Vector2(0f, 10f), new Vector2(300f, 22f), 15f, NeonTheme.Gold, bold: true);
        presenter.headline = UiFactory.Label(host, card, "Headline", "", new Vector2(0f, 50f), new Vector2(320f, 50f), 40f, NeonTheme.Text, bold: true);
        presenter.body = UiFactory.Label(host, card, "Body", "", new Vector2(0f, 112f), new Vector2(290f, 66f), 16f, NeonTheme.SoftText);
        var accent = UiFactory.Element(host, card, "Accent", new Vector2(0f, 80f), new Vector2(120f, 3f));
        presenter.accent = UiFactory.Fill(accent, NeonTheme.Gold);

        var track = UiFactory.Element(host, card, "Progress", new Vector2(0f, 190f), new Vector2(260f, 10f));
        UiFactory.Fill(track, NeonTheme.Secondary, ImageShape.RoundedRectangle).CornerRadius = 5f;
        // The fill is as large as its track and is revealed through FillAmount rather than
        // resized; it starts at 0, an empty bar.
        var fill = UiFactory.Element(host, track, "Fill", Vector2.Zero, new Vector2(260f, 10f));
        var bar = UiFactory.Fill(fill, NeonTheme.Cyan, ImageShape.RoundedRectangle);
        bar.CornerRadius = 5f;
        bar.FillMethod = ImageFillMethod.Horizontal;
        bar.FillAmount = 0f;
        presenter.progress = bar;
        presenter.countdown = UiFactory.Label(host, card, "Countdown", "", new Vector2(0f, 218f), new Vector2(300f, 26f), 17f, NeonTheme.Text, bold: true);
        UiFactory.Label(host, card, "Hint", "Pick it in the menu after your run", new Vector2(0f, 262f), new Vector2(300f, 20f), 12f, NeonTheme.SoftText);
        card.AddComponent<Animator>().AddState(Clips.PopIn("Show"));
        // The state name must match the one given to the Animator on the line above.
        card.AddComponent<StateOnEnable>().state = "Show";
        card.SetActive(false);
        presenter.card = card;
        return presenter;
    }

    private static TestStoreDialog BuildStoreDialog(GameHost host, SceneObject canvas)
    {
        var dialog = canvas.AddComponent<TestStoreDialog>();
        // Two objects come back: the contents go on the panel, while root, the whole dialog, is
        // what the presenter keeps and the keyboard focus is scoped to.
        var panel = UiFactory.Dialog(host, canvas, "TestStoreDialog", TestStoreDialog.Title, new Vector2(300f, 350f), NeonTheme.Gold, out var root);
        dialog.dialog = root;
        dialog.storeTitle = panel.Find("Title")?.GetComponent<Text>();
        var warning = UiFactory.Element(host, panel, "NoPaymentBand", new Vector2(0f, -82f), new Vector2(270f, 48f));
        UiFactory.Fill(warning, NeonTheme.Gold.WithAlpha(0.14f), ImageShape.RoundedRectangle).CornerRadius = 10f;
        UiFactory.Label(host, warning, "NoPayment", TestStoreDialog.NoPayment, Vector2.Zero, new Vector2(256f, 44f), 14f, NeonTheme.Gold, bold: true);
        dialog.productText = UiFactory.Label(host, panel, "Product", "", new Vector2(0f, -20f), new Vector2(270f, 40f), 28f, NeonTheme.Text, bold: true);
        dialog.priceText = UiFactory.Label(host, panel, "Price", "", new Vector2(0f, 18f), new Vector2(270f, 24f), 15f, NeonTheme.SoftText);
        UiFactory.ButtonWith(host, panel, "ConfirmButton", "Confirm", new Vector2(0f, 76f), new Vector2(240f, 48f), NeonTheme.Primary, dialog.Buy);
        UiFactory.ButtonWith(host, panel, "CancelButton", "Cancel", new Vector2(0f, 136f), new Vector2(240f, 44f), NeonTheme.Secondary, dialog.Cancel);
        return dialog;
    }

    private static NotificationToast BuildToast(GameHost host, SceneObject canvas)
    {
        var toast = canvas.AddComponent<NotificationToast>();
        var root = UiFactory.Anchored(host, canvas, "NotificationToast", new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(330f, 76f));
        UiFactory.Fill(root, NeonTheme.PanelEdge, ImageShape.RoundedRectangle).CornerRadius = 16f;
        // The face is 4 smaller than the root in both directions and centred on it, so the root's
        // colour shows as a border 2 wide; the corner radius drops from 16 to 14 to follow it.
        var face = UiFactory.Element(host, root, "Face", Vector2.Zero, new Vector2(326f, 72f));
        UiFactory.Fill(face, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 14f;
        toast.title = UiFactory.Label(host, root, "Title", "", new Vector2(0f, -18f), new Vector2(300f, 22f), 16f, NeonTheme.Cyan, bold: true, TextAnchor.MiddleLeft);
        toast.text = UiFactory.Label(host, root, "Text", "", new Vector2(0f, 12f), new Vector2(300f, 36f), 13f, NeonTheme.Text, alignment: TextAnchor.MiddleLeft);
        // Starts hidden; the presenter holds the root in its toast field to show it later.
        root.SetActive(false);
        toast.toast = root;
        return toast;
    }
}
