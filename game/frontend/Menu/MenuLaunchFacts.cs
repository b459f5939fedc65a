using Orbitrek.Engine;

namespace Orbitrek.Game.Frontend.Menu;

/// <summary>What the menu has already done in this launch; kept on the host, as the menu is rebuilt after every run.</summary>
public sealed class MenuLaunchFacts
{
    /// <summary>Whether the menu has said that the ads are missing (the game did not start on the loading scene).</summary>
    public bool AbsentAdsNoted { get; set; }

    public static MenuLaunchFacts Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.GetService<MenuLaunchFacts>() is { } facts)
        {
            return facts;
        }

        facts = new MenuLaunchFacts();
        host.AddService(facts);
        return facts;
    }
}
