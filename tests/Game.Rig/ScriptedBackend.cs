using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Network;
using Quillmark.Client;
using Quillmark.Client.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.PluginSDK.Client;
using Quillmark.PluginSDK.Exceptions;
using Quillmark.Plugins.Achievement.Abstractions;
using Quillmark.Plugins.Leaderboard.Abstractions;

namespace Orbitrek.Game.Rig;

/// <summary>
/// The backend session owner of a launch, with a client whose contract calls the test answers instead of a
/// server. Everything between the game and the wire is the real code: the session owner, its factories,
/// the services and the hand-written contract proxies.
/// </summary>
public sealed class ScriptedBackend : IClient
{
    private PluginHost? _pluginHost;

    private ScriptedBackend()
    {
    }

    /// <summary>Answers a score submission (board, value): true stores it, false refuses it.</summary>
    public Func<string, double, Task<bool>>? SubmitScore { get; set; }

    /// <summary>Every score sent with its run, in order; its board and value also go through <see cref="SubmitScore"/>.</summary>
    public List<VerifiedScoreCommand> VerifiedRuns { get; } = new();

    /// <summary>Sees each achievement unlock by short code.</summary>
    public Action<string>? UnlockAchievement { get; set; }

    /// <summary>Sees each achievement increment (short code, value).</summary>
    public Action<string, int>? IncrementAchievement { get; set; }

    public NetworkManager Owner { get; private set; } = null!;

    public bool IsConnected => true;

    public SessionId SessionId => throw new NotSupportedException("The scripted backend has no session.");

    public event Connected OnConnected { add { } remove { } }

    public event Disconnected OnDisconnected { add { } remove { } }

    public event FailedToConnect OnFailedToConnect { add { } remove { } }

    /// <summary>Creates the session owner as the loading scene does, with this client in place of the real one.</summary>
    public static ScriptedBackend Attach(GameHost host)
    {
        var backend = new ScriptedBackend();
        using (host.DeferAwake())
        {
            backend.Owner = host.CreateObject("NetworkManager").AddComponent<NetworkManager>();
            backend.Owner.clientBuilder = (_, pluginHost) =>
            {
                backend._pluginHost = (PluginHost)pluginHost;
                return backend;
            };
        }
        return backend;
    }

    public TProxy GetProxy<TProxy>(Invocation invocation) where TProxy : class, IPlugin
    {
        var aot = _pluginHost!.AOTFactories[typeof(TProxy)];
        return (TProxy)aot(new Contract<TProxy>(this));
    }

    public void Connect()
    {
    }

    public void Disconnect()
    {
    }

    public void Dispose()
    {
    }

    private Task<ScoreResult> Submit(InsertScoreCommand command)
    {
        var answer = SubmitScore ?? throw new InvalidOperationException("The test gave no score answer.");
        return Reply(answer(command.LeaderboardShortCode!, command.Value), stored => stored
            ? new ScoreResult { LeaderboardShortCode = command.LeaderboardShortCode, Value = command.Value, Rank = 1 }
            : throw new QuillmarkException(QuillmarkExceptionCode.Unhandled, "Refused by the scripted backend"));
    }

    /// <summary>
    /// A real reply reaches the client on one of its own threads, never inside the game's frame, so the test's
    /// answer is passed on with no synchronization context current: what awaits it then resumes through the
    /// host's main-thread context in the next tick, as in the game.
    /// </summary>
    private static Task<TReply> Reply<TAnswer, TReply>(Task<TAnswer> answer, Func<TAnswer, TReply> reply)
    {
        var replied = new TaskCompletionSource<TReply>();
        answer.ContinueWith(done =>
        {
            var main = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try
            {
                if (done.IsFaulted)
                {
                    replied.SetException(done.Exception!.InnerExceptions);
                }
                else if (done.IsCanceled)
                {
                    replied.SetCanceled();
                }
                else
                {
                    try
                    {
                        replied.SetResult(reply(done.GetAwaiter().GetResult()));
                    }
                    catch (Exception e)
                    {
                        replied.SetException(e);
                    }
                }
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(main);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return replied.Task;
    }

    private object Answer(string method, object?[] args)
    {
        switch (method)
        {
            case "SubmitScore":
                return Submit((InsertScoreCommand)args[0]!);
            case "SubmitVerifiedScore":
                var verified = (VerifiedScoreCommand)args[0]!;
                VerifiedRuns.Add(verified);
                return Submit(new InsertScoreCommand { LeaderboardShortCode = verified.LeaderboardShortCode, Value = verified.Value });
            case "Unlock":
                var unlock = (UnlockCommand)args[0]!;
                UnlockAchievement?.Invoke(unlock.ShortCode!);
                return Task.FromResult(new UserAchievementResult { ShortCode = unlock.ShortCode });
            case "Increment":
                var increment = (IncrementCommand)args[0]!;
                IncrementAchievement?.Invoke(increment.ShortCode!, increment.Value);
                return Task.FromResult(new UserAchievementResult { ShortCode = increment.ShortCode, Value = increment.Value });
            default:
                throw new NotSupportedException("The scripted backend does not answer " + method + ".");
        }
    }

    private sealed class Contract<TPlugin>(ScriptedBackend backend) : IProxy<TPlugin> where TPlugin : IPlugin
    {
        public void Execute(string methodName, params object?[] args) => backend.Answer(methodName, args);

        public T Execute<T>(string methodName, params object?[] args) => (T)backend.Answer(methodName, args);
    }
}
