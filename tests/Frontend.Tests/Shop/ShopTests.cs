/*
 * Drives the shop through clicks, keys and direct calls, and checks the previews, the buttons and
 * the stored settings. A pick changes only the preview of the player shown; confirming or closing
 * writes it to the settings, and cancelling returns to the stored look. Most waits of 0.6 s let a
 * panel or dialog finish closing before its state is read. The tests run in the shared-statics
 * collection because the scenes they start share static instances.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Shop;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Rig;

namespace Orbitrek.Frontend.Tests;

[Collection(SharedStaticsCollection.Name)]
public sealed class ShopTests
{
    private const string Shop = StoreStageSceneBuilder.Shop;

    /// <summary>
    /// Writes the purchase flags through the start callback, so the shop opens with these goods
    /// already owned. Without ids nothing beyond the defaults is owned.
    /// </summary>
    private static StoreRig Owning(params int[] ids) => StoreRig.Start(Shop, s =>
    {
        foreach (var id in ids)
        {
            s.SetInt(Identifiers.PurchaseKey(id), 1);
        }
    });

    /// <summary>
    /// The picture name joins ball colour and skin, as in "orange-0", so one comparison covers
    /// both.
    /// </summary>
    private static string Sprite(PreviewRunner runner) => runner.BallPicture!.GetComponent<SpriteRenderer>()!.SpriteName!;

    private static bool P2Button(StoreRig rig, string colour) => rig.Shop.P2Colors[ShopColours.IndexOf(colour)]!.Interactable;

    private static bool P1Button(StoreRig rig, string colour) => rig.Shop.P1Colors[ShopColours.IndexOf(colour)]!.Interactable;

    [Fact]
    public void A_fresh_install_shows_the_default_look_names_and_prices()
    {
        using var rig = StoreRig.Start(Shop);
        var shop = rig.Shop;
        Assert.Equal(("orange", "orange", 0, "cyan", "cyan", 0),
            (shop.playerOneColor, shop.playerOneTrail, shop.playerOneSkin, shop.playerTwoColor, shop.playerTwoTrail, shop.playerTwoSkin));
        Assert.Equal("orange-0", Sprite(shop.Player1!));
        Assert.Equal("cyan-0", Sprite(shop.Player2!));
        Assert.Equal(("Player 1", "Player 2"), (shop.player1Name!.Value, shop.player2Name!.Value));
        Assert.Equal("0", rig.Wallet.tokensText!.Value);
        Assert.Equal(25, rig.Wallet.check_prices);
        Assert.True(shop.IsOpen);
        Assert.True(shop.Player1!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_ball_colour_taken_by_one_player_is_unavailable_to_the_other_and_freed_again()
    {
        using var rig = Owning(2, 5);
        // The default balls already block each other: orange is player 1's and cyan is player 2's.
        Assert.False(P2Button(rig, "orange"));
        Assert.False(P1Button(rig, "cyan"));

        rig.Click(rig.Shop.P1Colors[ShopColours.IndexOf("green")]!);
        Assert.Equal("green", rig.Shop.p1PreviewColor);
        Assert.False(P2Button(rig, "green"));
        Assert.True(P2Button(rig, "orange"));

        // A player holds one ball colour at a time, so moving to red gives green back.
        rig.Shop.PreviewPlayerColor("red");
        Assert.True(P2Button(rig, "green"));
        Assert.False(P2Button(rig, "red"));

        // Player 1 asking for player 2's colour by a stale button or a direct call is refused.
        rig.Shop.PreviewPlayerColor("cyan");
        Assert.Equal("red", rig.Shop.p1PreviewColor);
        Assert.Equal("red-0", Sprite(rig.Shop.Player1!));

        // Switches the player that PreviewPlayerColor acts on. Red is still held by player 1 and
        // is refused, which leaves cyan; orange was given up above, so player 2 gets it and player
        // 1's orange button goes dead.
        rig.Shop.ChangePlayerShop();
        rig.Shop.PreviewPlayerColor("red");
        Assert.Equal("cyan", rig.Shop.p2PreviewColor);
        rig.Shop.PreviewPlayerColor("orange");
        Assert.Equal("orange", rig.Shop.p2PreviewColor);
        Assert.False(P1Button(rig, "orange"));
    }

    /// <summary>
    /// The value is text in both rows so that they share one signature; the test parses the skin
    /// number back.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "colour", "yellow" },
        { "skin", "4" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_good_not_owned_cannot_be_previewed(string kind, string value)
    {
        // Owns nothing extra, so both goods are still locked and the default look must survive the
        // direct call.
        using var rig = Owning();
        if (kind == "colour")
        {
            rig.Shop.PreviewPlayerColor(value);
        }
        else
        {
            rig.Shop.PreviewSkin(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(("orange", 0), (rig.Shop.p1PreviewColor, rig.Shop.p1PreviewSkin));
        Assert.Equal("orange-0", Sprite(rig.Shop.Player1!));
    }

    [Fact]
    public void The_trail_target_recolours_the_trail_and_a_skin_redraws_the_ball_whatever_the_target()
    {
        using var rig = Owning(2, 7);
        rig.Click(rig.Shop.ShopPanel!.Find("Sheet/Face/Shop/Player1Panel/TrailTarget")!);
        Assert.Equal("TRAIL", rig.Shop.ballTrailColorTxt[0]!.Value);
        rig.Shop.PreviewPlayerColor("green");
        // With the trail as target, green goes to the trail preview and the ball stays orange.
        Assert.Equal("green", rig.Shop.p1PreviewTrail);
        Assert.Equal("orange", rig.Shop.p1PreviewColor);
        Assert.Equal(new Color(0f, 1f, 0f, 0.785f), rig.Shop.Player1!.Trail!.StartColor);
        // A skin belongs to the ball, so it is applied although the target is still the trail.
        rig.Shop.PreviewSkin(3);
        Assert.Equal("orange-3", Sprite(rig.Shop.Player1));
    }

    [Fact]
    public void Undo_restores_the_committed_look_and_confirm_or_close_stores_the_picked_one()
    {
        using var rig = Owning(2, 0);
        rig.Shop.PreviewPlayerColor("green");
        rig.Shop.PreviewSkin(1);
        // Cancel drops both picks and also gives green back, so player 2's button works again.
        rig.Click(rig.Find("CancelButton"));
        Assert.Equal("orange-0", Sprite(rig.Shop.Player1!));
        Assert.True(P2Button(rig, "green"));

        rig.Shop.PreviewPlayerColor("green");
        // Closing without confirming keeps the pick too. The skin is 0 here because the cancel
        // above discarded skin 1.
        rig.Shop.CloseShop();
        rig.Seconds(0.6f);
        Assert.False(rig.Shop.IsOpen);
        Assert.False(rig.Shop.Player1!.SceneObject.ActiveInHierarchy);
        Assert.Equal("green-0", Sprite(rig.Shop.Player1));
        Assert.Equal("green", rig.Settings.GetString(Identifiers.player1color));

        rig.Shop.OpenShop();
        rig.Shop.PreviewPlayerColor("green");
        rig.Shop.PreviewSkin(1);
        rig.Shop.ChangePlayerShop();
        rig.Shop.ChangeCheckBox("Trail");
        // Player 1's ball is green as well, yet this is accepted: the two players exclude each
        // other only in ball colours, not in trails.
        rig.Shop.PreviewPlayerColor("green");
        // One confirm stores both players' picks. What was not touched keeps its value: player 1's
        // trail stays orange and player 2's ball stays cyan.
        rig.Shop.ConfirmChanges();
        Assert.Equal(("green", 1, "orange"), (rig.Settings.GetString(Identifiers.player1color), rig.Settings.GetInt(Identifiers.player1skin), rig.Settings.GetString(Identifiers.player1trail)));
        Assert.Equal(("cyan", "green"), (rig.Settings.GetString(Identifiers.player2color), rig.Settings.GetString(Identifiers.player2trail)));
        Assert.False(rig.Shop.IsOpen);

        // A fresh start has to rebuild the look from the stored settings, down to the tint of the
        // title logo.
        using var again = rig.Restart(Shop);
        Assert.Equal("green-1", Sprite(again.Shop.Player1!));
        Assert.Equal(new Color(0f, 1f, 0f, 0.785f), again.Shop.Player2!.Trail!.StartColor);
        Assert.Equal(ShopColours.TitleTint("green", 1), again.Shop.logo[0]!.Color);
    }

    [Fact]
    public void Escape_closes_a_wallet_dialog_first_and_then_leaves_the_shop()
    {
        using var rig = StoreRig.Start(Shop);
        rig.Wallet.OpenPurchaseDialog(4);
        // The first press is used up by the dialog, so the shop under it must still be open; only
        // the second press reaches the shop.
        rig.Press(Key.Back);
        rig.Seconds(0.6f);
        Assert.True(rig.Shop.IsOpen);
        Assert.False(rig.Wallet.PurchaseDialog!.ActiveSelf);
        rig.Press(Key.Back);
        rig.Seconds(0.6f);
        Assert.False(rig.Shop.IsOpen);
    }

    [Fact]
    public void A_shop_opened_again_while_it_slides_away_stays_open()
    {
        using var rig = StoreRig.Start(Shop);
        rig.Shop.CloseShop();
        // 0.2 s falls in the middle of the slide. The 0.6 s after reopening would let a leftover
        // close finish, so an open shop, an active preview and a panel at offset zero show that
        // the close was called off.
        rig.Seconds(0.2f);
        rig.Shop.OpenShop();
        rig.Seconds(0.6f);
        Assert.True(rig.Shop.IsOpen);
        Assert.True(rig.Shop.Player1!.SceneObject.ActiveInHierarchy);
        Assert.Equal(System.Numerics.Vector2.Zero, rig.Shop.ShopPanel!.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void The_keyboard_reaches_only_the_panel_of_the_player_shown()
    {
        using var rig = Owning(2);
        // The same button index is checked on both panels, before and after the switch, so a
        // navigator that ignored the shown player would fail one half.
        var navigator = rig.Host.FindComponent<KeyboardNavigator>()!;
        Assert.Contains(rig.Shop.P1Colors[2]!, navigator.Reachable());
        Assert.DoesNotContain(rig.Shop.P2Colors[2]!, navigator.Reachable());
        rig.Shop.ChangePlayerShop();
        Assert.Contains(rig.Shop.P2Colors[2]!, navigator.Reachable());
        Assert.DoesNotContain(rig.Shop.P1Colors[2]!, navigator.Reachable());
    }

    /// <summary>
    /// Cleaning comes before the length check: control characters are dropped and outer blanks
    /// trimmed, so "  ABCDEFGHIJKL\n" counts as 12 and passes. A name with nothing left becomes
    /// "Player 2". The rocket row has 12 visible characters but more UTF-16 units, so counting
    /// string.Length would wrongly reject it.
    /// </summary>
    public static TheoryData<string, string, bool> Names => new()
    {
        // typed, stored, too long
        { "Nova", "Nova", false },
        { "  Nova  ", "Nova", false },
        { "No\nva\t", "Nova", false },
        { "Bob\u0007by\u001b", "Bobby", false },
        { "", "Player 2", false },
        { " \r\n\t ", "Player 2", false },
        { "ABCDEFGHIJKL", "ABCDEFGHIJKL", false },
        { "ABCDEFGHIJKLM", "Mr.Longname", true },
        { "  ABCDEFGHIJKL\n", "ABCDEFGHIJKL", false },
        { "Zoë🚀Zoë🚀Zoë🚀", "Zoë🚀Zoë🚀Zoë🚀", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Player_two_name_is_cleaned_never_empty_and_at_most_twelve_characters(string typed, string stored, bool tooLong)
    {
        using var rig = StoreRig.Start(Shop);
        rig.Shop.input2!.Value = typed;
        rig.Shop.NameChange();
        Assert.Equal(stored, rig.Settings.GetString(Identifiers.player2name));
        Assert.Equal(stored, rig.Shop.player2Name!.Value);
        if (tooLong)
        {
            // A name that is too long also empties the field, while the stored name becomes
            // "Mr.Longname".
            Assert.Equal("", rig.Shop.input2.Value);
        }

        // The long name unlocks achievement 1, which pays 15 tokens; an accepted name pays
        // nothing.
        Assert.Equal(tooLong ? 1 : 0, rig.Settings.GetInt(Identifiers.AchievementKey(1)));
        Assert.Equal(tooLong ? 15 : 0, rig.Tokens);
    }

    [Fact]
    public void A_long_name_unlocks_mr_longname_only_once()
    {
        using var rig = StoreRig.Start(Shop);
        // Three long names would give 45 tokens if the achievement paid each time.
        for (var i = 0; i < 3; i++)
        {
            rig.Shop.input2!.Value = "A much too long name";
            rig.Shop.NameChange();
        }
        Assert.Equal(15, rig.Tokens);
    }

    [Fact]
    public void The_name_typed_in_the_field_is_taken_when_the_edit_ends()
    {
        using var rig = StoreRig.Start(Shop);
        rig.Shop.ChangePlayerShop();
        // Gives the switch to player 2's panel time to finish before its field is clicked.
        rig.Seconds(0.4f);
        rig.Click(rig.Shop.input2!);
        rig.Host.Input.PushText("Vega");
        rig.Frames(1);
        // Enter ends the edit, and that alone must store the name; the test does not call
        // NameChange.
        rig.Press(Key.Enter);
        Assert.Equal("Vega", rig.Settings.GetString(Identifiers.player2name));
    }
}
