/*
 * Opens a logged-in client session against a server's directory address and pairs the client with
 * a leaderboard service made for it. OpenAsync is the way in, since the constructor is private: it
 * connects, waits for the outcome, logs in, and throws if either step fails. The caller owns the
 * session and disposes it to release the client.
 */
using Quillmark.Client;
using Quillmark.Client.Abstractions;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;
using Quillmark.Plugins.Leaderboard.Client;

namespace Services.Bench;

/// <summary>One connected, logged-in client session with its leaderboard service.</summary>
public sealed class BenchSession : IDisposable
{
    private BenchSession(IClient client, ILeaderboardService leaderboards)
    {
        Client = client;
        Leaderboards = leaderboards;
    }

    public IClient Client { get; }

    public ILeaderboardService Leaderboards { get; }

    /// <param name="operation">Register (a new player, the default) or LoginOrRegister for a player an earlier process may have made.</param>
    public static async Task<BenchSession> OpenAsync(string directoryBaseAddress, string userName, AuthenticateOperation operation = AuthenticateOperation.Register)
    {
        var host = ClientFactory.GetPluginHost(BenchBackend.AppKey, BenchBackend.Environment, null);
        host.DirectoryBaseAddress = directoryBaseAddress;
        var auth = new AuthenticationServiceFactory(host);
        var leaderboards = new LeaderboardFactory(host, ClientFactory.JsonSerializer);
        var client = ClientFactory.GetClient(host);
        // Turns two events into one awaitable outcome; continuations run elsewhere, not on the
        // thread that raises the event.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnConnected += () => connected.TrySetResult();
        client.OnFailedToConnect += reason => connected.TrySetException(new InvalidOperationException(reason));
        // The handlers are attached first, so an outcome raised during Connect is not missed.
        client.Connect();
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var request = new AuthenticateWithUsernamePasswordLoginRequest
        {
            Username = userName,
            Password = "bench-password",
            DisplayName = userName,
            Operation = operation,
        };
        var login = await auth.Create(client).AuthenticateWithUsernamePasswordAsync(request);
        // Retries a refusal with this prefix up to 120 times, pausing 50 to 249 ms, so about 18 s
        // of waiting on average before giving up. Other failures go straight to the check below.
        for (var retry = 0; retry < 120 && login.Message?.StartsWith("Too many attempts", StringComparison.Ordinal) == true; retry++)
        {
            // The server lets one login per address run at a time, and every bench session comes from loopback.
            await Task.Delay(TimeSpan.FromMilliseconds(50 + Random.Shared.Next(200)));
            login = await auth.Create(client).AuthenticateWithUsernamePasswordAsync(request);
        }

        if (!login.IsSuccessful)
        {
            throw new InvalidOperationException("Registration failed: " + login.Message);
        }

        return new BenchSession(client, leaderboards.Create(client));
    }

    public void Dispose() => Client.Dispose();
}
