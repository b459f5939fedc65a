/*
 * Gives tests a connected game client with the authentication, leaderboard and storage services
 * ready to use. ConnectAsync builds the plugin host, the factories and the client, waits for the
 * connection, and only then returns an instance. Logging in is a separate step, so a test can look
 * at a refused login. The caller owns the instance, and disposing it closes the underlying client.
 */
using Quillmark.Client;
using Quillmark.Client.Abstractions;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;
using Quillmark.Plugins.CloudStorage.Client;
using Quillmark.Plugins.Leaderboard.Client;

namespace OperatorConsole.Tests;

/// <summary>The game's backend client SDK, built in the game's order and connected through the directory.</summary>
public sealed class GameClient : IDisposable
{
    /// <summary>
    /// Continuations run asynchronously, so a test waiting on this does not go on inside the
    /// client's own event callback.
    /// </summary>
    private readonly TaskCompletionSource _disconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private GameClient(IClient client, AuthenticationServiceFactory auth, LeaderboardFactory leaderboards, CloudStorageFactory storage)
    {
        Client = client;
        Authentication = auth.Create(client);
        Leaderboards = leaderboards.Create(client);
        Storage = storage.Create(client);
    }

    public IClient Client { get; }

    public IAuthenticationService Authentication { get; }

    public ILeaderboardService Leaderboards { get; }

    public IStorageService Storage { get; }

    /// <summary>Completes when the server ends the session.</summary>
    public Task Disconnected => _disconnected.Task;

    public static Task<GameClient> ConnectAsync(OperatedBackend backend) => ConnectAsync(backend.DirectoryBaseAddress);

    public static async Task<GameClient> ConnectAsync(string directoryBaseAddress)
    {
        var host = ClientFactory.GetPluginHost(OperatedBackend.AppKey, OperatedBackend.Environment, new NoReconnectPolicy());
        host.DirectoryBaseAddress = directoryBaseAddress;
        // The factories attach to the host before the client is made from it; the constructor
        // later uses the same factories to create the services for that client.
        var auth = new AuthenticationServiceFactory(host);
        var leaderboards = new LeaderboardFactory(host, ClientFactory.JsonSerializer);
        var storage = new CloudStorageFactory(host, ClientFactory.JsonSerializer);
        var client = ClientFactory.GetClient(host);
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both handlers are in place before Connect, so an early answer is not missed. Whichever
        // event comes first settles the wait; a failure surfaces as an exception with its reason,
        // and silence as a timeout after 20 seconds.
        client.OnConnected += () => connected.TrySetResult();
        client.OnFailedToConnect += reason => connected.TrySetException(new InvalidOperationException("Failed to connect: " + reason));
        client.Connect();
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(20));
        var connectedClient = new GameClient(client, auth, leaderboards, storage);
        // The reason for the disconnect is dropped, and TrySetResult makes a repeated event
        // harmless.
        client.OnDisconnected += _ => connectedClient._disconnected.TrySetResult();
        return connectedClient;
    }

    /// <summary>
    /// Register and Login share the same default password, so a test that names none can log in
    /// again to the account it registered.
    /// </summary>
    public Task<AuthenticationResult> RegisterAsync(string name, string password = "correct horse") =>
        Authentication.AuthenticateWithUsernamePasswordAsync(Request(name, password, AuthenticateOperation.Register));

    public Task<AuthenticationResult> LoginAsync(string name, string password = "correct horse") =>
        Authentication.AuthenticateWithUsernamePasswordAsync(Request(name, password, AuthenticateOperation.Login));

    public void Dispose() => Client.Dispose();

    private static AuthenticateWithUsernamePasswordLoginRequest Request(string name, string password, AuthenticateOperation operation) => new()
    {
        Username = name,
        Password = password,
        DisplayName = name,
        SyncDisplayName = false,
        Operation = operation,
    };
}
