using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Quillmark.Client;
using Quillmark.Plugins.Authentication.Abstractions;
using Quillmark.Plugins.Authentication.Client;
using Quillmark.Plugins.Leaderboard.Abstractions;
using Quillmark.Plugins.Leaderboard.Client;
using Quillmark.PluginSDK.QueryBuilder.Search;
using Quillmark.Server.Configuration;
using Quillmark.Server.Hosting;
using WireAction = Quillmark.Connectivity.TCP.Core.Action;

namespace Services.Bench;

/// <summary>
/// The server program itself (as operators run it, with its own log) in a child process over loopback, and the
/// second round of what an attacker tries: one player's heavy searches beside another's cheap calls, small requests
/// for huge replies that are never read, log lines made of client text, a crowd behind one address logging in
/// beside a guesser, and account creation flat out. Each phase is bounded in time and size; the child is killed if
/// it grows past <see cref="MemoryCeiling"/>. Per phase: the server's peak memory and log growth, a healthy player's
/// latencies, and what the attackers got.
/// </summary>
public static class HostileLoadDriver
{
    private const long MemoryCeiling = ServerWatch.DefaultCeiling;
    private const string Password = "bench-password";

    public static readonly string[] AllPhases = ["searches", "never-read", "logs", "shared-login", "registrations"];

    public static async Task RunAsync(string phases, TimeSpan phase)
    {
        foreach (var name in phases == "all" ? AllPhases : phases.Split(','))
        {
            switch (name)
            {
                case "searches":
                    await SearchesAsync(phase);
                    break;
                case "never-read":
                    await NeverReadAsync(phase);
                    break;
                case "logs":
                    await LogsAsync(phase);
                    break;
                case "shared-login":
                    await SharedLoginAsync(phase);
                    break;
                case "registrations":
                    await RegistrationsAsync(phase);
                    break;
                default:
                    throw new ArgumentException($"Unknown phase '{name}'", nameof(phases));
            }
        }
    }

    /// <summary>Two sessions each keep 32 searches of 250 "contains" conditions over 5,000 scores in flight.</summary>
    private static async Task SearchesAsync(TimeSpan phase)
    {
        await using var server = await ProgramChild.StartAsync("lifted", scores: 5000, dataBytes: 0);
        using var healthy = await BenchSession.OpenAsync(server.DirectoryBaseAddress, "healthy");
        await healthy.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = 1 });
        var abusers = await Task.WhenAll(Enumerable.Range(0, 2).Select(i => BenchSession.OpenAsync(server.DirectoryBaseAddress, "searcher" + i)));
        var builder = new QueryBuilder<ScoreQuery>();
        var heavy = builder.Or(Enumerable.Range(0, 250).Select(i => builder.Contains(x => x.UserId, "zz" + i.ToString(CultureInfo.InvariantCulture), false)).ToArray());
        long answered = 0, refused = 0;
        var messages = new ConcurrentDictionary<string, int>();
        await PhaseAsync(server, healthy, "2 sessions x 32 searches of 250 contains over 5,000 scores", phase, async stop =>
        {
            await Task.WhenAll(abusers.SelectMany(a => Enumerable.Range(0, 32).Select(async _ =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var result = await a.Leaderboards.Search(heavy, BenchBackend.Board);
                    Interlocked.Increment(ref result.IsSuccessful ? ref answered : ref refused);
                    if (!result.IsSuccessful)
                    {
                        messages.AddOrUpdate(result.Message ?? "(none)", 1, (_, n) => n + 1);
                    }
                }
            })));
        });
        Console.WriteLine($"    searchers: {answered} answered, {refused} refused ({string.Join("; ", messages.Select(m => $"{m.Value} x {m.Key}"))})");
        foreach (var abuser in abusers)
        {
            abuser.Dispose();
        }
    }

    /// <summary>250 sessions from one address ask for 1,000 scores around them, over scores with 4 KB of data, and never read.</summary>
    private static async Task NeverReadAsync(TimeSpan phase)
    {
        await using var server = await ProgramChild.StartAsync("lifted", scores: 2001, dataBytes: 4096);
        using var healthy = await BenchSession.OpenAsync(server.DirectoryBaseAddress, "healthy");
        await healthy.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = 1000.5 });
        var probe = await healthy.Leaderboards.GetScoresSurroundingMe(1000, BenchBackend.Board);
        Console.WriteLine($"around me with range 1000: {probe.Data?.Count() ?? 0} entries in one reply{(probe.IsSuccessful ? string.Empty : " (" + probe.Message + ")")}");
        await PhaseAsync(server, healthy, "250 sessions of one address ask around-me 1000 x 4 and never read", phase, async stop =>
        {
            var peers = new List<AbusivePeer>();
            try
            {
                for (var i = 0; i < 250 && !stop.IsCancellationRequested; i++)
                {
                    var peer = await AbusivePeer.ConnectAsync(server.TcpEndpoint, handshake: true);
                    peers.Add(peer);
                    await peer.SendAsync(AbusivePeer.Frame(new Quillmark.ConnectivitySDK.EnvelopeData { RequestId = Guid.NewGuid(), PluginId = 10, MethodId = 0, Args = [new AuthenticateWithUsernamePasswordLoginRequest { Username = "hoarder" + i, Password = Password, DisplayName = "hoarder" + i, Operation = AuthenticateOperation.Register }] }, WireAction.SendMessage));
                    await peer.ReadFrameAsync();
                    var around = AbusivePeer.Frame(new Quillmark.ConnectivitySDK.EnvelopeData { RequestId = Guid.NewGuid(), PluginId = 11, MethodId = 8, Args = [new ScoresSurroundingMeQuery { LeaderboardShortCode = BenchBackend.Board, LeaderboardVersion = -1, Range = 1000 }] }, WireAction.SendMessage);
                    // Needs a score of its own to be "around".
                    await peer.SendAsync(AbusivePeer.Frame(new Quillmark.ConnectivitySDK.EnvelopeData { RequestId = Guid.NewGuid(), PluginId = 11, MethodId = 3, Args = [new InsertScoreCommand { LeaderboardShortCode = BenchBackend.Board, Value = 1000 + i }] }, WireAction.SendMessage));
                    await peer.ReadFrameAsync();
                    await peer.SendAsync([.. around, .. around, .. around, .. around]);
                }

                await Task.Delay(Timeout.Infinite, stop).ContinueWith(_ => { }, TaskScheduler.Default);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or EndOfStreamException)
            {
                Console.WriteLine($"    hoarders: {peers.Count} connected before {e.GetType().Name}");
            }
            finally
            {
                peers.ForEach(p => p.Dispose());
            }
        });
    }

    /// <summary>Refused handshakes with 500 KB keys, then searches naming unique 900 KB unknown fields, without pause.</summary>
    private static async Task LogsAsync(TimeSpan phase)
    {
        await using var server = await ProgramChild.StartAsync("lifted", scores: 0, dataBytes: 0);
        using var healthy = await BenchSession.OpenAsync(server.DirectoryBaseAddress, "healthy");
        await healthy.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = 1 });
        await PhaseAsync(server, healthy, "8 connections send refused handshakes with 500 KB keys", phase, stop => Task.WhenAll(Enumerable.Range(0, 8).Select(async worker =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                try
                {
                    using var peer = await AbusivePeer.ConnectAsync(server.TcpEndpoint, handshake: false);
                    await peer.SendAsync(AbusivePeer.Frame(new Quillmark.ConnectivitySDK.EnvelopeData { Args = [new Quillmark.Connectivity.TCP.Core.Handshake.HandshakeData($"{worker}-{i}-" + new string('k', 500_000), BenchBackend.Environment)] }, WireAction.Connect));
                    await peer.ReadFrameAsync();
                }
                catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or EndOfStreamException)
                {
                }
            }
        })));
        var searchers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => BenchSession.OpenAsync(server.DirectoryBaseAddress, "namer" + i)));
        await PhaseAsync(server, healthy, "8 sessions search on unique 900 KB unknown fields", phase, stop => Task.WhenAll(searchers.Select(async (s, worker) =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                var field = new Quillmark.PluginSDK.QueryBuilder.Operations.Criteria.CriterionContainer<ScoreQuery>
                {
                    PropertyCriterion = new Quillmark.PluginSDK.QueryBuilder.Operations.Criteria.PropertyCriterion { Key = $"{worker}-{i}-" + new string('f', 900_000), Op = Quillmark.PluginSDK.QueryBuilder.Operations.SearchOp.Equals, Value = new Quillmark.PluginSDK.QueryBuilder.TypeConvertors.IntType { Value = 1 }, Args = [] },
                };
                await s.Leaderboards.Search(field, BenchBackend.Board);
            }
        })));
        foreach (var searcher in searchers)
        {
            searcher.Dispose();
        }
    }

    /// <summary>Twelve players behind one address log in together once a second, first alone and then beside a guesser on it.</summary>
    private static async Task SharedLoginAsync(TimeSpan phase)
    {
        await using var server = await ProgramChild.StartAsync("logins", scores: 0, dataBytes: 0);
        using var healthy = await BenchSession.OpenAsync(server.DirectoryBaseAddress, "healthy");
        await healthy.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = 1 });
        var crowd = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => LoginClient.OpenAsync(server.DirectoryBaseAddress, "crowd" + i, register: true)));
        // The players have logged in from here before, one by one.
        foreach (var c in crowd)
        {
            await c.LoginAsync(c.Name!, Password);
        }
        foreach (var guessing in new[] { false, true })
        {
            long rounds = 0, ins = 0, refused = 0, longestWait = 0;
            await PhaseAsync(server, healthy, guessing ? "12 players of one address log in together beside a guesser on it" : "12 players of one address log in together", phase, async stop =>
            {
                var guesser = guessing ? Task.Run(async () =>
                {
                    using var g = await LoginClient.OpenAsync(server.DirectoryBaseAddress, null, register: false);
                    for (var i = 0; !stop.IsCancellationRequested; i++)
                    {
                        await g.LoginAsync("nobody" + i, "guess");
                    }
                }) : Task.CompletedTask;
                // A round every second: the crowd comes back together, as after a network outage.
                for (; !stop.IsCancellationRequested; await Task.Delay(1000, CancellationToken.None))
                {
                    var results = await Task.WhenAll(crowd.Select(c => c.LoginAsync(c.Name!, Password)));
                    rounds++;
                    ins += results.Count(r => r.IsSuccessful);
                    foreach (var r in results.Where(r => !r.IsSuccessful))
                    {
                        refused++;
                        if (r.Message?.StartsWith("Too many attempts, try again in ", StringComparison.Ordinal) == true)
                        {
                            longestWait = Math.Max(longestWait, long.Parse(r.Message["Too many attempts, try again in ".Length..^2], CultureInfo.InvariantCulture));
                        }
                    }
                }

                await guesser;
            });
            Console.WriteLine($"    crowd: {rounds} rounds, {ins} logins in, {refused} refused, longest wait told {longestWait} s");
        }

        foreach (var c in crowd)
        {
            c.Dispose();
        }
    }

    /// <summary>Fifty sessions register new accounts flat out, half by name and half by device id.</summary>
    private static async Task RegistrationsAsync(TimeSpan phase)
    {
        await using var server = await ProgramChild.StartAsync("shipped", scores: 0, dataBytes: 0);
        using var healthy = await BenchSession.OpenAsync(server.DirectoryBaseAddress, "healthy");
        await healthy.Leaderboards.SubmitScore(new ScoreEntry { LeaderboardShortCode = BenchBackend.Board, Value = 1 });
        long created = 0, refused = 0;
        await PhaseAsync(server, healthy, "50 sessions of one address create accounts flat out", phase, async stop =>
        {
            var clients = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => LoginClient.OpenAsync(server.DirectoryBaseAddress, null, register: false)));
            await Task.WhenAll(clients.Select(async (c, worker) =>
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    var name = $"new{worker}x{i}";
                    var result = worker % 2 == 0
                        ? await c.RegisterAsync(name)
                        : await c.Auth.AuthenticateWithDeviceIdAsync(new AuthenticateWithDeviceIdLoginRequest { DeviceId = name });
                    Interlocked.Increment(ref result.IsSuccessful && result.Data?.UserCreated == true ? ref created : ref refused);
                }
            }));
            foreach (var c in clients)
            {
                c.Dispose();
            }
        });
        Console.WriteLine($"    registrations: {created} accounts created ({created / phase.TotalSeconds:N0}/s), {refused} refused");
    }

    private static Task PhaseAsync(ProgramChild server, BenchSession healthy, string name, TimeSpan phase, Func<CancellationToken, Task> abuse) =>
        ServerWatch.PhaseAsync(server.Watch, () => server.LogBytes, healthy, name, phase, abuse);

    /// <summary>A connected client for logins and registrations, without the bench session's own registration.</summary>
    private sealed class LoginClient : IDisposable
    {
        private readonly Quillmark.Client.Abstractions.IClient _client;

        private LoginClient(Quillmark.Client.Abstractions.IClient client, IAuthenticationService auth, string? name)
        {
            _client = client;
            Auth = auth;
            Name = name;
        }

        public IAuthenticationService Auth { get; }

        public string? Name { get; }

        public static async Task<LoginClient> OpenAsync(string directory, string? name, bool register)
        {
            var host = ClientFactory.GetPluginHost(BenchBackend.AppKey, BenchBackend.Environment, null);
            host.DirectoryBaseAddress = directory;
            var factory = new AuthenticationServiceFactory(host);
            var client = ClientFactory.GetClient(host);
            var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            client.OnConnected += () => connected.TrySetResult();
            client.OnFailedToConnect += reason => connected.TrySetException(new InvalidOperationException(reason));
            client.Connect();
            await connected.Task.WaitAsync(TimeSpan.FromSeconds(30));
            var login = new LoginClient(client, factory.Create(client), name);
            if (register && !(await login.RegisterAsync(name!)).IsSuccessful)
            {
                throw new InvalidOperationException("Registration of " + name + " failed");
            }

            return login;
        }

        public Task<AuthenticationResult> RegisterAsync(string name) => Auth.AuthenticateWithUsernamePasswordAsync(new AuthenticateWithUsernamePasswordLoginRequest { Username = name, Password = Password, DisplayName = name, Operation = AuthenticateOperation.Register });

        public Task<AuthenticationResult> LoginAsync(string name, string password) => Auth.AuthenticateWithUsernamePasswordAsync(new AuthenticateWithUsernamePasswordLoginRequest { Username = name, Password = password, DisplayName = name, Operation = AuthenticateOperation.Login });

        public void Dispose() => _client.Dispose();
    }

    /// <summary>The server program on a database of its own, its output counted and its memory sampled.</summary>
    private sealed class ProgramChild : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly string _folder;
        private readonly Task _reader;
        private long _logBytes;

        private ProgramChild(Process process, string folder)
        {
            _process = process;
            _folder = folder;
            Watch = new ServerWatch(process, MemoryCeiling);
            _reader = Task.Run(CountOutputAsync);
        }

        public string DirectoryBaseAddress { get; private set; } = "";

        public IPEndPoint TcpEndpoint { get; private set; } = new(IPAddress.Loopback, 0);

        public long LogBytes => Interlocked.Read(ref _logBytes);

        public ServerWatch Watch { get; }

        public bool Killed => Watch.Killed;

        /// <summary>
        /// "lifted" lifts the per-address limits (every bench player is on loopback); "logins" keeps the shipped login
        /// limits; "shipped" keeps every shipped limit. The settings go in as JSON, so a server that lacks some runs too.
        /// </summary>
        public static async Task<ProgramChild> StartAsync(string limits, int scores, int dataBytes)
        {
            var folder = Path.Combine(Path.GetTempPath(), "orbitrek-hostile-bench", Guid.NewGuid().ToString("N"));
            System.IO.Directory.CreateDirectory(folder);
            var security = new JsonObject { ["pbkdf2Iterations"] = 1000 };
            if (limits != "shipped")
            {
                security["registrationsPerAddressPerMinute"] = 1_000_000;
                security["registrationsPerNodePerMinute"] = 1_000_000;
            }

            if (limits == "lifted")
            {
                security["loginAttemptsPerAddressPerMinute"] = 1_000_000;
                security["failedLoginsBeforeDelay"] = 1_000_000;
            }

            var configuration = new JsonObject
            {
                ["http"] = new JsonObject { ["port"] = 0 },
                ["tcp"] = new JsonObject { ["port"] = 0 },
                ["applications"] = new JsonArray(new JsonObject { ["appKey"] = BenchBackend.AppKey, ["environments"] = new JsonArray(new JsonObject { ["name"] = BenchBackend.Environment }) }),
                ["storage"] = new JsonObject { ["databasePath"] = "bench.db" },
                ["security"] = security,
                ["limits"] = new JsonObject { ["maxConnectionsPerAddress"] = 1024 },
                ["seeds"] = new JsonObject { ["leaderboards"] = new JsonArray(new JsonObject { ["shortCode"] = BenchBackend.Board, ["name"] = BenchBackend.Board, ["mode"] = "LatestScore" }) },
            };
            var path = Path.Combine(folder, "server.json");
            await File.WriteAllTextAsync(path, configuration.ToJsonString());
            if (scores > 0)
            {
                // Written through the services before the program starts, as players before them would have.
                var data = dataBytes > 0 ? "{\"d\":\"" + new string('d', dataBytes - 8) + "\"}" : null;
                await using var services = await BackendServices.OpenAsync(ServerConfigurationLoader.LoadFile(path));
                for (var i = 0; i < scores; i += 100)
                {
                    await Task.WhenAll(Enumerable.Range(i, Math.Min(100, scores - i)).Select(n =>
                        services.Leaderboards.SubmitScoreAsync("stored" + n.ToString("D6", CultureInfo.InvariantCulture), "Stored " + n, BenchBackend.Board, n, data)));
                }
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var process = Process.Start(new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Quillmark.Server.dll"), "--config", path])
            {
                RedirectStandardOutput = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("The server did not start");
            var child = new ProgramChild(process, folder);
            await child._ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return child;
        }

        private readonly TaskCompletionSource<bool> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private async Task CountOutputAsync()
        {
            var buffer = new char[64 * 1024];
            var pending = new System.Text.StringBuilder();
            int n;
            while ((n = await _process.StandardOutput.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                Interlocked.Add(ref _logBytes, n);
                if (_ready.Task.IsCompleted)
                {
                    continue;
                }

                pending.Append(buffer, 0, n);
                foreach (var line in pending.ToString().Split('\n'))
                {
                    if (line.StartsWith("Application directory: ", StringComparison.Ordinal))
                    {
                        DirectoryBaseAddress = line["Application directory: ".Length..].Trim().TrimEnd('/');
                    }
                    else if (line.StartsWith("Session server (TCP): ", StringComparison.Ordinal))
                    {
                        TcpEndpoint = IPEndPoint.Parse(line["Session server (TCP): ".Length..].Trim());
                    }
                    else if (line.StartsWith("Press Ctrl+C", StringComparison.Ordinal))
                    {
                        _ready.TrySetResult(true);
                    }
                }
            }

            _ready.TrySetException(new InvalidOperationException("The server ended before it was ready:\n" + pending));
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }

            await _process.WaitForExitAsync();
            await _reader;
            _process.Dispose();
            try
            {
                System.IO.Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
