/*
 * Follows a look from the shop to the game scene within one host. Clicks buy a colour and a skin,
 * pick them with a separate trail colour and confirm; then the game scene is loaded and its first
 * runner is compared with the picks.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Shop;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Look;
using Orbitrek.Game.Rig;

namespace Orbitrek.Frontend.Tests;

[Collection(SharedStaticsCollection.Name)]
public sealed class ShopLookTests
{
    [Fact]
    public void A_look_bought_and_confirmed_in_the_shop_is_what_the_game_scene_draws()
    {
        // The two purchases cost exactly these 130 tokens together, so the balance of 0 below
        // shows that both were paid.
        using var rig = StoreRig.Start(StoreStageSceneBuilder.Shop, s =>
        {
            s.SetInt(Identifiers.tokenCount, 130);
            s.SetInt(Identifiers.AchievementKey(5), 1);
        });

        // Buy purple and skin #2 through their locks, as a player clicks them.
        rig.Click(rig.Wallet.lockedItems1[3]!);
        rig.Click(rig.Wallet.btnPurchase!);
        rig.Click(rig.Find("OkButton"));
        rig.Click(rig.Wallet.lockedItems1[0]!);
        rig.Click(rig.Wallet.btnPurchase!);
        Assert.Equal(0, rig.Tokens);
        rig.Click(rig.Wallet.purchaseCompletedDialog!.Find("Panel/OkButton")!);

        rig.Click(rig.Shop.P1Colors[ShopColours.IndexOf("purple")]!);
        // Index 1 is the second skin, and the picture name carries the index: "purple-1".
        rig.Click(rig.Shop.P1Skins[1]!);
        Assert.Equal("purple-1", rig.Shop.Player1!.Shown!.Name);
        // From here a colour click changes the trail, so orange leaves the ball purple.
        rig.Click(rig.Shop.ShopPanel!.Find("Sheet/Face/Shop/Player1Panel/TrailTarget")!);
        rig.Click(rig.Shop.P1Colors[ShopColours.IndexOf("orange")]!);
        rig.Click(rig.Find("ConfirmButton"));
        Assert.False(rig.Shop.IsOpen);

        rig.Host.Settings.SetString(Identifiers.gameMode, Identifiers.versusMode);
        rig.Host.LoadScene(GameSceneBuilder.SceneIndex);
        rig.Frames(2);

        var one = rig.Host.FindComponent<GameManager>()!.Runner(0)!;
        var disc = one.BallPicture!.GetComponent<SpriteRenderer>()!;
        Assert.Equal("purple-1", disc.SpriteName);
        Assert.Equal(PlayerColours.BallPicture("purple"), disc.Color);
        Assert.Equal(SpriteShape.Circle, one.BallPicture.Find(BallSprite.PatternChild)!.GetComponent<SpriteRenderer>()!.Shape);
        Assert.Equal(PlayerColours.TrailStart("orange"), one.Trail!.StartColor);
        // Right values on the component are not enough: this same renderer must also be queued for
        // drawing.
        var queue = rig.Host.BuildRenderQueue();
        Assert.Contains(queue.World, item => ReferenceEquals(item.Renderer, disc));
    }

}
