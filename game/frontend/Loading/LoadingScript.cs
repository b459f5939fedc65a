using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Account;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Quillmark.Client.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;
using Quillmark.Plugins.CloudStorage.Client;

namespace Orbitrek.Game.Frontend.Loading;

/// <summary>
/// Scene 0: a progress bar fills while the session owner connects and the version document is read; then the
/// update panel (the installed version is older than the lowest one the backend lets play) or the account panel:
/// log in, register, or play as a guest. A login, a registration or the guest choice opens the menu.
/// </summary>
public sealed class LoadingScript : Component
{
    public const int MenuScene = SceneIndices.Menu;
    public const string NoInternet = AccountEntry.NoInternet;
    public const string NoAnswer = AccountEntry.NoAnswer;
    public const string Unreachable = AccountEntry.Unreachable;
    public const string RememberedExpired = AccountEntry.RememberedExpired;
    public const string BothEmptyForRemembered = AccountEntry.BothEmptyForRemembered;

    /// <summary>Shown in the password field when a login is remembered: a fixed mask that tells nothing of the password.</summary>
    public const string RememberedMask = "••••••••";

    /// <summary>
    /// Same length as the wait in ExitButtonsPanel, so the guard against a second press lasts until
    /// the chosen form appears.
    /// </summary>
    private const float PanelChangeSeconds = 1f;

    /// <summary>
    /// Time for the bar to run from 0 to 100: at 10 the timer gains 10 points a second. It is a
    /// divisor, so it must be above zero.
    /// </summary>
    public float lengthInSeconds = 10f;
    public float starsRotatingSpeed = 2f;

    /// <summary>Set when this launch has no backend at all (started offline); the player goes on as a guest at once.</summary>
    public string? offlineReason;

    /// <summary>
    /// Progress in percent, not seconds. Update may push it to 100 to end the bar early.
    /// </summary>
    public float timer;
    public bool done;
    public bool transitioning;
    /// <summary>
    /// Stays false unless a version check proves the installed version too old, so a failed or
    /// missing answer lets the player in.
    /// </summary>
    public bool updateRequiered;
    public IClient? client;
    /// <summary>
    /// Null until OnConnectedClient has run with both factories present; TryConfirmAsync tests it
    /// before it sends anything.
    /// </summary>
    public IAuthenticationService? service;
    public IStorageService? storageService;

    public Animator? AuthenticationSystem;
    public SceneObject? LoginSystem;
    public SceneObject? RegisterSystem;
    public SceneObject? LoadingScreen;
    public Slider? slider;
    public Text? procentageText;
    public Text? messageTxt;
    public Text? gameVersionText;

    /// <summary>Shown after loading while the game server can't be reached: the reason and a retry button.</summary>
    public SceneObject? offlineNotice;
    public Text? offlineText;

    /// <summary>Says which remembered player an empty login form logs in as.</summary>
    public Text? rememberedText;

    public InputField[] loginInput = new InputField[2];
    public InputField[] registerInput = new InputField[3];
    public Button[] confirmButton = new Button[2];

    /// <summary>The account panel's buttons: log in, register, guest, and entry 3 the update button.</summary>
    public Button[] buttons = new Button[4];

    /// <summary>With a remembered login: one press logs in as that player; "Not you?" leads to the forms instead.</summary>
    public Button? continueButton;
    public Button? notYouButton;
    public SceneObject? guestHint;

    /// <summary>
    /// True from the press on a confirm button until EndPending. It also blocks Back, so a form
    /// can't close under a request that is still running.
    /// </summary>
    private bool _pending;
    /// <summary>
    /// The reason seen on the last frame, kept so that Update logs a change once and not on every
    /// frame.
    /// </summary>
    private string? _unavailable;

    /// <summary>The version check in progress or last finished, for whoever must wait for it.</summary>
    public Task? versionCheck;

    /// <summary>The confirm in progress or last finished.</summary>
    public Task? confirming;

    protected override void Start()
    {
        SettingsStore.SetInt(Identifiers.activeScene, 0);
        if (gameVersionText is not null)
        {
            gameVersionText.Value = "Version: " + Identifiers.appVersion;
        }

        // Nothing may be pressed while the bar runs; EnterButtonsPanel or EnterUpdatePanel turns
        // on what its panel needs.
        SetButtons(false);
        // MenuManager multiplies this counter by its prompt period and compares it with the time
        // since the start, so it begins at 1 again with each launch.
        SettingsStore.SetInt(Identifiers.timeCounter, 1);
        if (offlineReason is not null)
        {
            // No backend this launch: nothing to wait for, so the guest choice is taken at once.
            Log.Line("Playing offline: " + offlineReason);
            PlayAsGuest();
            return;
        }

        client = NetworkManager.Client;
        if (client is null)
        {
            Log.Line("Network manager not found, only the guest choice works");
        }
        else
        {
            // Subscribed before IsConnected is read, so a connection made between the two steps is
            // not missed. The handler may then run twice, which its check of versionCheck allows
            // for.
            client.OnConnected += OnConnectedClient;
            if (client.IsConnected)
            {
                OnConnectedClient();
            }
        }

        ShowRemembered();
    }

    protected override void OnDestroy()
    {
        if (client is not null)
        {
            // The client comes from NetworkManager and may outlive this scene; without this it
            // would keep calling a destroyed component.
            client.OnConnected -= OnConnectedClient;
        }
    }

    protected override void Update()
    {
        var unavailable = NetworkManager.instance?.unavailableReason;
        if (unavailable != _unavailable)
        {
            _unavailable = unavailable;
            if (unavailable is not null)
            {
                Log.Line("Offline: " + unavailable);
            }
        }

        // 100 fails the "timer <= 99" test in FixedUpdate, so its next step takes the finishing
        // branch.
        if (!done && unavailable is not null && timer < 100f)
        {
            // Refused at once: there is nothing left to wait for, so the bar ends now.
            timer = 100f;
        }

        // Waits for done so the notice doesn't cover the running bar, and drops again by itself
        // once the client is connected.
        var show = done && unavailable is not null && client is { IsConnected: false };
        if (offlineNotice is not null && offlineNotice.ActiveSelf != show)
        {
            // Written only when the visibility flips, which spares building the text on every
            // frame.
            if (offlineText is not null)
            {
                offlineText.Value = "Offline: " + unavailable;
            }

            offlineNotice.SetActive(show);
        }
    }

    /// <summary>The offline notice's retry: connects again on the same client without restarting the game.</summary>
    public void Retry()
    {
        // A missing manager gives null and a refused retry gives false; both leave the notice up.
        // After a true, Update shows it again if the reason still stands and the client is not
        // connected.
        if (NetworkManager.instance?.Retry() == true)
        {
            offlineNotice?.SetActive(false);
        }
    }

    protected override void FixedUpdate()
    {
        if (!done)
        {
            // Once timer is above 99 the bar counts as full. With a step of 0.02 s and a length of
            // 10 s each pass adds 0.2 points, so loading takes about 9.9 seconds.
            if (timer <= 99f)
            {
                timer += Time.DeltaTime * 100f / lengthInSeconds;
                var shown = (int)Math.Round(timer, MidpointRounding.ToEven);
                // A long step can overshoot: 98 plus 4 points gives 102, which is shown as 100.
                SetProgress(Math.Min(shown, 100));
            }
            else
            {
                // Set before the panel is chosen, so this branch runs once and IsUpdateRequiered
                // stops changing the flag from here on.
                done = true;
                SetProgress(100);
                slider?.GetComponent<Animator>()?.Play("Slider_out");
                StartSequence(updateRequiered ? EnterUpdatePanel() : EnterButtonsPanel());
            }

            return;
        }

        // The stars, the first child of the panel, turn only after loading, because the branch
        // above returns until done is set.
        if (AuthenticationSystem is not null && AuthenticationSystem.SceneObject.ChildCount > 0)
        {
            var stars = AuthenticationSystem.SceneObject.GetChild(0).Transform;
            stars.LocalRotation += starsRotatingSpeed * Time.DeltaTime;
        }
    }

    public void OnConnectedClient()
    {
        // Without the factories or a client no service is made, and the log-in and register forms
        // can only answer with a message while the guest choice still works.
        if (NetworkManager.AuthFactory is not { } auth || NetworkManager.CloudFactory is not { } cloud || client is null)
        {
            return;
        }

        // Only a check still running stops a second one. After it has finished, a reconnect builds
        // new services and checks again.
        if (versionCheck is { IsCompleted: false })
        {
            // Start saw the connection and its event came after: one check is enough.
            return;
        }

        service = auth.Create(client);
        // Must be set before the next line, since IsUpdateRequiered uses storageService without a
        // null test.
        storageService = cloud.Create(client);
        versionCheck = IsUpdateRequiered();
    }

    /// <summary>
    /// Every early return leaves updateRequiered as it was, so trouble with the backend does not
    /// lock the player out. With "1.37" installed, a lowest version of "1.38" sets the flag, while
    /// "1.37.0" counts as equal and does not.
    /// </summary>
    public async Task IsUpdateRequiered()
    {
        OperationResult<Document<AppVersion>> result;
        try
        {
            result = await storageService!.Collection("core").Document("version").Get<AppVersion>();
        }
        catch (Exception e)
        {
            // Caught here because OnConnectedClient does not await the task; otherwise the failure
            // would go unseen.
            Log.Error("Version check failed: " + e.Message);
            return;
        }

        var lowest = result.Data?.Data?.number;
        if (!result.IsSuccessful || lowest is null)
        {
            Log.Line("Version check: no version document (" + (result.Message ?? "no message") + ")");
            return;
        }

        var required = GameVersion.IsUpdateRequired(Identifiers.appVersion, lowest);
        // Null means that one of the two texts did not parse, such as "1.x"; the player may then
        // go on.
        if (required is null)
        {
            Log.Error("Version check: the version document holds no version number: " + lowest);
            return;
        }

        if (done)
        {
            // The panel is already chosen; an answer this late changes nothing in this launch.
            Log.Line("Version check answered after loading: " + lowest);
            return;
        }

        updateRequiered = required.Value;
        Log.Line(updateRequiered
            ? "Version check: version " + lowest + " or later is needed to play, this is " + Identifiers.appVersion
            : "Version " + Identifiers.appVersion + " may play (lowest playable: " + lowest + ")");
    }

    /// <summary>
    /// The number passed here picks the form in ExitButtonsPanel and, less one, the entry of
    /// confirmButton.
    /// </summary>
    public void Login() => OpenForm(1);

    public void Register() => OpenForm(2);

    public void PlayAsGuest()
    {
        SettingsStore.SetInt(Identifiers.guest, 1);
        SettingsStore.DeleteKey(Identifiers.player1name);
        SettingsStore.Save();
        SetButtons(false);
        LoadingScreen?.SetActive(true);
        OpenMenu();
    }

    public void Back(int state)
    {
        // While a confirm waits for its answer the form must stay, because the result is shown on
        // it.
        if (_pending)
        {
            return;
        }

        messageTxt?.SceneObject.SetActive(false);
        switch (state)
        {
            case 1:
                LoginSystem?.SetActive(false);
                break;
            case 2:
                RegisterSystem?.SetActive(false);
                break;
            // Returns before EnterButtons, so a wrong number closes no form and starts no
            // animation.
            default:
                Log.Error("Bad input state");
                return;
        }

        StartSequence(EnterButtons());
    }

    public void UpdateGame()
    {
        if (Identifiers.HasGamePage)
        {
            Host.Application.OpenUrl(Identifiers.gamePage);
        }
    }

    public void Confirm(int state)
    {
        if (_pending)
        {
            return;
        }

        // Pending from the press on: a second press while the first waits (even on the credential store) does nothing.
        var confirm = state is 1 or 2 ? confirmButton[state - 1] : null;
        // Set for a wrong state too; TryConfirmAsync then returns false and EndPending clears it
        // with no button to turn on.
        _pending = true;
        if (confirm is not null)
        {
            confirm.Interactable = false;
        }

        // Not awaited, since a button press can't wait; ConfirmAsync catches the exceptions of the
        // attempt itself.
        confirming = ConfirmAsync(state, confirm);
    }

    private async Task ConfirmAsync(int state, Button? confirm)
    {
        // Stays false when the attempt throws, so the finally block frees the form. After a
        // success it is true and _pending stays set, which stops another confirm while the menu
        // loads.
        var opened = false;
        try
        {
            opened = await TryConfirmAsync(state);
        }
        catch (Exception e)
        {
            Log.Error("Confirm failed: " + e.Message);
            ShowMessage(Unreachable);
        }
        finally
        {
            if (!opened)
            {
                EndPending(confirm);
            }
        }
    }

    /// <summary>One confirm of a form; true when the player is in and the menu opens.</summary>
    private async Task<bool> TryConfirmAsync(int state)
    {
        if (state is not (1 or 2))
        {
            Log.Error("Bad input state");
            return false;
        }

        if (client is not { IsConnected: true } || service is null)
        {
            ShowMessage(NoInternet);
            return false;
        }

        var entry = new AccountEntry(Host) { service = service, progress = ShowMessage };
        var outcome = state == 1
            ? await entry.ConfirmAsync(1, loginInput[0]?.Value, loginInput[1]?.Value)
            : await entry.ConfirmAsync(2, registerInput[0]?.Value, registerInput[1]?.Value, registerInput[2]?.Value);
        if (!outcome.LoggedIn)
        {
            if (outcome.RememberedRefused)
            {
                ShowRememberedExpired();
            }
            else if (outcome.Message is not null)
            {
                ShowMessage(outcome.Message);
            }

            return false;
        }

        LoadingScreen?.SetActive(true);
        OpenMenu();
        return true;
    }

    private void ShowRememberedExpired()
    {
        ShowContinue(null);
        ShowMessage(RememberedExpired);
        rememberedText?.SceneObject.SetActive(false);
        if (loginInput[0]?.Placeholder is { } namePlaceholder)
        {
            namePlaceholder.Value = "Your user name";
        }

        if (loginInput[1]?.Placeholder is { } passwordPlaceholder)
        {
            passwordPlaceholder.Value = "Your password";
        }
    }

    private void EndPending(Button? confirm)
    {
        _pending = false;
        if (confirm is not null)
        {
            confirm.Interactable = true;
        }
    }

    private void OpenForm(int state)
    {
        // Without this, a quick press on the other button would bring up both forms after the
        // wait.
        if (transitioning)
        {
            return;
        }

        transitioning = true;
        StartSequence(ResetTransitioning());
        AuthenticationSystem?.Play("Authentication_out");
        StartSequence(ExitButtonsPanel(state));
        // Entry 0 belongs to login and entry 1 to registration.
        var confirm = confirmButton[state - 1];
        if (confirm is not null)
        {
            confirm.Interactable = true;
        }
    }

    private IEnumerator<Wait> EnterButtonsPanel()
    {
        // Gives "Slider_out", started by FixedUpdate, a second before the slider is hidden.
        yield return Wait.Seconds(1f);
        slider?.SceneObject.SetActive(false);
        AuthenticationSystem?.Play("Authentication_in");
        SetButtons(true);
    }

    private IEnumerator<Wait> EnterUpdatePanel()
    {
        yield return Wait.Seconds(1f);
        slider?.SceneObject.SetActive(false);
        AuthenticationSystem?.Play("Authentication_Update");
        // SetButtons covers the update button as well, so it must come before entry 3 is turned
        // on, not after.
        SetButtons(false);
        if (buttons.Length > 3 && buttons[3] is { } update)
        {
            update.Interactable = true;
        }
    }

    private IEnumerator<Wait> EnterButtons()
    {
        yield return Wait.NextFrame;
        AuthenticationSystem?.Play("AuthenticationMenu_in");
        SetButtons(true);
    }

    private IEnumerator<Wait> ExitButtonsPanel(int state)
    {
        // The buttons stay interactable during this wait; for the two forms it is transitioning
        // that ignores presses.
        yield return Wait.Seconds(1f);
        SetButtons(false);
        switch (state)
        {
            case 1:
                LoginSystem?.SetActive(true);
                break;
            case 2:
                RegisterSystem?.SetActive(true);
                break;
            default:
                Log.Error("Bad input state");
                break;
        }
    }

    private IEnumerator<Wait> ResetTransitioning()
    {
        yield return Wait.Seconds(PanelChangeSeconds);
        transitioning = false;
    }

    private void ShowRemembered()
    {
        var remembered = RememberedLogin.UserName(Host);
        ShowContinue(remembered);
        if (remembered.Length == 0)
        {
            return;
        }

        // The placeholders say a login is remembered; the inputs themselves stay empty.
        if (loginInput[0]?.Placeholder is { } namePlaceholder)
        {
            namePlaceholder.Value = remembered;
        }

        if (loginInput[1]?.Placeholder is { } passwordPlaceholder)
        {
            passwordPlaceholder.Value = RememberedMask;
        }

        if (rememberedText is not null)
        {
            rememberedText.Value = "Leave both empty to log in as " + remembered;
            rememberedText.SceneObject.SetActive(true);
        }
    }

    private void SetButtons(bool interactable)
    {
        foreach (var button in buttons)
        {
            if (button is not null)
            {
                button.Interactable = interactable;
            }
        }

        foreach (var button in new[] { continueButton, notYouButton })
        {
            if (button is not null)
            {
                button.Interactable = interactable;
            }
        }
    }

    /// <summary>The remembered login in one press: the same login as confirming the login form with both fields empty.</summary>
    public void ContinueAsRemembered()
    {
        if (_pending || transitioning)
        {
            return;
        }

        _pending = true;
        SetButtons(false);
        confirming = ContinueAsync();
    }

    private async Task ContinueAsync()
    {
        var opened = false;
        try
        {
            if (client is not { IsConnected: true } || service is null)
            {
                ShowMessage(NoInternet);
                return;
            }

            var outcome = await new AccountEntry(Host) { service = service, progress = ShowMessage }.ConfirmAsync(1, "", "");
            opened = outcome.LoggedIn;
            if (opened)
            {
                LoadingScreen?.SetActive(true);
                OpenMenu();
            }
            else if (outcome.RememberedRefused)
            {
                ShowRememberedExpired();
            }
            else if (outcome.Message is not null)
            {
                ShowMessage(outcome.Message);
            }
        }
        catch (Exception e)
        {
            Log.Error("Confirm failed: " + e.Message);
            ShowMessage(Unreachable);
        }
        finally
        {
            if (!opened)
            {
                _pending = false;
                SetButtons(true);
            }
        }
    }

    /// <summary>Someone else at this computer: the login form, to log in with another account.</summary>
    public void NotYou() => OpenForm(1);

    // Without a remembered login (none kept, or the server refused it) the panel offers the plain LOG IN.
    private void ShowContinue(string? remembered)
    {
        var shown = !string.IsNullOrEmpty(remembered);
        continueButton?.SceneObject.SetActive(shown);
        notYouButton?.SceneObject.SetActive(shown);
        guestHint?.SetActive(!shown);
        buttons[0]?.SceneObject.SetActive(!shown);
        if (shown && continueButton?.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } caption)
        {
            caption.Value = "CONTINUE AS " + remembered!.ToUpperInvariant();
        }
    }

    private void SetProgress(int percent)
    {
        if (procentageText is not null)
        {
            procentageText.Value = percent.ToString(CultureInfo.InvariantCulture) + "%";
        }

        if (slider is not null)
        {
            slider.Value = percent;
        }
    }

    /// <summary>
    /// Without a message label the text goes to the log, so the reason for a refusal is not lost.
    /// </summary>
    private void ShowMessage(string text)
    {
        if (messageTxt is null)
        {
            Log.Line(text);
            return;
        }

        messageTxt.Value = text;
        messageTxt.SceneObject.SetActive(true);
    }

    private void OpenMenu()
    {
        // A load already under way is left alone, so a repeated call does not ask for the menu
        // twice.
        if (!Host.IsSceneLoadPending && Host.HasScene(MenuScene))
        {
            Host.LoadScene(MenuScene);
        }
    }
}
