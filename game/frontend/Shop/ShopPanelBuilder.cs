/*
 * Builds the shop's objects in code and wires them to the ShopManager it returns and to the
 * caller's CurrencyManager. Build creates the manager first, because the preview, the panel and
 * the two player panels all store their parts in its fields. Per-player parts go into arrays at
 * index player - 1, while padlocks go into the wallet's arrays by purchase id. Clicks run through
 * delegates into the manager or the wallet, so no shop state is kept here. Preview and panel are
 * both left inactive.
 */
using System.Globalization;
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Wallet;
using Orbitrek.Game.Gameplay.Look;
using Orbitrek.Game.Ui;
using Orbitrek.Game.Ui.Backdrop;

namespace Orbitrek.Game.Frontend.Shop;

/// <summary>
/// The customisation shop: the preview runners in the world (laid out like the game scene's
/// runners), a transparent window over them, and the sheet with each player's colours, skins and
/// name, the extra-life bundles and the confirm / cancel / close buttons. Player 2's panel sits
/// one canvas width to the right and the "Shop" element slides between them.
/// </summary>
public static class ShopPanelBuilder
{
    /// <summary>
    /// The backdrop sprites use this layer minus one, so changing it moves runners and backdrop
    /// together.
    /// </summary>
    public const int RunnerLayer = 5;
    /// <summary>
    /// Distance of each runner from the gravity line at x = 0: player 1 stands at -0.5, player 2 at
    /// 0.5.
    /// </summary>
    public const float RunnerX = 0.5f;

    /// <summary>Height above the camera at which the runners climb: the middle of the preview window.</summary>
    public const float RunnerHeight = 2.2f;

    // A skin has one name everywhere: the shop's caption is the name its dialogs and prizes use.
    private static string SkinCaption(int skin) => "SKIN #" + (skin + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Only cameraMove may be null; the other references are checked before anything is created.
    /// The call also overwrites the wallet's lives label and padlock slots, so a second build with
    /// the same wallet would leave it updating the newer shop only.
    /// </summary>
    public static ShopManager Build(GameHost host, SceneObject canvas, CurrencyManager wallet, Transform? cameraMove, float cameraY = 0f)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(wallet);

        // The manager gets an object of its own, outside the panel, so that deactivating the panel
        // below does not deactivate the manager too.
        var shopObject = host.CreateObject("ShopManager");
        shopObject.Transform.Position = new Vector2(0f, cameraY);
        var shop = shopObject.AddComponent<ShopManager>();
        shop.cameraMove = cameraMove;
        BuildPreview(host, shop, cameraY);

        var panel = UiFactory.Stretch(host, canvas, "ShopPanel");
        shop.ShopPanel = panel;
        var panelAnimator = panel.AddComponent<Animator>();
        // Canvas y grows downwards here (the title is at -298, the sheet at 96), so the panel
        // rises from 360 units below its place and sinks back there on closing.
        panelAnimator.AddState(Clips.SlideIn("OpenShop", new Vector2(0f, 360f), Vector2.Zero, 0.3f));
        panelAnimator.AddState(Clips.SlideOut("CloseShop", Vector2.Zero, new Vector2(0f, 360f), 0.45f));
        // The name must match the state added above, since it is looked up as a string.
        panel.AddComponent<StateOnEnable>().state = "OpenShop";

        UiFactory.Label(host, panel, "ShopTitle", "SHOP", new Vector2(-128f, -298f), new Vector2(100f, 30f), 24f, NeonTheme.Text, bold: true);
        UiFactory.Label(host, panel, "PreviewHint", "LIVE PREVIEW", new Vector2(0f, -270f), new Vector2(200f, 16f), 10f, NeonTheme.SoftText);
        // Tags and names stand at x -100 and 100, on the same sides as their runners in the world.
        shop.logo[0] = UiFactory.Label(host, panel, "Logo1", "P1", new Vector2(-100f, -141f), new Vector2(80f, 30f), 26f, NeonTheme.Text, bold: true);
        shop.logo[1] = UiFactory.Label(host, panel, "Logo2", "P2", new Vector2(100f, -141f), new Vector2(80f, 30f), 26f, NeonTheme.Text, bold: true);
        shop.player1Name = UiFactory.Label(host, panel, "Player1Name", "Player 1", new Vector2(-100f, -114f), new Vector2(130f, 18f), 12f, NeonTheme.Text);
        shop.player2Name = UiFactory.Label(host, panel, "Player2Name", "Player 2", new Vector2(100f, -114f), new Vector2(130f, 18f), 12f, NeonTheme.Text);

        // The sheet ends above the strip at the bottom where the menu's ad banner shows.
        var sheet = StoreUi.Sheet(host, panel, "Sheet", new Vector2(0f, 96f), new Vector2(350f, 340f), NeonTheme.Cyan);
        // Only the player panels are children of this element. The bundles and the bottom buttons
        // hang on the sheet itself, so they stay still while the panels slide.
        var slider = UiFactory.Element(host, sheet, "Shop", Vector2.Zero, new Vector2(350f, 340f));
        var slide = slider.AddComponent<Animator>();
        // Opening shows whichever player's panel the shop is on, without sliding.
        slide.AddState(new AnimationClip("Shop_at1"));
        // Player 2's panel sits at x = 360 inside the slider, so moving the slider to -360 brings
        // it to 0 and player 1's to -360. The offset passed to BuildPlayerPanel and these clips
        // must change together.
        slide.AddState(Clips.SlideIn("Shop_to2", Vector2.Zero, new Vector2(-360f, 0f), 0.3f));
        slide.AddState(Clips.SlideIn("Shop_to1", new Vector2(-360f, 0f), Vector2.Zero, 0.3f));
        shop.Shop = slide;

        BuildPlayerPanel(host, slider, shop, wallet, 1, Vector2.Zero);
        BuildPlayerPanel(host, slider, shop, wallet, 2, new Vector2(360f, 0f));

        UiFactory.Label(host, sheet, "LivesTitle", "EXTRA LIVES FOR ENDLESS", new Vector2(-50f, 62f), new Vector2(200f, 16f), 10f, NeonTheme.SoftText, bold: true);
        // Starts empty because CurrencyManager.Refresh writes the owned count into it each frame.
        wallet.extraLivesOwnedText = UiFactory.Label(host, sheet, "LivesOwned", "", new Vector2(110f, 62f), new Vector2(110f, 16f), 10f, NeonTheme.Magenta, bold: true);
        // Prices and gains are read by the same index, so both arrays need an entry for each
        // bundle. Index 1 gives the caption "5 LIVES  220".
        for (var i = 0; i < CurrencyManager.token_prices.Length; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy each bundle
            // would pass the final value 3, which ShowConfirmDialog rejects with a logged error.
            var id = i;
            var caption = CurrencyManager.extraLivesGain[i].ToString(CultureInfo.InvariantCulture) + (CurrencyManager.extraLivesGain[i] == 1 ? " LIFE  " : " LIVES  ")
                + CurrencyManager.token_prices[i].ToString(CultureInfo.InvariantCulture);
            // Centres fall at -112, 0 and 112, leaving 8 units between buttons 104 wide. A fourth
            // at 224 would lie outside the sheet, whose half width is 175.
            StoreUi.Outline(host, sheet, "Bundle" + i, caption, new Vector2(-112f + i * 112f, 88f), new Vector2(104f, 32f), NeonTheme.Magenta,
                () => wallet.ShowConfirmDialog(id), fontSize: 11f);
        }

        UiFactory.ButtonWith(host, sheet, "ConfirmButton", "CONFIRM", new Vector2(-108f, 140f), new Vector2(112f, 40f), NeonTheme.Secondary, shop.ConfirmChanges);
        StoreUi.Outline(host, sheet, "CancelButton", "UNDO", new Vector2(10f, 140f), new Vector2(96f, 40f), NeonTheme.SoftText, shop.CancelBuy);
        StoreUi.Outline(host, sheet, "CloseButton", "CLOSE", new Vector2(118f, 140f), new Vector2(96f, 40f), NeonTheme.Danger, shop.CloseShop);

        // Escape leaves the shop as its close button does; the keyboard starts on player 1's first colour.
        KeyboardFocusSetup.Scope(panel, shop.CloseShop, shop.P1Colors[0]);
        // Done last, once the whole tree is wired; the shop stays hidden until the panel is
        // activated.
        panel.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Expects player to be 1 or 2: any value but 1 gets player 2's look, yet player - 1 still
    /// picks the array slot. Offset places the panel inside the slider.
    /// </summary>
    private static void BuildPlayerPanel(GameHost host, SceneObject slider, ShopManager shop, CurrencyManager wallet, int player, Vector2 offset)
    {
        var one = player == 1;
        var accent = one ? NeonTheme.Cyan : NeonTheme.Magenta;
        var panel = UiFactory.Element(host, slider, one ? "Player1Panel" : "Player2Panel", offset, new Vector2(350f, 340f));
        shop.playerPanels[player - 1] = panel.AddComponent<CanvasGroup>();

        UiFactory.Label(host, panel, "Header", one ? "PLAYER 1" : "PLAYER 2", new Vector2(-96f, -146f), new Vector2(140f, 26f), 18f, accent, bold: true);
        // Both panels call the same handler without naming a player, so the manager itself has to
        // know which panel is showing; the caption names the other player.
        StoreUi.Outline(host, panel, "SwitchButton", one ? "PLAYER 2  >" : "<  PLAYER 1", new Vector2(96f, -146f), new Vector2(130f, 30f), accent, shop.ChangePlayerShop, fontSize: 12f);

        UiFactory.Label(host, panel, "TargetLabel", "COLOUR THE", new Vector2(-118f, -108f), new Vector2(96f, 20f), 11f, NeonTheme.SoftText, bold: true);
        StoreUi.Outline(host, panel, "BallTarget", "BALL", new Vector2(-34f, -108f), new Vector2(64f, 26f), NeonTheme.Text, () => shop.ChangeCheckBox(ShopManager.Ball), fontSize: 11f);
        StoreUi.Outline(host, panel, "TrailTarget", "TRAIL", new Vector2(38f, -108f), new Vector2(64f, 26f), NeonTheme.Text, () => shop.ChangeCheckBox(ShopManager.Trail), fontSize: 11f);
        shop.ballTrailColorTxt[player - 1] = UiFactory.Label(host, panel, "TargetText", "BALL", new Vector2(118f, -108f), new Vector2(70f, 20f), 13f, NeonTheme.Gold, bold: true);

        // Made before the swatches and 10 units wider, so it can show as a 5-unit ring around the
        // chosen one. It starts at the first colour's position.
        var colourMarker = UiFactory.Element(host, panel, "SelectedColor", new Vector2(-138f, -62f), new Vector2(46f, 46f));
        UiFactory.Fill(colourMarker, NeonTheme.Text.WithAlpha(0.9f), ImageShape.Circle);
        shop.SelectedColorImage[player - 1] = colourMarker.RectTransform;
        // These are references to the manager's and the wallet's own arrays, so filling them here
        // is what hands the buttons and padlocks over.
        var colours = one ? shop.P1Colors : shop.P2Colors;
        var locks = one ? wallet.lockedItems1 : wallet.lockedItems2;
        // Swatches are 46 units apart from -138. The seventh lands at 138 and still fits the half
        // width of 175; an eighth at 184 would not.
        for (var i = 0; i < ShopColours.Names.Count; i++)
        {
            var name = ShopColours.Names[i];
            Vector2 at = new(-138f + i * 46f, -62f);
            var obj = UiFactory.Element(host, panel, "Color_" + name, at, new Vector2(36f, 36f));
            var face = UiFactory.Fill(obj, PlayerColours.BallPicture(name), ImageShape.Circle, catchesPointer: true);
            var button = obj.AddComponent<Button>();
            button.TargetGraphic = face;
            button.DisabledTint = new Color(0.35f, 0.35f, 0.4f, 0.45f);
            button.OnClick.AddListener(() => shop.PreviewPlayerColor(name));
            colours[i] = button;
            // A negative id means the colour is not for sale and gets no padlock. Otherwise the id
            // indexes both the prices and the lock slots, so it must fit both arrays.
            var id = ShopColours.PurchaseIdOfColour(name);
            if (id >= 0)
            {
                // The wallet keeps a padlock per player for the same id and hides both once the
                // good is owned, so one purchase opens the colour on both panels.
                locks[id] = StoreUi.Lock(host, obj, CurrencyManager.prices[id].ToString(CultureInfo.InvariantCulture), () => wallet.OpenPurchaseDialog(id));
            }
        }

        // Six units larger than a skin button each way, which leaves a 3-unit border around the
        // chosen one.
        var skinMarker = UiFactory.Element(host, panel, "SelectedSkin", new Vector2(-135f, -6f), new Vector2(52f, 56f));
        UiFactory.Fill(skinMarker, accent.WithAlpha(0.85f), ImageShape.RoundedRectangle).CornerRadius = 12f;
        shop.SelectedSkinImage[player - 1] = skinMarker.RectTransform;
        var skins = one ? shop.P1Skins : shop.P2Skins;
        for (var s = 0; s < ShopColours.SkinCount; s++)
        {
            // Copied for the click handler, which would otherwise see the loop's final value.
            var skin = s;
            // Skins are 54 units apart from -135, so a sixth would sit at 135 with its edge at
            // 158, inside the half width of 175.
            var obj = UiFactory.Element(host, panel, "Skin" + s, new Vector2(-135f + s * 54f, -6f), new Vector2(46f, 50f));
            var face = UiFactory.Fill(obj, NeonTheme.Panel, ImageShape.RoundedRectangle, catchesPointer: true);
            face.CornerRadius = 10f;
            var disc = UiFactory.Element(host, obj, "Disc", new Vector2(0f, -6f), new Vector2(24f, 24f));
            UiFactory.Fill(disc, NeonTheme.Text.WithAlpha(0.85f), ImageShape.Circle);
            UiFactory.Label(host, obj, "Caption", SkinCaption(s), new Vector2(0f, 16f), new Vector2(46f, 12f), 8f, NeonTheme.Text, bold: true);
            var button = obj.AddComponent<Button>();
            button.TargetGraphic = face;
            button.OnClick.AddListener(() => shop.PreviewSkin(skin));
            skins[s] = button;
            // Skins and colours share one id range: in the wallet's items, 0 is "Skin #2" and 2 is
            // "Green". Overlapping ids would replace each other's padlock in the slots.
            var id = ShopColours.PurchaseIdOfSkin(s);
            if (id >= 0)
            {
                locks[id] = StoreUi.Lock(host, obj, CurrencyManager.prices[id].ToString(CultureInfo.InvariantCulture), () => wallet.OpenPurchaseDialog(id));
            }
        }

        // Player 1's panel ends with a note; the name field and its button below are built for
        // player 2 alone, so input2 is assigned once.
        if (one)
        {
            UiFactory.Label(host, panel, "NameNote", "PLAYER 2 CAN NAME THEMSELVES ON THEIR PANEL", new Vector2(0f, 36f), new Vector2(320f, 14f), 9f, NeonTheme.SoftText);
            return;
        }
        var field = UiFactory.Element(host, panel, "NameInput", new Vector2(-40f, 36f), new Vector2(200f, 30f));
        var fieldFace = UiFactory.Fill(field, NeonTheme.Secondary.WithAlpha(0.9f), ImageShape.RoundedRectangle, catchesPointer: true);
        fieldFace.CornerRadius = 8f;
        var input = field.AddComponent<InputField>();
        input.CharacterLimit = 40;
        input.TextComponent = UiFactory.Label(host, field, "Text", "", Vector2.Zero, new Vector2(184f, 26f), 14f, NeonTheme.Text);
        input.Placeholder = UiFactory.Label(host, field, "Placeholder", "Player 2's name", Vector2.Zero, new Vector2(184f, 26f), 13f, NeonTheme.SoftText.WithAlpha(0.7f));
        // The edited text is dropped here because NameChange takes no argument. The SET button
        // calls it too, so it may run more than once for the same text.
        input.OnEndEdit.AddListener(_ => shop.NameChange());
        shop.input2 = input;
        StoreUi.Outline(host, panel, "NameButton", "SET", new Vector2(104f, 36f), new Vector2(70f, 30f), accent, shop.NameChange, fontSize: 12f);
    }

    // The preview runners are laid out like the game scene's: trail, sparks, ball picture.
    private static void BuildPreview(GameHost host, ShopManager shop, float cameraY)
    {
        var background = host.CreateObject("ShopBackground");
        background.Transform.Position = new Vector2(0f, cameraY + RunnerHeight);
        // The last argument is the order within the backdrop layer: this glow is 0, the line's
        // glow 1 and its core 2, so the core ends up on top.
        Sprite(background, "glow", new Vector2(3.2f, 4.2f), SpriteShape.Circle, NeonTheme.Cyan.WithAlpha(0.06f), 0);
        shop.background = background;

        var line = host.CreateObject("GravityLine");
        line.Transform.Position = new Vector2(0f, cameraY + RunnerHeight);
        Sprite(line, "glow", new Vector2(0.5f, 4.4f), SpriteShape.Rectangle, TitleBackdrop.WallGlow.WithAlpha(0.25f), 1);
        Sprite(line, "core", new Vector2(0.1f, 4.4f), SpriteShape.Rectangle, TitleBackdrop.WallCore.WithAlpha(0.9f), 2);
        shop.gravityLine = line;

        var holder = host.CreateObject("ShopPlayers");
        // The bool is declared under the manager's own constant, so both sides agree on the name.
        // Idle is an empty clip and leaves the runners where they are placed.
        var animator = holder.AddComponent<Animator>();
        animator.AddBool(ShopManager.MovingParameter);
        animator.AddState(new AnimationClip("Idle"));
        animator.DefaultState = "Idle";
        shop.players = animator;
        shop.Player1 = Runner(host, holder, "Player1", -RunnerX, cameraY + RunnerHeight, "orange");
        shop.Player2 = Runner(host, holder, "Player2", RunnerX, cameraY + RunnerHeight, "cyan");
        // The runners are children of the holder, so these three entries are enough to switch the
        // whole preview on or off.
        shop.previewObjects = [background, line, holder];
        foreach (var o in shop.previewObjects)
        {
            o?.SetActive(false);
        }
    }

    /// <summary>
    /// Builds one preview runner under the holder, with x and y in world units, and returns it
    /// already showing the given colour with skin 0.
    /// </summary>
    private static PreviewRunner Runner(GameHost host, SceneObject holder, string name, float x, float y, string colour)
    {
        var runner = host.CreateObject(name, holder);
        runner.Transform.Position = new Vector2(x, y);
        var look = runner.AddComponent<PreviewRunner>();

        // Trail, sparks and ball share a layer. The sparks have order 1 and the ball 2, which
        // keeps the ball in front of its sparks.
        var trail = host.CreateObject("Trail", runner).AddComponent<TrailRenderer>();
        trail.Lifetime = 0.35f;
        trail.StartWidth = 0.34f;
        trail.EndWidth = 0f;
        trail.MinVertexDistance = 0.04f;
        trail.SortingLayer = RunnerLayer;

        var sparks = host.CreateObject("Sparks", runner).AddComponent<ParticleBurst>();
        sparks.Count = 6;
        sparks.Lifetime = 0.5f;
        sparks.MinSpeed = 0.3f;
        sparks.MaxSpeed = 1.1f;
        sparks.StartSize = 0.08f;
        sparks.EndSize = 0f;
        sparks.Gravity = new Vector2(0f, -2f);
        sparks.Loop = true;
        sparks.PlayOnEnable = true;
        sparks.SortingLayer = RunnerLayer;
        sparks.SortingOrder = 1;
        // The seed is the length of the name, 7 for both "Player1" and "Player2", so the two
        // runners use the same fixed seed.
        sparks.SetSeed(name.Length);

        var ball = host.CreateObject("Ball", runner);
        var disc = ball.AddComponent<SpriteRenderer>();
        disc.SortingLayer = RunnerLayer;
        disc.SortingOrder = 2;

        // Loads the ball pictures of all colours up front, so a preview only has to pick one.
        // AddRange appends, so running this twice on one runner would double the lists and shift
        // nothing but their length.
        foreach (var c in PlayerColours.Names)
        {
            look.BallsOf(c)!.AddRange(BallSprite.SkinsOf(c, PlayerColours.BallPicture(c)));
        }

        // Must follow the loop, since it picks picture 0 from the list filled there for this
        // colour.
        look.ShowBall(colour, 0);
        look.ShowTrail(colour);
        return look;
    }

    /// <summary>
    /// Adds one coloured shape as a child of a backdrop object; a higher order draws over a lower
    /// one.
    /// </summary>
    private static void Sprite(SceneObject parent, string name, Vector2 size, SpriteShape shape, Color colour, int order)
    {
        var o = parent.CreateChild(name);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Size = size;
        sprite.Color = colour;
        // One layer below the runners, so the backdrop stays behind them whatever order is passed.
        sprite.SortingLayer = RunnerLayer - 1;
        sprite.SortingOrder = order;
    }
}
