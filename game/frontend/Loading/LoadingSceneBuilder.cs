/*
 * Builds the object tree of the loading scene in code and hands its parts to one LoadingScript,
 * which does the work at run time. Register puts a builder in the host under the scene's index;
 * Build then makes the canvas, the script, the bar, the account panel and the two forms. The
 * helpers for these write their widgets into the script's public fields and arrays, and the
 * buttons call back into the script's methods. Later steps of Build find panels by path and read
 * those fields, so they need the helpers to have run first. The account panel, the update panel
 * and the forms start hidden, and the script or its animation clips show them.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Ui;
using Orbitrek.Game.Ui.Backdrop;

namespace Orbitrek.Game.Frontend.Loading;

/// <summary>
/// Scene 0, the loading scene: the title look with the progress bar and the version line; after loading the
/// account panel (log in, register, play as a guest) or the update panel, the two account forms, and a loading
/// screen shown while the menu opens.
/// </summary>
public sealed class LoadingSceneBuilder : ISceneBuilder
{
    public const int SceneIndex = SceneIndices.Loading;


    /// <summary>
    /// Null means this launch has a backend. The one value decides both whether Build creates the
    /// session owner and whether the script goes straight on as a guest.
    /// </summary>
    private readonly string? _offlineReason;

    /// <param name="offlineReason">Set when this launch has no backend at all; the scene then creates no session owner.</param>
    public LoadingSceneBuilder(string? offlineReason = null) => _offlineReason = offlineReason;

    public string Name => "Loading";

    /// <summary>
    /// Only stores a builder holding the reason under SceneIndex; the scene's objects are made in
    /// Build.
    /// </summary>
    public static void Register(GameHost host, string? offlineReason = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.RegisterScene(SceneIndex, new LoadingSceneBuilder(offlineReason));
    }

    /// <summary>
    /// The order matters: the script must exist before the helpers fill it, and the panels and
    /// forms must exist before the notice and the keyboard scopes look them up.
    /// </summary>
    public void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (_offlineReason is null)
        {
            // The script's Start reads NetworkManager.Client, and without a client only the guest
            // choice works. With an offline reason Start takes the guest choice and returns before
            // it looks for a client, so nothing is created here.
            NetworkManagerSetup.Create(host);
        }

        var canvas = TitleBackdrop.Build(host, "CLIMB THE WALL  -  TAP LEFT OR RIGHT", showKeysHint: false);
        var script = host.CreateObject("LoadingScript").AddComponent<LoadingScript>();
        script.offlineReason = _offlineReason;

        BuildBar(host, canvas, script);
        BuildAccountPanel(host, canvas, script);
        // The form's root object is kept because the script shows and hides the form as a whole,
        // one second after the account panel starts to leave and again on Back.
        script.LoginSystem = BuildLoginForm(host, canvas, script);
        script.RegisterSystem = BuildRegisterForm(host, canvas, script);

        script.messageTxt = BackedLabel(host, canvas, "MessageTxt", "", new Vector2(0f, -124f), new Vector2(324f, 44f), 15f, NeonTheme.Gold);
        // The text sits on the same object as its backing, so this hides both. ShowMessage sets
        // the text and turns the object on, and Back turns it off.
        script.messageTxt.SceneObject.SetActive(false);
        script.gameVersionText = BackedLabel(host, canvas, "GameVersionText", "Version: " + Identifiers.appVersion, new Vector2(0f, -212f), new Vector2(110f, 20f), 11f, NeonTheme.SoftText);

        // Above the account buttons, and in their keyboard scope, so it shows and hides with them.
        var notice = UiFactory.Element(host, canvas.Find("AuthenticationSystem/ButtonsPanel")!, "OfflineNotice", new Vector2(0f, -168f), new Vector2(320f, 76f));
        UiFactory.Fill(notice, NeonTheme.Night.WithAlpha(0.9f), ImageShape.RoundedRectangle).CornerRadius = 16f;
        script.offlineText = UiFactory.Label(host, notice, "OfflineText", "", new Vector2(0f, -18f), new Vector2(300f, 32f), 13f, NeonTheme.Magenta, bold: true);
        // Retry hides the notice only when the network manager reports that a new attempt began;
        // otherwise the notice stays up.
        NeonButton.Create(host, notice, "RetryButton", "RETRY", new Vector2(0f, 16f), new Vector2(130f, 30f), NeonTheme.Cyan, script.Retry);
        // The script's Update turns it on once loading is done, a reason for being offline is
        // known and the client isn't connected. It fills in the reason at that moment, which is
        // why the label starts empty.
        notice.SetActive(false);
        script.offlineNotice = notice;

        // The keyboard moves within the panel on show: Tab and the arrows, Enter presses or starts typing, Escape goes back.
        KeyboardFocusSetup.Attach(host, canvas);
        // The script's ShowContinue shows either CONTINUE or LOG IN, depending on the same
        // remembered name, so the keyboard must start on the one that will be visible.
        var remembered = RememberedLogin.UserName(host).Length > 0;
        KeyboardFocusSetup.Scope(canvas.Find("AuthenticationSystem/ButtonsPanel"), null, remembered ? script.continueButton : script.buttons[0]);
        // Entry 3 is the one button EnterUpdatePanel leaves interactable; it turns the others off.
        KeyboardFocusSetup.Scope(canvas.Find("AuthenticationSystem/UpdatePanel"), null, script.buttons[3]);
        // Escape runs the same Back(1) as the form's BACK button, so it too does nothing while a
        // login is pending.
        KeyboardFocusSetup.Scope(script.LoginSystem, () => script.Back(1), script.loginInput[0]);
        KeyboardFocusSetup.Scope(script.RegisterSystem, () => script.Back(2), script.registerInput[0]);

        LinkNoticeBuilder.Build(host, canvas);

        var loading = UiFactory.Stretch(host, canvas, "LoadingScreen");
        // Stretched over the canvas and catching the pointer, so presses don't reach the buttons
        // below while the menu opens.
        UiFactory.Fill(loading, NeonTheme.Night.WithAlpha(0.92f), catchesPointer: true);
        UiFactory.Label(host, loading, "LoadingText", "LOADING...", Vector2.Zero, new Vector2(300f, 40f), 24f, NeonTheme.Cyan, bold: true);
        loading.SetActive(false);
        // The script turns it on just before OpenMenu, after the guest choice, a confirmed form or
        // a remembered login.
        script.LoadingScreen = loading;
    }

    /// <summary>A label on a dark rounded backing of its own, so it reads over the bright wall.</summary>
    private static Text BackedLabel(GameHost host, SceneObject parent, string name, string value, Vector2 offset, Vector2 size, float fontSize, Color colour)
    {
        var obj = UiFactory.Element(host, parent, name, offset, size);
        UiFactory.Fill(obj, NeonTheme.Night.WithAlpha(0.88f), ImageShape.RoundedRectangle).CornerRadius = size.Y * 0.5f;
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Bold = true;
        return text;
    }

    /// <summary>
    /// The slider and its animator both sit on the outer panel. The script relies on that: it finds
    /// the animator through the slider, and hiding the slider's object removes the whole bar with
    /// its labels.
    /// </summary>
    private static void BuildBar(GameHost host, SceneObject canvas, LoadingScript script)
    {
        var panel = UiFactory.Element(host, canvas, "Slider", new Vector2(0f, 40f), new Vector2(300f, 96f));
        var back = UiFactory.Fill(panel, NeonTheme.Night.WithAlpha(0.96f), ImageShape.RoundedRectangle);
        back.CornerRadius = 18f;
        UiFactory.Label(host, panel, "LoadingLabel", "LOADING", new Vector2(0f, -26f), new Vector2(280f, 22f), 15f, NeonTheme.Text, bold: true);

        var glow = UiFactory.Element(host, panel, "Glow", Vector2.Zero, new Vector2(252f, 22f));
        UiFactory.Fill(glow, NeonTheme.Cyan.WithAlpha(0.14f), ImageShape.RoundedRectangle).CornerRadius = 11f;
        var track = UiFactory.Element(host, panel, "Track", Vector2.Zero, new Vector2(240f, 12f));
        UiFactory.Fill(track, NeonTheme.Secondary, ImageShape.RoundedRectangle).CornerRadius = 6f;
        // As large as the track, because progress shows through the fill amount and not through
        // the size: an amount of 0.3 shows 72 of the 240 units.
        var fillObject = UiFactory.Element(host, track, "Fill", Vector2.Zero, new Vector2(240f, 12f));
        var fill = UiFactory.Fill(fillObject, NeonTheme.Cyan, ImageShape.RoundedRectangle);
        fill.CornerRadius = 6f;
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.FillAmount = 0f;

        var slider = panel.AddComponent<Slider>();
        // The player can't drag it; the script alone sets the value.
        slider.Interactable = false;
        // Only shows progress: without the disabled tint's half alpha, so the wall behind doesn't shine through the figure.
        slider.DisabledTint = Color.White;
        slider.Fill = fill;
        slider.MinValue = 0f;
        // The range matches the whole percentages SetProgress passes. FixedUpdate rounds its timer
        // half to even and caps it at 100, so 37.5 gives 38 here and "38%" in the text.
        slider.MaxValue = 100f;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(0f);
        // FixedUpdate plays "Slider_out" by this name when the bar is full. The clip swells to
        // 1.04 and shrinks to 0.9 within 0.6 seconds, which fits in the one second the script
        // waits before it hides the bar.
        panel.AddComponent<Animator>()
            .AddState(new AnimationClip("Idle"))
            .AddState(new AnimationClip("Slider_out").AddScale("", (0f, Vector2.One), (0.25f, new Vector2(1.04f)), (0.6f, new Vector2(0.9f, 0.9f))));
        script.slider = slider;
        script.procentageText = UiFactory.Label(host, panel, "ProcentageText", "0%", new Vector2(0f, 24f), new Vector2(120f, 20f), 14f, NeonTheme.Cyan, bold: true);
    }

    /// <summary>
    /// Fills the script's buttons array by fixed position: 0 log in, 1 register, 2 guest, 3 update.
    /// ShowContinue hides entry 0 and EnterUpdatePanel enables entry 3, so the numbers must stay as
    /// they are. Both panels are children of the animated object, and the clips address them by
    /// name.
    /// </summary>
    private static void BuildAccountPanel(GameHost host, SceneObject canvas, LoadingScript script)
    {
        // The stars must stay child 0 of this object, since FixedUpdate turns GetChild(0); create
        // nothing under it before them.
        var system = UiFactory.Stretch(host, canvas, "AuthenticationSystem");
        // The first child is the star field that turns slowly once loading is done.
        var stars = UiFactory.Element(host, system, "Stars", new Vector2(0f, 120f), new Vector2(300f, 300f));
        // The fixed seed gives the same star field at each build of the scene. Each star takes
        // four numbers in the order size, x, y, alpha, so one more draw in the loop would move the
        // stars after it.
        var random = new Random(37);
        for (var i = 0; i < 26; i++)
        {
            // Sizes run from 2 to just under 5, and positions reach up to 150 to either side of
            // the middle, which fits the 300 by 300 field.
            var size = 2f + (float)random.NextDouble() * 3f;
            var at = new Vector2(((float)random.NextDouble() - 0.5f) * 300f, ((float)random.NextDouble() - 0.5f) * 300f);
            var star = UiFactory.Element(host, stars, "Star" + i, at, new Vector2(size));
            // Each third star is cyan, starting with star 0: 9 of the 26. Alpha runs from 0.35 to
            // just under 0.75.
            UiFactory.Fill(star, (i % 3 == 0 ? NeonTheme.Cyan : NeonTheme.Text).WithAlpha(0.35f + ((float)random.NextDouble() * 0.4f)), ImageShape.Circle);
        }

        var panel = UiFactory.Element(host, system, "ButtonsPanel", new Vector2(0f, 128f), new Vector2(300f, 236f));
        var back = UiFactory.Fill(panel, NeonTheme.Panel.WithAlpha(0.9f), ImageShape.RoundedRectangle);
        back.CornerRadius = 22f;
        UiFactory.Label(host, panel, "Title", "PLAY ONLINE OR AS A GUEST", new Vector2(0f, -92f), new Vector2(280f, 22f), 14f, NeonTheme.SoftText, bold: true);
        script.buttons[0] = NeonButton.Create(host, panel, "LoginButton", "LOG IN", new Vector2(0f, -46f), new Vector2(240f, 44f), NeonTheme.Cyan, script.Login);
        script.buttons[1] = NeonButton.Create(host, panel, "RegisterButton", "REGISTER", new Vector2(0f, 10f), new Vector2(240f, 44f), NeonTheme.Green, script.Register);
        script.buttons[2] = NeonButton.Create(host, panel, "GuestButton", "PLAY AS GUEST", new Vector2(0f, 66f), new Vector2(240f, 44f), NeonTheme.Gold, script.PlayAsGuest);
        // Shares its place with "NOT YOU?" below; ShowContinue shows one or the other. The object
        // is kept, not the text, because only its visibility changes.
        script.guestHint = UiFactory.Label(host, panel, "GuestHint", "Guests play everything offline", new Vector2(0f, 100f), new Vector2(280f, 16f), 11f, NeonTheme.SoftText).SceneObject;
        // In LOG IN's place while a login is remembered; "Not you?" below the buttons leads to the login form.
        script.continueButton = NeonButton.Create(host, panel, "ContinueButton", "CONTINUE", new Vector2(0f, -46f), new Vector2(240f, 44f), NeonTheme.Cyan, script.ContinueAsRemembered);
        script.continueButton.SceneObject.SetActive(false);
        script.notYouButton = StoreUi.Outline(host, panel, "NotYouButton", "NOT YOU? LOG IN", new Vector2(0f, 101f), new Vector2(180f, 24f), NeonTheme.SoftText, script.NotYou, fontSize: 11f);
        script.notYouButton.SceneObject.SetActive(false);
        // The script doesn't activate this panel itself; the Active tracks of the clips below do.
        panel.SetActive(false);

        var update = UiFactory.Element(host, system, "UpdatePanel", new Vector2(0f, 128f), new Vector2(300f, 200f));
        var updateBack = UiFactory.Fill(update, NeonTheme.Panel.WithAlpha(0.92f), ImageShape.RoundedRectangle);
        updateBack.CornerRadius = 22f;
        UiFactory.Label(host, update, "Title", "UPDATE NEEDED", new Vector2(0f, -66f), new Vector2(280f, 28f), 20f, NeonTheme.Magenta, bold: true);
        UiFactory.Label(host, update, "Message", Identifiers.HasGamePage
                ? "A newer version of Orbitrek is needed to play online and offline. Get it from the store page."
                : "A newer version of Orbitrek is needed to play online and offline. Get it where you got this one.",
            new Vector2(0f, -10f), new Vector2(260f, 64f), 13f, NeonTheme.Text);
        script.buttons[3] = NeonButton.Create(host, update, "UpdateButton", "UPDATE", new Vector2(0f, 60f), new Vector2(200f, 44f), NeonTheme.Magenta, script.UpdateGame);
        // A build without a store page has nowhere to send the player.
        script.buttons[3].SceneObject.SetActive(Identifiers.HasGamePage);
        update.SetActive(false);

        // The clip names must match the strings LoadingScript plays, and the track paths are the
        // names of this object's children; renaming either needs the other changed too.
        var animator = system.AddComponent<Animator>();
        animator.AddState(new AnimationClip("Idle"));
        // Played once after loading when no update is needed. It also keeps the update panel off,
        // so the two never show together at this point.
        animator.AddState(new AnimationClip("Authentication_in")
            .Add("ButtonsPanel", AnimatedProperty.Active, new Keyframe(0f, 1f))
            .Add("UpdatePanel", AnimatedProperty.Active, new Keyframe(0f, 0f))
            .AddScale("ButtonsPanel", (0f, new Vector2(0.85f)), (0.15f, new Vector2(1.03f)), (0.25f, Vector2.One)));
        // The panel shrinks for 0.3 seconds and only then goes inactive, so the player sees it
        // leave. The form follows when ExitButtonsPanel has waited its full second.
        animator.AddState(new AnimationClip("Authentication_out")
            .AddScale("ButtonsPanel", (0f, Vector2.One), (0.3f, new Vector2(0.85f)))
            .Add("ButtonsPanel", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(0.3f, 0f)));
        animator.AddState(new AnimationClip("Authentication_Update")
            .Add("ButtonsPanel", AnimatedProperty.Active, new Keyframe(0f, 0f))
            .Add("UpdatePanel", AnimatedProperty.Active, new Keyframe(0f, 1f))
            .AddScale("UpdatePanel", (0f, new Vector2(0.85f)), (0.15f, new Vector2(1.03f)), (0.25f, Vector2.One)));
        // Played when the player comes back from a form. It needs no track for the update panel,
        // since the forms are reached from the account panel.
        animator.AddState(new AnimationClip("AuthenticationMenu_in")
            .Add("ButtonsPanel", AnimatedProperty.Active, new Keyframe(0f, 1f))
            .AddScale("ButtonsPanel", (0f, new Vector2(0.85f)), (0.15f, new Vector2(1.03f)), (0.25f, Vector2.One)));
        script.AuthenticationSystem = animator;
    }

    /// <summary>
    /// The script reads the inputs by position: 0 the user name, 1 the password. Both limits come
    /// from AccountInput, so the fields and the check before sending agree.
    /// </summary>
    private static SceneObject BuildLoginForm(GameHost host, SceneObject canvas, LoadingScript script)
    {
        var form = FormWidgets.Form(host, canvas, "LoginSystem", "LOG IN", NeonTheme.Cyan);
        script.loginInput[0] = FormWidgets.Input(host, form, "UserNameInput", "USER NAME", "Your user name", new Vector2(0f, -72f), AccountInput.MaxUserNameLength, password: false);
        script.loginInput[1] = FormWidgets.Input(host, form, "PasswordInput", "PASSWORD", "Your password", new Vector2(0f, -6f), AccountInput.MaxPasswordLength, password: true);
        var remembered = UiFactory.Label(host, form, "RememberedText", "", new Vector2(0f, 36f), new Vector2(280f, 16f), 11f, NeonTheme.SoftText);
        // Stays hidden unless Start finds a remembered login; ShowRemembered then writes the name
        // and shows it.
        remembered.SceneObject.SetActive(false);
        script.rememberedText = remembered;
        // The state number is one more than the button's position: Confirm(1) disables
        // confirmButton[0] while the login runs. The button and the number must change together.
        script.confirmButton[0] = NeonButton.Create(host, form, "ConfirmButton", "LOG IN", new Vector2(0f, 80f), new Vector2(240f, 44f), NeonTheme.Cyan, () => script.Confirm(1));
        NeonButton.Create(host, form, "BackButton", "BACK", new Vector2(0f, 134f), new Vector2(140f, 34f), NeonTheme.SoftText, () => script.Back(1));
        form.SetActive(false);
        return form;
    }

    /// <summary>
    /// Same pattern as the login form, with state 2. Input 2 is the repeated password, which the
    /// script passes as the last argument of the confirm.
    /// </summary>
    private static SceneObject BuildRegisterForm(GameHost host, SceneObject canvas, LoadingScript script)
    {
        var form = FormWidgets.Form(host, canvas, "RegisterSystem", "REGISTER", NeonTheme.Green);
        script.registerInput[0] = FormWidgets.Input(host, form, "UserNameInput", "USER NAME", "Choose a user name", new Vector2(0f, -80f), AccountInput.MaxUserNameLength, password: false);
        script.registerInput[1] = FormWidgets.Input(host, form, "PasswordInput", "PASSWORD", "Choose a password", new Vector2(0f, -22f), AccountInput.MaxPasswordLength, password: true);
        script.registerInput[2] = FormWidgets.Input(host, form, "RepeatInput", "PASSWORD AGAIN", "Type it again", new Vector2(0f, 36f), AccountInput.MaxPasswordLength, password: true);
        // Confirm(2) finds this button as confirmButton[2 - 1], disables it for the time of the
        // request and enables it again if the menu doesn't open.
        script.confirmButton[1] = NeonButton.Create(host, form, "ConfirmButton", "CREATE ACCOUNT", new Vector2(0f, 92f), new Vector2(240f, 44f), NeonTheme.Green, () => script.Confirm(2));
        NeonButton.Create(host, form, "BackButton", "BACK", new Vector2(0f, 142f), new Vector2(140f, 30f), NeonTheme.SoftText, () => script.Back(2));
        form.SetActive(false);
        return form;
    }
}
