using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Loading;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Rig;
using Orbitrek.Platform.Credentials;

namespace Services.Tests.Frontend;

/// <summary>
/// One launch of the game on the simulated clock: the real loading scene, the real session owner and the
/// credential file, against a real server on loopback. A new rig on the same data folder is the next launch.
/// </summary>
public sealed class LoadingSceneRig : GameRig, IAsyncDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private LoadingSceneRig(GameHost host, RecordingLog log, FileCredentialStore credentials)
        : base(host, log)
    {
        Credentials = credentials;
    }

    public FileCredentialStore Credentials { get; }
    public LoadingScript Script => Host.FindComponent<LoadingScript>() ?? throw new InvalidOperationException("Not in the loading scene");
    public bool InMenu => Host.CurrentSceneIndex == 1;

    /// <summary>Starts the game on <paramref name="dataFolder"/>; <paramref name="menu"/> builds scene 1 (a bare stand-in unless given).</summary>
    public static LoadingSceneRig Launch(LoopbackBackend backend, string dataFolder, Action<GameHost>? menu = null)
    {
        var log = new RecordingLog();
        var host = new GameHost(new GameHostOptions { Log = log, DataDirectory = dataFolder });
        host.AddService(new BackendSettings { AppKey = LoopbackBackend.AppKey, Environment = LoopbackBackend.Environment, DirectoryAddress = backend.DirectoryBaseAddress });
        var credentials = FileCredentialStore.OwnerOnlyFile(Path.Combine(dataFolder, FileCredentialStore.DefaultFileName));
        host.AddService<ICredentialStore>(credentials);
        LoadingSceneBuilder.Register(host);
        host.RegisterScene(1, "Menu", menu ?? (h => h.CreateObject("MenuStandIn")));
        host.LoadScene(LoadingSceneBuilder.SceneIndex);
        host.Step(1, Frame);
        return new LoadingSceneRig(host, log, credentials);
    }

    /// <summary>Runs frames until the account (or update) panel is up and the client is connected with the version known.</summary>
    public void WaitForPanel()
    {
        // The bar stands still until the server has answered, as it would in a real launch where the answer comes
        // well within the bar's seconds: on a loaded machine the frames could otherwise end it first.
        PumpUntil(() => NetworkManager.Client is { IsConnected: true } && Script.versionCheck is { IsCompleted: true }, frame: 0f);
        PumpUntil(() => Script.done && (Script.buttons[0].Interactable || Script.buttons[3].Interactable));
    }

    /// <summary>Opens the login (1) or register (2) form from the account panel, types the values and confirms.</summary>
    public void Submit(int form, params string[] values)
    {
        Press(Script.buttons[form == 1 ? 0 : 1]);

        var shown = form == 1 ? Script.LoginSystem! : Script.RegisterSystem!;
        PumpUntil(() => shown.ActiveSelf);
        var inputs = form == 1 ? Script.loginInput : Script.registerInput;
        for (var i = 0; i < values.Length; i++)
        {
            inputs[i].Value = "";
            inputs[i].Type(values[i]);
        }

        Confirm(form);
    }

    /// <summary>Presses confirm on the open form and runs frames until its answer is handled.</summary>
    public void Confirm(int form)
    {
        // Held from before the press: an answer already in when the login awaits it lets the press itself open
        // the menu, as no frame is running to defer the scene change to.
        var script = Script;
        Press(script.confirmButton[form - 1]);
        var confirming = script.confirming;
        PumpUntil(() => confirming is null || confirming.IsCompleted);
        Host.Step(2, Frame);
    }

    /// <summary>Text typed into whatever field has the focus.</summary>
    public void Type(string text)
    {
        Host.Input.PushText(text);
        Host.Step(1, Frame);
    }

    /// <summary>Clicks a button between frames the way a click inside a frame would run: awaits continue on the main thread.</summary>
    public void Press(Button button) => Host.MainThread.Run(button.OnClick.Invoke);

    /// <summary>Runs game code between frames with the main thread's context, as a frame would.</summary>
    public T OnMainThread<T>(Func<T> call)
    {
        T result = default!;
        Host.MainThread.Run(() => result = call());
        return result;
    }

    /// <summary>Submits a score as the game scene does, and runs frames until the answer is in.</summary>
    public Task<bool> SubmitScore(double value)
    {
        var sent = OnMainThread(() => NetworkManager.instance!.SubmitScore(NetworkManager.GlobalLeaderboard, value));
        PumpUntil(sent);
        return sent;
    }

    /// <summary>The form's message line; empty once the loading scene is gone.</summary>
    public string Message => Host.FindComponent<LoadingScript>()?.messageTxt is { } text && text.SceneObject.ActiveSelf ? text.Value : "";

    public void PumpUntil(Func<bool> condition) => PumpUntil(condition, Frame);

    private void PumpUntil(Func<bool> condition, float frame)
    {
        // Frames only yield the processor between them: a millisecond's sleep per frame made the bar's ten seconds
        // cost seconds of real time on a loaded machine.
        var spinner = new SpinWait();
        var deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out; log: " + string.Join(" | ", Log.Lines.Select(l => l.ToString())));
            Host.Step(1, frame);
            spinner.SpinOnce();
        }
    }

    /// <summary>Runs frames until <paramref name="task"/> ends; its continuations need the frames to run.</summary>
    public void PumpUntil(Task? task) => PumpUntil(() => task is null || task.IsCompleted);

    public async ValueTask DisposeAsync()
    {
        Dispose();
        await Credentials.DisposeAsync();
    }
}
