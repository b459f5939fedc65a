using System.Diagnostics;
using System.Runtime.InteropServices;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend;
using Orbitrek.Game.Gameplay;
using Quillmark.Client.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.CloudStorage.Client;

namespace Orbitrek.Game.Scenes.Boot;

/// <summary>
/// Drives scene 0: waits for the backend connection, reads the version document, logs the device in
/// (registering it on first use) and opens the menu; without a backend the player goes on offline as a
/// guest. Every wait shares one deadline, so the scene never hangs on the network. The backend answers
/// are awaited: they resume on the main thread, inside a frame, through the host's context.
/// </summary>
public sealed class BootController : Component
{
    /// <summary>Settings key of the id this installation logs in with; made once, on the first launch.</summary>
    public static readonly string DeviceIdKey = Identifiers.deviceId;

    public const float DeadlineSeconds = 10f;

    /// <summary>How long the offer to retry a refused connection stays up before the menu opens offline.</summary>
    public const float RetryOfferSeconds = 4f;

    // After the outcome the bar runs to its end briefly, so the last state can be read.
    private const float OutroSeconds = 0.6f;

    private readonly Stopwatch _clock = new();
    private BootStep _step = BootStep.Connecting;
    private float _outroLeft = OutroSeconds;
    private float _shownFraction;
    private string _playerName = "";

    public Text? statusText;
    public Text? percentText;
    public Image? progressFill;

    /// <summary>Shown when the backend refused at once: connects again without restarting the game.</summary>
    public SceneObject? retryButton;

    private float _offerLeft;

    /// <summary>Why there is no backend this launch (e.g. started with --offline); null when one is configured.</summary>
    public string? offlineReason;

    private enum BootStep
    {
        Connecting,
        ReadingVersion,
        LoggingIn,
        RetryOffered,
        Done,
    }

    protected override void Start()
    {
        SettingsStore.SetInt(Identifiers.activeScene, 0);
        SettingsStore.SetInt(Identifiers.timeCounter, 1);
        _clock.Start();
        if (offlineReason is not null || NetworkManager.Client is null)
        {
            GoOffline(offlineReason ?? "no backend client");
            return;
        }

        Show("Connecting to the game server...");
    }

    protected override void Update()
    {
        float elapsed = (float)_clock.Elapsed.TotalSeconds;
        if (_step is not BootStep.Done and not BootStep.RetryOffered && elapsed >= DeadlineSeconds)
        {
            GoOffline(_step switch
            {
                BootStep.Connecting => "no connection to the game server",
                BootStep.ReadingVersion => "the version check got no answer",
                _ => "the login got no answer",
            });
        }

        switch (_step)
        {
            case BootStep.Connecting:
                IClient? client = NetworkManager.Client;
                if (client is null)
                {
                    GoOffline("the backend client is gone");
                }
                else if (client.IsConnected)
                {
                    ReadVersion(client);
                }
                else if (NetworkManager.instance is { unavailableReason: string why })
                {
                    // Refused at once: no reason to sit out the deadline.
                    OfferRetry(why);
                }

                break;
            case BootStep.RetryOffered:
                _offerLeft -= Time.UnscaledDeltaTime;
                if (_offerLeft <= 0f)
                {
                    retryButton?.SetActive(false);
                    _step = BootStep.Done;
                }

                break;
            case BootStep.Done:
                _outroLeft -= Time.UnscaledDeltaTime;
                if (_outroLeft <= 0f && !Host.IsSceneLoadPending && Host.CurrentSceneIndex == SceneObject.Scene?.Index)
                {
                    Host.LoadScene(SceneIndices.Menu);
                }

                break;
        }

        UpdateBar(elapsed);
    }

    private void ReadVersion(IClient client)
    {
        Show("Checking the game version...");
        _step = BootStep.ReadingVersion;
        CloudStorageFactory? factory = NetworkManager.CloudFactory;
        if (factory is null)
        {
            LogIn();
            return;
        }

        _ = ReadVersionAsync(Guarded(() => factory.Create(client).Collection("core").Document("version").Get<AppVersion>()));
    }

    private async Task ReadVersionAsync(Task<OperationResult<Document<AppVersion>>> reading)
    {
        OperationResult<Document<AppVersion>> result;
        try
        {
            result = await reading;
        }
        catch (Exception e)
        {
            if (IsLate()) LogLate(e);
            else
            {
                Log.Error("Version check failed: " + e.GetBaseException().Message);
                LogIn();
            }
            return;
        }

        if (IsLate()) return;
        CheckVersion(result);
        LogIn();
    }

    private void CheckVersion(OperationResult<Document<AppVersion>> result)
    {
        string? current = result.Data?.Data?.number;
        if (!result.IsSuccessful || current is null)
        {
            Log.Line("Version check: no version document (" + (result.Message ?? "no message") + ")");
            return;
        }

        // A containment test, as the stores write "1.37.2" for a patch of the same version.
        if (current.Contains(Identifiers.appVersion, StringComparison.Ordinal))
        {
            Log.Line("Version " + Identifiers.appVersion + " is current");
        }
        else
        {
            Log.Line("Version check: the game server expects version " + current + ", this is " + Identifiers.appVersion);
        }
    }

    private void LogIn()
    {
        IClient? client = NetworkManager.Client;
        var factory = NetworkManager.AuthFactory;
        if (client is null || factory is null)
        {
            GoOffline("the backend client is gone");
            return;
        }

        Show("Logging in...");
        _step = BootStep.LoggingIn;
        _playerName = PlayerName();
        var request = new AuthenticateWithDeviceIdLoginRequest
        {
            DeviceId = DeviceId(),
            DisplayName = _playerName,
            SyncDisplayName = false,
            Operation = AuthenticateOperation.LoginOrRegister,
            AppVersion = Identifiers.appVersion,
            Platform = "Desktop",
            OperatingSystem = RuntimeInformation.OSDescription,
        };
        _ = LogInAsync(Guarded(() => factory.Create(client).AuthenticateWithDeviceIdAsync(request)));
    }

    private async Task LogInAsync(Task<AuthenticationResult> login)
    {
        AuthenticationResult result;
        try
        {
            result = await login;
        }
        catch (Exception e)
        {
            if (IsLate()) LogLate(e);
            else GoOffline("login failed: " + e.GetBaseException().Message);
            return;
        }

        if (!IsLate()) FinishLogin(result);
    }

    private void FinishLogin(AuthenticationResult result)
    {
        if (!result.IsSuccessful)
        {
            GoOffline("login refused: " + (result.Message ?? "no reason given"));
            return;
        }

        string name = result.Data?.User?.DisplayName is { Length: > 0 } shown ? shown : _playerName;
        SettingsStore.SetInt(Identifiers.guest, 0);
        SettingsStore.SetInt(Identifiers.connectionFlag, 1);
        if (SettingsStore.GetString(Identifiers.player1name, "").Length == 0)
        {
            SettingsStore.SetString(Identifiers.player1name, name);
        }

        SettingsStore.Save();
        Log.Line("Logged in as " + name + (result.Data?.UserCreated == true ? " (new player)" : ""));
        Show("Logged in as " + name);
        _step = BootStep.Done;
    }

    private void OfferRetry(string reason)
    {
        GoOffline(reason);
        Show("Playing offline: " + reason);
        if (retryButton is null) return;
        retryButton.SetActive(true);
        _offerLeft = RetryOfferSeconds;
        _step = BootStep.RetryOffered;
    }

    /// <summary>The retry button: back to connecting, on the same client, with a fresh deadline.</summary>
    public void Retry()
    {
        if (_step != BootStep.RetryOffered || NetworkManager.instance is not { } network || !network.Retry()) return;
        retryButton?.SetActive(false);
        _clock.Restart();
        _shownFraction = 0f;
        _step = BootStep.Connecting;
        Show("Connecting to the game server...");
    }

    private void GoOffline(string reason)
    {
        SettingsStore.SetInt(Identifiers.guest, 1);
        SettingsStore.Save();
        Log.Line("Playing offline: " + reason);
        Show("Playing offline");
        _step = BootStep.Done;
    }

    // An answer that comes after the deadline (or after the scene is gone) changes nothing.
    private bool IsLate() => _step == BootStep.Done || IsDestroyed;

    /// <summary>A late answer changes nothing, but a failure among them still reaches the log.</summary>
    private void LogLate(Exception e) => Log.Line("Late backend answer ignored: " + e.GetBaseException().Message);

    /// <summary>The id is random, made once and kept in the settings; it names no person and no hardware.</summary>
    private string DeviceId()
    {
        string id = SettingsStore.GetString(DeviceIdKey, "");
        if (!Guid.TryParseExact(id, "N", out _))
        {
            id = Guid.NewGuid().ToString("N");
            SettingsStore.SetString(DeviceIdKey, id);
            SettingsStore.Save();
        }

        return id;
    }

    private string PlayerName()
    {
        string stored = SettingsStore.GetString(Identifiers.player1name, "");
        // A name of its own, not derived from the device id: the id is the login secret.
        return stored.Length > 0 ? stored : "Player-" + Random.Shared.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Task<T> Guarded<T>(Func<Task<T>> call)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    private void Show(string status)
    {
        if (statusText is not null)
        {
            statusText.Value = status;
        }
    }

    private void UpdateBar(float elapsed)
    {
        float target = _step is BootStep.Done or BootStep.RetryOffered ? 1f : Math.Min(elapsed / DeadlineSeconds, 0.99f);
        // The bar eases towards its target, so a fast login still reads as a smooth fill.
        _shownFraction += (target - _shownFraction) * Math.Min(1f, Time.UnscaledDeltaTime * 8f);
        if (_step == BootStep.Done && _outroLeft <= 0f)
        {
            _shownFraction = 1f;
        }

        if (progressFill is not null)
        {
            progressFill.FillAmount = _shownFraction;
        }

        if (percentText is not null)
        {
            percentText.Value = ((int)MathF.Round(_shownFraction * 100f, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }
}
