using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Leaderboard;
using Orbitrek.Game.Frontend.Loading;
using Orbitrek.Game.Gameplay;
using Quillmark.Client;
using Quillmark.Client.Abstractions;
using Quillmark.PluginSDK.Client;
using Quillmark.Plugins.Achievement.Client;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;
using Quillmark.Plugins.CloudStorage.Client;
using Quillmark.Plugins.Leaderboard.Client;

namespace Orbitrek.Game.Frontend.Network;

/// <summary>
/// The backend session owner: builds the one client and the four service factories when the loading scene
/// first starts, keeps them for the whole launch, and logs the player in again whenever the connection comes
/// back after a login in this launch. Game code reaches the backend only through it: its static client and
/// factories, and the operations the game scene uses (<see cref="SubmitScore"/>, <see cref="UnlockAchievement"/>,
/// <see cref="IncrementAchievement"/>) through <see cref="instance"/>. Tests replace the client it builds
/// (<see cref="clientBuilder"/>), so every backend call of the game still goes through the real services.
/// </summary>
public sealed class NetworkManager : KeptManager<NetworkManager>
{
    public const string GlobalLeaderboard = "globalLeaderboard";
    public const string DailyLeaderboard = "dailyLeaderboard";

    /// <summary>How the backend begins its refusal of a plain score on a board that ranks replayed runs only.</summary>
    public const string VerifiedRunsOnly = "This leaderboard ranks verified runs only";

    /// <summary>The backend client, as the proxy provider every service is created from; set from the first start on.</summary>
    public static IClient? Client { get; private set; }

    public static AuthenticationServiceFactory? AuthFactory { get; private set; }

    public static LeaderboardFactory? LbFactory { get; private set; }

    public static AchievementFactory? AcFactory { get; private set; }

    public static CloudStorageFactory? CloudFactory { get; private set; }

    /// <summary>The application key sent in the handshake; a setting of the build.</summary>
    public string appKey = BackendSettings.DefaultAppKey;

    /// <summary>The backend environment sent in the handshake; a setting of the build.</summary>
    public string enviorment = BackendSettings.DefaultEnvironment;

    /// <summary>Base address of the application directory; null keeps the client's built-in one.</summary>
    public string? directoryAddress;

    /// <summary>Places the dialog shown when the automatic re-login fails in the current scene.</summary>
    public Func<GameHost, SceneObject>? disconnectedDialog;

    /// <summary>Builds the client from the finished plugin host; the main-thread client unless replaced.</summary>
    public Func<GameHost, IPluginHost, IClient> clientBuilder = MainThreadClientFactory.GetClient;

    /// <summary>The authentication service of the last automatic re-login.</summary>
    public IAuthenticationService? service;

    /// <summary>The re-login in progress or last finished, for whoever must wait for it.</summary>
    public Task? relogin;

    protected override void Awake()
    {
        base.Awake();
        if (!IsKept)
        {
            // The loading scene was entered again: the first owner and its connection stay.
            return;
        }

        // The program registers the build's backend settings (file and options) with the host; they win.
        if (Host.GetService<BackendSettings>() is { } settings)
        {
            appKey = settings.AppKey;
            enviorment = settings.Environment;
            directoryAddress = settings.DirectoryAddress;
        }

        var policy = new FirstContactPolicy(new RetryReconnectPolicy(5, TimeSpan.Zero));
        var pluginHost = ClientFactory.GetPluginHost(appKey, enviorment, policy);
        if (!string.IsNullOrEmpty(directoryAddress))
        {
            pluginHost.DirectoryBaseAddress = directoryAddress;
        }

        // The factories register contracts, proxies and formatters, which the client reads once when built.
        AuthFactory = new AuthenticationServiceFactory(pluginHost);
        LbFactory = new LeaderboardFactory(pluginHost, ClientFactory.JsonSerializer);
        AcFactory = new AchievementFactory(pluginHost, ClientFactory.JsonSerializer);
        CloudFactory = new CloudStorageFactory(pluginHost, ClientFactory.JsonSerializer);
        Client = clientBuilder(Host, pluginHost);

        AddComponent<ApplicationLifecycleConnectionHandler>().Initiate(Client);
        Client.OnConnected += Client_OnConnected;
        Client.OnFailedToConnect += Client_OnFailedToConnect;
        Client.OnDisconnected += Client_OnDisconnected;
        SettingsStore.SetInt(Identifiers.connectionFlag, 0);
        OfflineQueue.AdoptDeviceScore(SettingsStore, GlobalLeaderboard);
        Client.Connect();
    }

    protected override void OnDestroy()
    {
        if (!IsKept)
        {
            return;
        }

        var client = Client;
        if (client is not null)
        {
            client.OnConnected -= Client_OnConnected;
            client.OnFailedToConnect -= Client_OnFailedToConnect;
            client.OnDisconnected -= Client_OnDisconnected;
            client.Dispose();
        }

        Client = null;
        AuthFactory = null;
        LbFactory = null;
        AcFactory = null;
        CloudFactory = null;
        base.OnDestroy();
    }

    public void Client_OnConnected()
    {
        unavailableReason = null;
        if (SettingsStore.GetInt(Identifiers.connectionFlag, 0) != 1)
        {
            Log.Line("Connected");
            return;
        }

        relogin = ReloginAsync();
    }

    /// <summary>
    /// Why the backend cannot be reached, in words for the player, once an attempt to connect has failed; null
    /// while connecting or connected. Scenes that wait for the connection go offline as soon as it is set.
    /// </summary>
    public string? unavailableReason;

    /// <summary>True while a connection attempt of <see cref="Retry"/> (or the first one) has not answered yet.</summary>
    public bool IsConnecting => unavailableReason is null && Client is { IsConnected: false };

    public void Client_OnFailedToConnect(string errorMessage)
    {
        Log.Line("OnFailedToConnect: " + errorMessage);
        unavailableReason = PlainReason(errorMessage);
        Log.Line("The game server cannot be reached: " + unavailableReason);
    }

    /// <summary>Tries to connect again after a failure, without restarting the game; false when there is nothing to retry.</summary>
    public bool Retry()
    {
        var client = Client;
        if (client is null || client.IsConnected)
        {
            return false;
        }

        unavailableReason = null;
        Log.Line("Connecting to the game server again");
        client.Connect();
        return true;
    }

    // The transport's reasons are its own vocabulary; a player needs to know what happened, not which step.
    internal static string PlainReason(string errorMessage) => errorMessage switch
    {
        Quillmark.Client.Connectivity.ClientSessionFactory.UnableToResolveMessage => "the game server's directory did not answer",
        Quillmark.Client.Connectivity.ClientSessionFactory.FailedToConnectToServerMessage => "the game server refused the connection",
        "" => "the game server did not let the game in",
        _ => "the game server did not let the game in (" + errorMessage + ")",
    };

    public void Client_OnDisconnected(string errorMessage) => Log.Line("Disconnected: " + errorMessage);

    private async Task ReloginAsync()
    {
        var token = await RememberedLogin.ReadTokenAsync(Host);
        if (string.IsNullOrEmpty(token))
        {
            BecomeGuest("no remembered login to send again");
            ShowDisconnectedDialog();
            return;
        }

        service = AuthFactory!.Create(Client!);
        AuthenticationResult? result;
        try
        {
            result = await service.AuthenticateWithTokenAsync(new AuthenticateWithTokenRequest { Token = token, AppVersion = Identifiers.appVersion });
        }
        catch (Exception e)
        {
            Log.Error("Automatic login failed: " + e.Message);
            BecomeGuest("the automatic login failed");
            ShowDisconnectedDialog();
            return;
        }

        if (result is { IsSuccessful: true })
        {
            Log.Line("Reconnected");
            SettingsStore.SetInt(Identifiers.guest, 0);
            if (RememberedLogin.UserName(Host) is { Length: > 0 } name)
            {
                SettingsStore.SetString(Identifiers.player1name, name);
            }
            LoggedIn();
            return;
        }

        Log.Line("Automatic login refused: " + (result?.Message ?? "no reason given"));
        BecomeGuest("the automatic login was refused");
        ShowDisconnectedDialog();
    }

    /// <summary>
    /// The new session is not logged in: the game must not show the player as logged in nor send scores to it.
    /// A later successful login (manual or automatic) makes the player logged in again.
    /// </summary>
    private void BecomeGuest(string why)
    {
        SettingsStore.SetInt(Identifiers.guest, 1);
        SettingsStore.DeleteKey(Identifiers.player1name);
        Log.Line("Playing as a guest until the next login: " + why);
    }

    /// <summary>
    /// Called after every successful login: sends what the backend has not got yet (the best score it did not
    /// accept, every achievement unlocked on this device).
    /// </summary>
    public void LoggedIn()
    {
        sendingKept = SendKeptAsync();
        dailyFetch = FetchDailyClimbAsync();
    }

    /// <summary>The fetch of today's daily climb from the backend after the last login.</summary>
    public Task? dailyFetch;

    /// <summary>Asks the backend for today's daily seed; until it answers (or offline) the climb is the date's own, unranked.</summary>
    public async Task FetchDailyClimbAsync()
    {
        if (Client is not { } client || LbFactory is not { } factory)
        {
            return;
        }

        try
        {
            var seed = await factory.Create(client).GetDailySeed(DailyLeaderboard);
            if (seed.IsSuccessful && seed.Data is { } today)
            {
                Host.AddService(new DailyClimb(today.Date, today.Seed, ranked: true));
                Log.Line("Today's daily climb: " + today.Date.ToString(DailyClimb.DateFormat, System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                Log.Line("Today's daily climb was not handed out, it is played unranked: " + seed.Message);
            }
        }
        catch (Exception e)
        {
            Log.Error("Today's daily climb could not be fetched, it is played unranked: " + e.Message);
        }
    }

    /// <summary>
    /// Sends a score with the run that made it; completes with the rank it got, or with the server's reason when
    /// the replay did not reproduce it. A run is not kept for later: it is worth only what the server saw.
    /// </summary>
    public async Task<VerifiedSubmission> SubmitVerifiedRun(string leaderboardShortCode, RunEnd end, byte[] run)
    {
        ArgumentNullException.ThrowIfNull(leaderboardShortCode);
        ArgumentNullException.ThrowIfNull(end);
        ArgumentNullException.ThrowIfNull(run);
        if (Client is not { IsConnected: true } client || LbFactory is not { } factory)
        {
            Log.Line("Score not sent, no connection: the run is kept on this device only");
            return new VerifiedSubmission(null, null);
        }

        var result = await factory.Create(client).SubmitVerifiedScore(new VerifiedScoreEntry
        {
            LeaderboardShortCode = leaderboardShortCode,
            Value = end.Value,
            Tokens = end.Tokens,
            Run = run,
            GameVersion = Identifiers.appVersion,
        });
        if (result.IsSuccessful)
        {
            return new VerifiedSubmission(result.Data?.Rank ?? 0, null);
        }

        var message = result.Message ?? "";
        const string prefix = VerifiedSubmission.NotVerified + ": ";
        if (message.StartsWith(prefix, StringComparison.Ordinal))
        {
            return new VerifiedSubmission(null, message[prefix.Length..]);
        }

        Log.Line("Score not accepted: " + message);
        return new VerifiedSubmission(null, null);
    }

    /// <summary>The sending of kept scores and unlocks in progress or last finished, for whoever must wait for it.</summary>
    public Task? sendingKept;

    private async Task SendKeptAsync()
    {
        var client = Client;
        var boards = LbFactory;
        var achievements = AcFactory;
        if (client is null || boards is null || achievements is null)
        {
            return;
        }

        try
        {
            if (OfflineQueue.PendingScore(SettingsStore, GlobalLeaderboard) is double score)
            {
                var sent = await boards.Create(client).SubmitScore(new ScoreEntry { LeaderboardShortCode = GlobalLeaderboard, Value = score });
                if (sent.IsSuccessful)
                {
                    OfflineQueue.ScoreSent(SettingsStore, GlobalLeaderboard, score);
                    Log.Line("Kept score sent: " + score.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                else if (sent.Message?.StartsWith(VerifiedRunsOnly, StringComparison.Ordinal) == true)
                {
                    // A board that ranks only replayed runs will never take it: keeping it would only repeat the refusal.
                    OfflineQueue.ScoreSent(SettingsStore, GlobalLeaderboard, score);
                    Log.Line("Kept score dropped: " + sent.Message);
                }
                else
                {
                    Log.Line("Kept score not accepted, kept for the next login: " + sent.Message);
                }
            }

            foreach (var shortCode in Achievements.Achievements.ProgressCodes)
            {
                var steps = OfflineQueue.PendingProgress(SettingsStore, shortCode);
                if (steps == 0)
                {
                    continue;
                }

                var progressed = await achievements.Create(client).Increment(shortCode, steps);
                if (progressed.IsSuccessful)
                {
                    OfflineQueue.ProgressSent(SettingsStore, shortCode, steps);
                    Log.Line("Kept progress sent: " + shortCode + " +" + steps.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    Log.Line("Progress " + shortCode + " not accepted, kept for the next login: " + progressed.Message);
                }
            }

            foreach (var shortCode in OfflineQueue.UnlockedAchievements(SettingsStore))
            {
                var unlocked = await achievements.Create(client).Unlock(shortCode);
                if (!unlocked.IsSuccessful)
                {
                    Log.Line("Unlock " + shortCode + " not accepted, sent again after the next login: " + unlocked.Message);
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("Sending what was kept offline failed, it is sent again after the next login: " + e.Message);
        }
    }

    /// <summary>
    /// Logs the player out: the server revokes the remembered token (when it can be reached), this device forgets
    /// it, and the player goes on as a guest. True when the server confirmed.
    /// </summary>
    public async Task<bool> LogOutAsync()
    {
        var revoked = false;
        if (Client is { IsConnected: true } client && AuthFactory is { } factory && SettingsStore.GetInt(Identifiers.guest, 1) == 0)
        {
            try
            {
                revoked = (await factory.Create(client).LogOutAsync()).IsSuccessful;
            }
            catch (Exception e)
            {
                Log.Error("Log out could not reach the game server: " + e.Message);
            }
        }

        await RememberedLogin.ForgetAsync(Host);
        SettingsStore.SetInt(Identifiers.guest, 1);
        SettingsStore.SetInt(Identifiers.connectionFlag, 0);
        // The HUD, the shop and the notifications name player one after the account: a guest is no one's.
        SettingsStore.DeleteKey(Identifiers.player1name);
        SettingsStore.Save();
        Log.Line(revoked ? "Logged out" : "Logged out on this device only: the game server was not reached");
        return revoked;
    }

    private void ShowDisconnectedDialog()
    {
        if (disconnectedDialog is null)
        {
            Log.Error("Automatic login failed and no disconnected dialog is set");
            return;
        }

        disconnectedDialog(Host);
    }

    /// <summary>
    /// Submits a score to a leaderboard through a leaderboard service made from <see cref="Client"/>; completes
    /// with true when the backend stored it. A refusal is logged with its reason.
    /// </summary>
    public async Task<bool> SubmitScore(string leaderboardShortCode, double value) =>
        await SubmitRankedScore(leaderboardShortCode, value) is not null;

    /// <summary>Like <see cref="SubmitScore"/>, completing with the 1-based rank the backend gave the score, or null when it was not stored.</summary>
    public async Task<int?> SubmitRankedScore(string leaderboardShortCode, double value)
    {
        ArgumentNullException.ThrowIfNull(leaderboardShortCode);
        var client = Client;
        var factory = LbFactory;
        if (client is null || factory is null)
        {
            return null;
        }

        if (!client.IsConnected)
        {
            // Waiting out a request timeout would change nothing: keep it for the next login at once.
            Log.Line("Score not sent, no connection: kept for the next login");
            OfflineQueue.KeepScore(SettingsStore, leaderboardShortCode, value);
            return null;
        }

        Quillmark.PluginSDK.OperationResult<Quillmark.Plugins.Leaderboard.Client.Score> result;
        try
        {
            result = await factory.Create(client).SubmitScore(new ScoreEntry { LeaderboardShortCode = leaderboardShortCode, Value = value });
        }
        catch
        {
            OfflineQueue.KeepScore(SettingsStore, leaderboardShortCode, value);
            throw;
        }

        if (!result.IsSuccessful && result.Message?.StartsWith(VerifiedRunsOnly, StringComparison.Ordinal) == true)
        {
            Log.Line("Score not accepted: " + result.Message);
            return null;
        }

        if (!result.IsSuccessful)
        {
            // Kept for the next login; the board keeps the higher value, so sending it again is harmless.
            Log.Line("Score not accepted: " + result.Message);
            OfflineQueue.KeepScore(SettingsStore, leaderboardShortCode, value);
            return null;
        }

        return result.Data?.Rank ?? 0;
    }

    /// <summary>Unlocks an achievement by short code; fire and forget, a failure reaches the log.</summary>
    public void UnlockAchievement(string shortCode)
    {
        ArgumentNullException.ThrowIfNull(shortCode);
        Report("Unlock " + shortCode, service => service.Unlock(shortCode));
    }

    /// <summary>Adds progress to an achievement by short code; fire and forget, a failure reaches the log.</summary>
    public void IncrementAchievement(string shortCode, int value)
    {
        ArgumentNullException.ThrowIfNull(shortCode);
        // Progress is counted, not set: a step the backend did not take is kept and sent after the next login.
        Report("Increment " + shortCode, service => service.Increment(shortCode, value),
            () => OfflineQueue.KeepProgress(SettingsStore, shortCode, value));
    }

    private void Report(string what, Func<IAchievementService, Task<Quillmark.PluginSDK.OperationResult<AchievementStateResult>>> send, Action? keep = null)
    {
        var client = Client;
        var factory = AcFactory;
        if (client is null || factory is null)
        {
            Log.Line(what + " not sent: no backend client");
            keep?.Invoke();
            return;
        }

        if (keep is not null && !client.IsConnected)
        {
            Log.Line(what + " not sent now: kept for the next login");
            keep();
            return;
        }

        Task<Quillmark.PluginSDK.OperationResult<AchievementStateResult>> sent;
        try
        {
            sent = send(factory.Create(client));
        }
        catch (Exception e)
        {
            Log.Error(what + " could not be sent: " + e.Message);
            keep?.Invoke();
            return;
        }

        // Fire and forget for the caller; the outcome still reaches the log, on the main thread.
        _ = LogOutcomeAsync(what, sent, keep);
    }

    private async Task LogOutcomeAsync(string what, Task<Quillmark.PluginSDK.OperationResult<AchievementStateResult>> sent, Action? keep)
    {
        try
        {
            var result = await sent;
            if (!result.IsSuccessful)
            {
                Log.Line(what + " failed: " + result.Message + (keep is null ? "" : "; kept for the next login"));
                keep?.Invoke();
            }
        }
        catch (Exception e)
        {
            Log.Line(what + " failed: " + e.GetBaseException().Message + (keep is null ? "" : "; kept for the next login"));
            keep?.Invoke();
        }
    }
}
