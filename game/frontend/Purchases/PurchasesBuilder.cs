using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Frontend.Purchases;

/// <summary>The purchase manager of a scene and the buttons that buy through it: the no-ads product and the three token packs.</summary>
public static class PurchasesBuilder
{
    private static readonly Vector2 PackSize = new(78f, 34f);

    /// <summary>The manager on an object of its own, so the store starts with the scene, not with the panel its buttons sit in.</summary>
    public static IAPManager CreateManager(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.CreateObject("IAPManager").AddComponent<IAPManager>();
    }

    /// <summary>A store in one row on <paramref name="parent"/>: the manager, the no-ads button and the three token packs.</summary>
    public static IAPManager AddStore(GameHost host, SceneObject parent, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(parent);
        var row = UiFactory.Element(host, parent, "Store", offset, new Vector2(340f, 36f));
        var iap = row.AddComponent<IAPManager>();
        UiFactory.ButtonWith(host, row, IAPManager.RemoveAdsButton, "No ads", new Vector2(-126f, 0f), PackSize, NeonTheme.Magenta, iap.BuyNonConsumable);
        AddPackButtons(host, row, iap, new Vector2(42f, 0f));
        return iap;
    }

    /// <summary>The three token-pack buttons in a row centred on <paramref name="offset"/>.</summary>
    public static void AddPackButtons(GameHost host, SceneObject parent, IAPManager iap, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(iap);
        UiFactory.ButtonWith(host, parent, "Buy10Button", "+10", offset + new Vector2(-84f, 0f), PackSize, NeonTheme.Secondary, iap.Buy10Tokens);
        UiFactory.ButtonWith(host, parent, "Buy50Button", "+50", offset, PackSize, NeonTheme.Secondary, iap.Buy50Tokens);
        UiFactory.ButtonWith(host, parent, "Buy100Button", "+100", offset + new Vector2(84f, 0f), PackSize, NeonTheme.Secondary, iap.Buy100Tokens);
    }
}
