using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Frontend.Shop;
using Orbitrek.Game.Frontend.Wallet;
using Orbitrek.Game.Gameplay.WordGame;

namespace Orbitrek.Game.Gameplay.Tests.Store;

/// <summary>
/// The menu's wallet, shop and word game on their own stage, headless on the simulated clock,
/// driven through the same pointer and key events a player produces.
/// </summary>
public sealed class StoreRig : IDisposable
{
    public const float Frame = 0.02f;

    private readonly StoreStageSceneBuilder _stage;

    private StoreRig(GameHost host, RecordingLog log, StoreStageSceneBuilder stage, string folder)
    {
        Host = host;
        Log = log;
        _stage = stage;
        Folder = folder;
    }

    /// <summary>The data folder: a restart reads what this launch stored.</summary>
    public string Folder { get; }

    public GameHost Host { get; }
    public RecordingLog Log { get; }
    public SettingsStore Settings => Host.Settings;
    public StorePanels Panels => _stage.Built!;
    public CurrencyManager Wallet => Panels.Wallet;
    public ShopManager Shop => Panels.Shop;
    public WordGame.WordGame Board => Panels.Board;

    public static StoreRig Start(string panel, Action<SettingsStore>? arrange = null, string? folder = null)
    {
        folder ??= Directory.CreateTempSubdirectory("orbitrek-store-").FullName;
        var log = new RecordingLog();
        var host = new GameHost(new GameHostOptions { Log = log, ThrowOnComponentException = true, DataDirectory = folder });
        var stage = new StoreStageSceneBuilder(panel);
        host.RegisterScene(StoreStageSceneBuilder.SceneIndex, stage);
        host.RegisterScene(GameSceneBuilder.SceneIndex, new GameSceneBuilder(TestContent.Build()));
        arrange?.Invoke(host.Settings);
        host.LoadScene(StoreStageSceneBuilder.SceneIndex);
        var rig = new StoreRig(host, log, stage, folder);
        // Long enough for the panel's opening animation to come to rest.
        rig.Seconds(0.6f);
        return rig;
    }

    /// <summary>Ends this launch and starts a new one on the same stored settings.</summary>
    public StoreRig Restart(string panel)
    {
        Close();
        return Start(panel, folder: Folder);
    }

    public void Frames(int n) => Host.Step(n, Frame);

    public void Seconds(float s) => Frames((int)MathF.Round(s / Frame));

    public int Tokens => Settings.GetInt(Orbitrek.Game.Gameplay.Identifiers.tokenCount);

    public SceneObject Find(string name) => FindAnywhere(name) ?? throw new InvalidOperationException("No object named " + name);

    public SceneObject? FindAnywhere(string name) => SceneRig.FindAnywhere(Host, name);

    public static Vector2 Centre(SceneObject obj) => obj.RectTransform!.GetCanvasRect().Center;

    /// <summary>Presses and releases the pointer on the element's centre, as a click does.</summary>
    public void Click(SceneObject obj)
    {
        var at = Centre(obj);
        Host.Input.PushPointerDown(at);
        Frames(1);
        Host.Input.PushPointerUp(at);
        Frames(1);
    }

    public void Click(Component c) => Click(c.SceneObject);

    /// <summary>Drags from one canvas point to another in small steps, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Host.Input.PushPointerDown(from);
        Frames(1);
        for (var i = 1; i <= steps; i++)
        {
            Host.Input.PushPointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
        Host.Input.PushPointerUp(to);
        Frames(1);
    }

    public void Press(Key key)
    {
        Host.Input.PushKeyDown(key);
        Frames(1);
        Host.Input.PushKeyUp(key);
        Frames(1);
    }

    public void Dispose()
    {
        Close();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Close()
    {
        if (!Host.IsDisposed)
        {
            Host.Dispose();
        }
    }
}
