/*
 * Drives NetworkManager frame by frame in a headless host, against a server started afresh for
 * each test. InitializeAsync only registers the scenes, so a test can seed settings, credentials
 * or a directory address before Start loads the loading scene and creates the manager. From then
 * on PumpUntil steps the host until a state or log line shows that the asynchronous work is done.
 * The tests cover the first connection, pause and resume, remembered logins, scene reloads and a
 * backend that refuses.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Orbitrek.Platform.Credentials;
using Quillmark.Client;
using Quillmark.Client.Abstractions;
using Quillmark.PluginSDK.Client;
using Quillmark.Plugins.Authentication.Abstractions;

namespace Services.Tests;

/// <summary>
/// The manager, its client and its factories are reached through static members, so tests running
/// side by side would see each other's. Turning parallel runs off for this collection prevents
/// that.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkManagerCollection
{
    public const string Name = "Network manager";
}

/// <summary>The session owner in a headless host, against the real server on loopback.</summary>
[Collection(NetworkManagerCollection.Name)]
public sealed class NetworkManagerTests : IAsyncLifetime
{
    private const float Frame = 1f / 60f;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly RecordingLog _log = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "orbitrek-services-tests", Guid.NewGuid().ToString("N"));
    private LoopbackBackend _backend = null!;
    private GameHost _host = null!;
    private FileCredentialStore _credentials = null!;
    /// <summary>
    /// Read when the loading scene is built, so it has an effect only if set before Start; null
    /// means the real backend's address.
    /// </summary>
    private string? _directoryOverride;
    private PluginHost? _builtFrom;
    /// <summary>
    /// Counts copied at the moment the client is built. Reading them from the host later could not
    /// show whether registration came first.
    /// </summary>
    private (int Factories, int Resolvers, int Assemblies) _hostWhenClientBuilt;

    public async Task InitializeAsync()
    {
        _backend = await LoopbackBackend.StartAsync();
        _host = new GameHost(new GameHostOptions { Log = _log, DataDirectory = _data });
        _credentials = FileCredentialStore.OwnerOnlyFile(Path.Combine(_data, FileCredentialStore.DefaultFileName));
        _host.AddService<ICredentialStore>(_credentials);
        _host.RegisterScene(0, "Loading", host =>
        {
            // What the loading scene's builder wires: the build's settings.
            var manager = host.CreateObject("NetworkManager").AddComponent<NetworkManager>();
            manager.appKey = LoopbackBackend.AppKey;
            manager.enviorment = LoopbackBackend.Environment;
            manager.directoryAddress = _directoryOverride ?? _backend.DirectoryBaseAddress;
            // Wraps the normal factory only to observe the plugin host; the client the manager
            // gets is the one that factory returns.
            manager.clientBuilder = (gameHost, pluginHost) =>
            {
                _builtFrom = (PluginHost)pluginHost;
                _hostWhenClientBuilt = (_builtFrom.AOTFactories.Count, _builtFrom.Resolvers.Count, _builtFrom.Assemblies.Count);
                return MainThreadClientFactory.GetClient(gameHost, pluginHost);
            };
        });
        _host.RegisterScene(1, "Menu", host => host.CreateObject("Menu"));
    }

    public async Task DisposeAsync()
    {
        // The host goes first, while the credential store and the server it uses still exist.
        _host.Dispose();
        await _credentials.DisposeAsync();
        await _backend.DisposeAsync();
    }

    [Fact]
    public void Factories_register_in_the_plugin_host_before_the_client_is_built()
    {
        var manager = Start();

        Assert.Same(manager, NetworkManager.instance);
        Assert.Equal((4, 4, 4), _hostWhenClientBuilt);
        Assert.NotNull(NetworkManager.AuthFactory);
        Assert.NotNull(NetworkManager.LbFactory);
        Assert.NotNull(NetworkManager.AcFactory);
        Assert.NotNull(NetworkManager.CloudFactory);
        Assert.Equal(LoopbackBackend.AppKey, _builtFrom!.AppKey);
        Assert.Equal(LoopbackBackend.Environment, _builtFrom.Environment);
        // The fallback of -1 tells a stored 0 from a flag that was never written.
        Assert.Equal(0, _host.Settings.GetInt(Identifiers.connectionFlag, -1));
        PumpUntil(() => _log.Contains("Connected"));
        Assert.NotNull(NetworkManager.Client);
        Assert.NotNull(NetworkManager.AcFactory);
    }

    [Fact]
    public async Task A_guests_score_submission_reports_the_refusal()
    {
        Start();
        PumpUntil(() => NetworkManager.Client!.IsConnected);

        var accepted = await NetworkManager.instance!.SubmitScore("globalLeaderboard", 42);
        PumpUntil(() => _log.Contains("Score not accepted: Unauthorized"));

        Assert.False(accepted);
    }

    [Fact]
    public async Task The_first_connection_never_logs_in_by_itself()
    {
        // Everything a login could be repeated from, flag, name and token, is in place before
        // Start, so a missing relogin cannot be blamed on missing data.
        _host.Settings.SetInt(Identifiers.connectionFlag, 1);
        _host.Settings.SetString(Identifiers.rememberUsername, "ann");
        await _credentials.WriteAsync(RememberedLogin.TokenKey, "a remembered token");

        var manager = Start();
        PumpUntil(() => _log.Contains("Connected"));

        Assert.Null(manager.relogin);
        Assert.False(_log.Contains("Reconnected"));
    }

    [Fact]
    public async Task A_pause_and_resume_after_a_login_logs_in_again_without_input()
    {
        var manager = Start();
        PumpUntil(() => NetworkManager.Client!.IsConnected);
        var login = await NetworkManager.AuthFactory!.Create(NetworkManager.Client!).AuthenticateWithUsernamePasswordAsync(new AuthenticateWithUsernamePasswordLoginRequest
        {
            Username = "ann",
            Password = "correct horse",
            DisplayName = "ann",
            Operation = AuthenticateOperation.Register,
        });
        Assert.True(login.IsSuccessful, login.Message);
        // What the loading scene stores after a successful login: the token, never the password.
        _host.Settings.SetInt(Identifiers.connectionFlag, 1);
        // Starts at the opposite of the expected result: only the relogin can turn this 1 into the
        // 0 asserted below, and the fallback of 1 there makes an absent value fail too.
        _host.Settings.SetInt(Identifiers.guest, 1);
        _host.Settings.SetString(Identifiers.rememberUsername, "ann");
        await _credentials.WriteAsync(RememberedLogin.TokenKey, login.Data!.RememberMeToken!);

        _host.Application.SetPaused(true);
        // Resuming before the disconnect has been logged could leave the first session in place,
        // and then there would be no reconnection to observe.
        PumpUntil(() => _log.Contains("Disconnected: "));
        _host.Application.SetPaused(false);
        PumpUntil(() => _log.Contains("Reconnected"));

        Assert.NotNull(manager.service);
        Assert.Equal(0, _host.Settings.GetInt(Identifiers.guest, 1));
        // The session on the server is logged in again: the game's score submission is accepted.
        Assert.True(await NetworkManager.instance!.SubmitScore("globalLeaderboard", 42));
    }

    [Fact]
    public async Task A_refused_relogin_places_the_disconnected_dialog_and_makes_the_player_a_guest()
    {
        var manager = Start();
        var dialogs = 0;
        manager.disconnectedDialog = host =>
        {
            dialogs++;
            return host.CreateObject("DisconnectedDialog");
        };
        PumpUntil(() => NetworkManager.Client!.IsConnected);
        _host.Settings.SetInt(Identifiers.connectionFlag, 1);
        _host.Settings.SetInt(Identifiers.guest, 0);
        _host.Settings.SetString(Identifiers.rememberUsername, "nobody");
        // The connection itself can succeed here; what must fail is the login, as neither this
        // name nor this token was registered with the fresh server.
        await _credentials.WriteAsync(RememberedLogin.TokenKey, "a token the server never gave");

        _host.Application.SetPaused(true);
        PumpUntil(() => _log.Contains("Disconnected: "));
        _host.Application.SetPaused(false);
        PumpUntil(() => dialogs == 1);

        Assert.NotNull(_host.Find("DisconnectedDialog"));
        Assert.False(_log.Contains("Reconnected"));
        // The new session is not logged in, so the player is a guest until a login succeeds again.
        Assert.Equal(1, _host.Settings.GetInt(Identifiers.guest, 0));
    }

    [Fact]
    public void Entering_the_loading_scene_again_keeps_the_first_client()
    {
        var first = Start();
        var client = NetworkManager.Client;
        PumpUntil(() => client!.IsConnected);

        // Runs the scene's builder a second time, which adds another NetworkManager. The frames
        // that follow give the newcomer time to go, and the root count below must find one manager
        // left.
        _host.LoadScene(0);
        _host.Step(2, Frame);

        Assert.Same(first, NetworkManager.instance);
        Assert.Same(client, NetworkManager.Client);
        Assert.True(client!.IsConnected);
        var managers = new List<SceneObject>();
        for (var i = 0; i < _host.RootCount; i++)
        {
            if (_host.GetRoot(i).GetComponent<NetworkManager>() is not null)
            {
                managers.Add(_host.GetRoot(i));
            }
        }

        Assert.Single(managers);
    }

    [Fact]
    public void A_backend_that_refuses_is_reported_in_plain_words_after_one_attempt_and_can_be_retried()
    {
        // A loopback port nobody listens on: the directory lookup is refused at once.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port; stopping the listener then leaves that number
        // with nobody behind it.
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _directoryOverride = "http://127.0.0.1:" + port;

        var manager = Start();
        PumpUntil(() => manager.unavailableReason is not null);
        Assert.Equal("the game server's directory did not answer", manager.unavailableReason);
        // One line means one attempt: the failure was not retried on its own before the reason was
        // published.
        Assert.Single(_log.Lines, l => l.ToString().Contains("OnFailedToConnect", StringComparison.Ordinal));
        Assert.False(manager.IsConnecting);

        // Retry without restarting: a new attempt on the same client, which is refused again.
        Assert.True(manager.Retry());
        // The old reason must be gone as soon as Retry returns, otherwise the wait below would end
        // at once on the first failure's text.
        Assert.Null(manager.unavailableReason);
        PumpUntil(() => manager.unavailableReason is not null);
        Assert.Equal(2, _log.Lines.Count(l => l.ToString().Contains("OnFailedToConnect", StringComparison.Ordinal)));
    }

    [Fact]
    public void Before_the_first_contact_a_failure_is_final_and_after_it_losses_are_retried()
    {
        // Wraps a policy that would allow retries, so the refusal after the first failure comes
        // from the wrapper. Reset permits a fresh attempt, and once OnConnected has been seen a
        // later failure no longer ends the retries.
        var policy = new FirstContactPolicy(new RetryReconnectPolicy(5, TimeSpan.FromSeconds(1)));
        Assert.True(policy.TryReconnect());
        policy.OnFailedToConnect();
        Assert.False(policy.TryReconnect());
        policy.Reset();
        Assert.True(policy.TryReconnect());
        policy.OnConnected();
        policy.OnDisconnected();
        Assert.True(policy.TryReconnect());
        policy.OnFailedToConnect();
        Assert.True(policy.TryReconnect());
    }

    /// <summary>
    /// Loads the loading scene and runs one frame, which is enough for the instance to exist but
    /// not for a connection; callers pump for that themselves.
    /// </summary>
    private NetworkManager Start()
    {
        _host.LoadScene(0);
        _host.Step(1, Frame);
        return NetworkManager.instance!;
    }

    /// <summary>
    /// Steps the host on the test's own thread, since nothing else advances it. The condition is
    /// tested before the first step, so one that already holds costs no frame. After 20 seconds the
    /// assertion fails with the whole log in its message.
    /// </summary>
    private void PumpUntil(Func<bool> condition)
    {
        using var frame = new ManualResetEventSlim(false);
        var deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out; log: " + string.Join(" | ", _log.Lines.Select(l => l.ToString())));
            _host.Step(1, Frame);
            // The event is never set, so this is a plain pause of about 5 ms that gives network
            // work time between frames.
            frame.Wait(TimeSpan.FromMilliseconds(5));
        }
    }
}
