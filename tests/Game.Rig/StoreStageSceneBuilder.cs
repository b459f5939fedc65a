using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay.WordGame;
using Orbitrek.Game.Ui;
using Orbitrek.Game.Ui.Backdrop;

namespace Orbitrek.Game.Rig;

/// <summary>
/// A scene that hosts the wallet, shop and word game over the title look, with one panel open:
/// the menu's panels on their own, without the menu's rules around them.
/// </summary>
public sealed class StoreStageSceneBuilder : ISceneBuilder
{
    public const int SceneIndex = 7;
    public const string Shop = MenuPanelOpener.Shop;
    public const string WordGame = MenuPanelOpener.WordGame;

    private readonly string _panel;

    public StoreStageSceneBuilder(string panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (!MenuPanelOpener.Panels.Contains(panel))
        {
            throw new ArgumentException("Unknown panel '" + panel + "'.", nameof(panel));
        }

        _panel = panel;
    }

    public string Name => "Store";

    /// <summary>The panels of the last scene built, for tests.</summary>
    public StorePanels? Built { get; private set; }

    public void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var canvas = TitleBackdrop.Build(host, "", showKeysHint: false);
        // The title's own runners give way to the shop's preview runners.
        foreach (var name in new[] { "Player1", "Player2" })
        {
            host.Find(name)?.SetActive(false);
        }

        for (var i = canvas.ChildCount - 1; i >= 0; i--)
        {
            canvas.GetChild(i).SetActive(false);
        }

        host.CreateObject("Achievements").AddComponent<Achievements>();
        var panels = StorePanels.Build(host, canvas, cameraMove: null);
        KeyboardFocusSetup.Attach(host, canvas);
        Built = panels;
        host.CreateObject("StoreStage").AddComponent<StoreStage>().Open = _panel == Shop ? panels.OpenShop : panels.OpenWordGame;
    }
}
