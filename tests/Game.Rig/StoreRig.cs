using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Frontend.Shop;
using Orbitrek.Game.Frontend.Wallet;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.WordGame;

namespace Orbitrek.Game.Rig;

/// <summary>
/// The menu's wallet, shop and word game on their own stage, headless on the simulated clock,
/// driven through the same pointer and key events a player produces.
/// </summary>
public sealed class StoreRig : GameRig
{
    private readonly StoreStageSceneBuilder _stage;

    private StoreRig(GameHost host, RecordingLog log, StoreStageSceneBuilder stage, string folder)
        : base(host, log)
    {
        _stage = stage;
        Folder = folder;
    }

    /// <summary>The data folder: a restart reads what this launch stored.</summary>
    public string Folder { get; }

    public StorePanels Panels => _stage.Built!;
    public CurrencyManager Wallet => Panels.Wallet;
    public ShopManager Shop => Panels.Shop;
    public WordGame Board => Panels.Board;

    public static StoreRig Start(string panel, Action<SettingsStore>? arrange = null, string? folder = null)
    {
        folder ??= Directory.CreateTempSubdirectory("orbitrek-store-").FullName;
        var log = new RecordingLog();
        var host = NewHost(log, folder);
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
        if (!Host.IsDisposed)
        {
            Host.Dispose();
        }

        return Start(panel, folder: Folder);
    }

    public int Tokens => Settings.GetInt(Identifiers.tokenCount);

    /// <summary>Marks the first <paramref name="count"/> letters of the goal word as collected in the campaign.</summary>
    public static void CollectLetters(SettingsStore s, int count, params int[] skip)
    {
        ArgumentNullException.ThrowIfNull(s);
        for (var n = 1; n <= count; n++)
        {
            if (!skip.Contains(n))
            {
                s.SetInt(Identifiers.LetterCollected("futuristic", n), 1);
            }
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
