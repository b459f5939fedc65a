using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Shop;
using Orbitrek.Game.Gameplay.WordGame;

namespace Orbitrek.Game.Frontend.Menu;

/// <summary>Opens the menu's shop or word game once the menu has started, as the --panel option asks.</summary>
public sealed class MenuPanelOpener : Component
{
    public const string Shop = "shop";
    public const string WordGame = "wordgame";

    public static readonly IReadOnlyList<string> Panels = [Shop, WordGame];

    public string panel = Shop;

    private bool _opened;

    /// <summary>Adds an opener to the scene that is about to load.</summary>
    public static void Attach(GameHost host, string panel)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(panel);
        if (!Panels.Contains(panel))
        {
            throw new ArgumentException("Unknown panel '" + panel + "'.", nameof(panel));
        }

        void Add(Scene scene)
        {
            host.SceneLoaded -= Add;
            host.CreateObject("MenuPanelOpener").AddComponent<MenuPanelOpener>().panel = panel;
        }
        host.SceneLoaded += Add;
    }

    protected override void Update()
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        if (panel == Shop)
        {
            Host.FindComponent<ShopManager>()?.OpenShop();
        }
        else
        {
            Host.FindComponent<MenuManager>()?.OpenCloseWordGame();
        }
    }
}
