/*
 * Builds a client against a directory address, waits until it is connected and then creates the
 * four services on it, so that a test gets an object it can use at once. ConnectAsync is the only
 * way in, since the constructor is private. Disposing the object disposes the client that all four
 * services share.
 */
using Quillmark.Client;
using Quillmark.Client.Abstractions;
using Quillmark.Plugins.Achievement.Client;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;
using Quillmark.Plugins.CloudStorage.Client;
using Quillmark.Plugins.Leaderboard.Client;

namespace Services.Tests;

/// <summary>A thread-pool client with the four service factories, built in the game's order and connected.</summary>
public sealed class ConnectedClient : IDisposable
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(20);

    private ConnectedClient(IClient client, AuthenticationServiceFactory auth, LeaderboardFactory leaderboards, AchievementFactory achievements, CloudStorageFactory storage)
    {
        Client = client;
        Authentication = auth.Create(client);
        Leaderboards = leaderboards.Create(client);
        Achievements = achievements.Create(client);
        Storage = storage.Create(client);
    }

    public IClient Client { get; }

    public IAuthenticationService Authentication { get; }

    public ILeaderboardService Leaderboards { get; }

    public IAchievementService Achievements { get; }

    public IStorageService Storage { get; }

    public static Task<ConnectedClient> ConnectAsync(LoopbackBackend backend) => ConnectAsync(backend.DirectoryBaseAddress);

    public static async Task<ConnectedClient> ConnectAsync(string directoryBaseAddress)
    {
        var host = ClientFactory.GetPluginHost(LoopbackBackend.AppKey, LoopbackBackend.Environment, new NoReconnectPolicy());
        // Set before any factory or the client is built from this host.
        host.DirectoryBaseAddress = directoryBaseAddress;
        var auth = new AuthenticationServiceFactory(host);
        var leaderboards = new LeaderboardFactory(host, ClientFactory.JsonSerializer);
        var achievements = new AchievementFactory(host, ClientFactory.JsonSerializer);
        var storage = new CloudStorageFactory(host, ClientFactory.JsonSerializer);
        var client = ClientFactory.GetClient(host);
        // The first event decides: the TrySet calls ignore a later one, where SetResult would
        // throw inside the client's callback.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnConnected += () => connected.TrySetResult();
        client.OnFailedToConnect += reason => connected.TrySetException(new InvalidOperationException("Failed to connect: " + reason));
        // Called only after both handlers are attached, so a quick result is not missed.
        client.Connect();
        // Throws the reported reason if connecting fails, or a TimeoutException if neither event
        // comes within 20 seconds.
        await connected.Task.WaitAsync(ConnectTimeout);
        return new ConnectedClient(client, auth, leaderboards, achievements, storage);
    }

    /// <summary>
    /// Shares its default password with LoginAsync, so a test can register and log in again by name
    /// alone.
    /// </summary>
    public Task<AuthenticationResult> RegisterAsync(string name, string password = "correct horse") =>
        Authentication.AuthenticateWithUsernamePasswordAsync(Request(name, password, AuthenticateOperation.Register));

    public Task<AuthenticationResult> LoginAsync(string name, string password = "correct horse") =>
        Authentication.AuthenticateWithUsernamePasswordAsync(Request(name, password, AuthenticateOperation.Login));

    public void Dispose() => Client.Dispose();

    /// <summary>
    /// Both operations send the same fields and differ only in Operation; the user name doubles as
    /// the display name.
    /// </summary>
    private static AuthenticateWithUsernamePasswordLoginRequest Request(string name, string password, AuthenticateOperation operation) => new()
    {
        Username = name,
        Password = password,
        DisplayName = name,
        SyncDisplayName = false,
        Operation = operation,
    };
}
