using Quillmark.Client;
using Quillmark.Client.Abstractions;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;
using Quillmark.Plugins.Leaderboard.Client;

namespace Services.Tests.Cluster;

/// <summary>
/// A player as the game behaves: connects through a node's directory (or to a fixed node), reconnects through the
/// directory again when its node goes away, and logs in again on every new connection before it submits.
/// </summary>
public sealed class ClusterPlayer : IDisposable
{
    public const string Board = "globalLeaderboard";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly IClient _client;
    private readonly IAuthenticationService _authentication;
    private readonly object _gate = new();
    private TaskCompletionSource _nextConnection = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _connections;
    private int _loggedInOn;

    private ClusterPlayer(string name, IClient client, IAuthenticationService authentication, ILeaderboardService leaderboards)
    {
        Name = name;
        _client = client;
        _authentication = authentication;
        Leaderboards = leaderboards;
        client.OnConnected += OnConnected;
    }

    public string Name { get; }

    public ILeaderboardService Leaderboards { get; }

    /// <summary>The highest value the server acknowledged; on a HigherValue board it is what must be stored.</summary>
    public double Acknowledged { get; private set; }

    public int AcknowledgedCount { get; private set; }

    public int Connections => Volatile.Read(ref _connections);

    public static async Task<ClusterPlayer> JoinAsync(string name, string directoryBaseAddress, string? fixedNode = null)
    {
        var host = ClientFactory.GetPluginHost(LocalCluster.AppKey, LocalCluster.Environment, new RetryReconnectPolicy(150, TimeSpan.FromMilliseconds(200)));
        host.DirectoryBaseAddress = directoryBaseAddress;
        var authentication = new AuthenticationServiceFactory(host);
        var leaderboards = new LeaderboardFactory(host, ClientFactory.JsonSerializer);
        var client = ClientFactory.GetClient(host);
        var player = new ClusterPlayer(name, client, authentication.Create(client), leaderboards.Create(client));
        if (fixedNode is null)
        {
            client.Connect();
        }
        else
        {
            ((Client)client).InitiateConnect(fixedNode);
        }

        await player.LogInAsync(AuthenticateOperation.Register);
        return player;
    }

    /// <summary>Submits until the server acknowledges the value, reconnecting and logging in again on the way as needed.</summary>
    public async Task SubmitUntilAcknowledgedAsync(double value)
    {
        using var cancel = new CancellationTokenSource(Patience);
        while (true)
        {
            await LogInAsync(AuthenticateOperation.Login);
            var result = await Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = Board, Value = value });
            if (result.IsSuccessful)
            {
                Acknowledged = Math.Max(Acknowledged, value);
                AcknowledgedCount++;
                return;
            }

            cancel.Token.ThrowIfCancellationRequested();
            // The session went down under the call; the next loop waits for the reconnection and logs in again.
            await WaitForConnectionAfterAsync(_loggedInOn, cancel.Token);
        }
    }

    public void Dispose()
    {
        _client.OnConnected -= OnConnected;
        _client.Dispose();
    }

    private async Task LogInAsync(AuthenticateOperation operation)
    {
        using var cancel = new CancellationTokenSource(Patience);
        while (true)
        {
            var connection = await WaitForConnectionAfterAsync(0, cancel.Token);
            if (connection == _loggedInOn)
            {
                return;
            }

            try
            {
                var result = await _authentication.AuthenticateWithUsernamePasswordAsync(new AuthenticateWithUsernamePasswordLoginRequest
                {
                    Username = Name,
                    Password = "correct horse",
                    DisplayName = Name,
                    Operation = _loggedInOn == 0 && operation == AuthenticateOperation.Register ? AuthenticateOperation.Register : AuthenticateOperation.Login,
                });
                if (result.IsSuccessful)
                {
                    _loggedInOn = connection;
                    return;
                }

                if (result.Message?.StartsWith("Too many attempts", StringComparison.Ordinal) == true)
                {
                    // Players on one address log in one at a time; the server says when to come back, as the game would.
                    await Task.Delay(TimeSpan.FromSeconds(1), cancel.Token);
                    continue;
                }

                throw new InvalidOperationException($"{Name} could not log in: {result.Message}");
            }
            catch (Quillmark.PluginSDK.Exceptions.QuillmarkException)
            {
                // Lost the connection during the login; wait for the next one.
                await WaitForConnectionAfterAsync(connection, cancel.Token);
            }
        }
    }

    /// <summary>Waits until the client holds a connection newer than <paramref name="seen"/> and returns its number.</summary>
    private async Task<int> WaitForConnectionAfterAsync(int seen, CancellationToken cancel)
    {
        while (true)
        {
            Task next;
            lock (_gate)
            {
                if (_connections > seen && _client.IsConnected)
                {
                    return _connections;
                }

                next = _nextConnection.Task;
            }

            await next.WaitAsync(cancel);
        }
    }

    private void OnConnected()
    {
        TaskCompletionSource done;
        lock (_gate)
        {
            _connections++;
            done = _nextConnection;
            _nextConnection = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        done.TrySetResult();
    }
}
