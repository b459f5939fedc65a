/*
 * Runs a shop where two players pick a ball colour, a trail colour and a skin, held as committed
 * fields and preview fields. OpenShop shows the panel and starts a climb that Update continues;
 * the preview methods check ownership and leave the committed fields alone. ConfirmChanges and
 * CloseShop both keep previews through CommitPreviews, which also saves, while CancelBuy copies
 * the committed fields back over them. ApplyColour is the shared colour step: it takes its player
 * from shopForPlayer and its target from the check box value, so callers set both first.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Shop;

/// <summary>
/// The customisation shop: each player's ball colour, trail colour and skin with a live preview on
/// the runners, confirmed explicitly; the two players never share a ball colour; player 2's name.
/// Choices reach the store only through <see cref="ConfirmChanges"/>.
/// </summary>
public sealed class ShopManager : Component
{
    public const string Ball = "Ball";
    public const string Trail = "Trail";
    public const string MovingParameter = "moving";
    /// <summary>
    /// The panel stays active this long after CloseShop so that its slide can play; OpenShop can
    /// still take it back meanwhile.
    /// </summary>
    public const float CloseSeconds = 0.5f;

    /// <summary>
    /// Either 1 or 2. It is also the implicit argument of ApplyColour, so LoadData and MakeChanges
    /// switch it to each player in turn and set it back at the end.
    /// </summary>
    public int shopForPlayer = 1;

    /// <summary>
    /// The committed choices: SaveChanges writes these, ChangeLogo reads them, and MakeChanges
    /// redraws both runners from them.
    /// </summary>
    public string playerOneColor = "orange";
    public string playerOneTrail = "orange";
    public int playerOneSkin;
    public string playerTwoColor = "cyan";
    public string playerTwoTrail = "cyan";
    public int playerTwoSkin;

    /// <summary>
    /// The looks being tried out. They differ from the committed fields only between a preview and
    /// the next commit or MakeChanges.
    /// </summary>
    public string p1PreviewColor = "orange";
    public string p1PreviewTrail = "orange";
    public int p1PreviewSkin;
    public string p2PreviewColor = "cyan";
    public string p2PreviewTrail = "cyan";
    public int p2PreviewSkin;

    /// <summary>
    /// The active pair holds what each player selected, Ball or Trail. The value pair is what
    /// ApplyColour reads; LoadData and MakeChanges overwrite it for a moment to force a target,
    /// then restore it from the active pair.
    /// </summary>
    public string checkBoxActive = Ball;
    public string checkBoxActive2 = Ball;
    public string checkBoxValue = Ball;
    public string checkBoxValue2 = Ball;

    /// <summary>
    /// Drives the climb in Update and also tells a pending CloseShopPanel whether the shop was
    /// opened again.
    /// </summary>
    public bool moving;
    public float speed = 3f;

    public SceneObject? ShopPanel;
    public Animator? Shop;
    public PreviewRunner? Player1;
    public PreviewRunner? Player2;
    public Animator? players;
    /// <summary>Moved with the preview; leave it unset when the host's camera climbs on its own at the same speed.</summary>
    public Transform? cameraMove;
    public SceneObject? background;
    public SceneObject? gravityLine;
    /// <summary>
    /// Indexed like ShopColours.Names, so P1Colors[2] is green. A button here is disabled while the
    /// other player's ball has that colour.
    /// </summary>
    public Button?[] P1Colors = new Button?[7];
    public Button?[] P2Colors = new Button?[7];
    public Button?[] P1Skins = new Button?[ShopColours.SkinCount];
    public Button?[] P2Skins = new Button?[ShopColours.SkinCount];
    /// <summary>
    /// Markers are indexed by player number minus one.
    /// </summary>
    public RectTransform?[] SelectedColorImage = new RectTransform?[2];
    public RectTransform?[] SelectedSkinImage = new RectTransform?[2];
    public Text? player1Name;
    public Text? player2Name;
    public InputField? input2;
    public Text?[] logo = new Text?[2];
    public Text?[] ballTrailColorTxt = new Text?[2];

    /// <summary>Each player's panel; only the one shown takes the keyboard's focus.</summary>
    public CanvasGroup?[] playerPanels = new CanvasGroup?[2];

    /// <summary>What the host scene hides while the shop is open (its own panels over the preview), shown again on leaving.</summary>
    public SceneObject?[] hideWhileOpen = [];

    /// <summary>The preview's world objects, shown only while the shop is open.</summary>
    public SceneObject?[] previewObjects = [];

    // Only what was shown when the shop opened comes back when it closes.
    private readonly List<SceneObject> _hidden = new();

    /// <summary>
    /// Stays true while the panel slides away after CloseShop, because the panel is deactivated
    /// only when the wait ends.
    /// </summary>
    public bool IsOpen => ShopPanel is { ActiveSelf: true };

    protected override void Start() => LoadData();

    /// <summary>
    /// Replays the stored choices through ChangePlayerColor, which draws them and fills the
    /// committed fields. A stored colour that ShopColours doesn't know is logged and leaves the
    /// field as it was.
    /// </summary>
    public void LoadData()
    {
        if (player1Name is not null)
        {
            player1Name.Value = SettingsStore.GetString(Identifiers.player1name, "Player 1");
        }

        if (player2Name is not null)
        {
            player2Name.Value = SettingsStore.GetString(Identifiers.player2name, PlayerNameRules.DefaultName);
        }

        shopForPlayer = 1;
        // The skin is read before the colour because ApplyColour draws the ball with the committed
        // skin.
        playerOneSkin = SettingsStore.GetInt(Identifiers.player1skin, 0);
        checkBoxValue = Ball;
        ChangePlayerColor(SettingsStore.GetString(Identifiers.player1color, "orange"));
        checkBoxValue = Trail;
        ChangePlayerColor(SettingsStore.GetString(Identifiers.player1trail, "orange"));

        shopForPlayer = 2;
        playerTwoSkin = SettingsStore.GetInt(Identifiers.player2skin, 0);
        checkBoxValue2 = Ball;
        ChangePlayerColor(SettingsStore.GetString(Identifiers.player2color, "cyan"));
        checkBoxValue2 = Trail;
        ChangePlayerColor(SettingsStore.GetString(Identifiers.player2trail, "cyan"));

        shopForPlayer = 1;
        // Runs after both players are loaded, so the shop starts with no unconfirmed choice.
        CopyCommittedToPreview();
        checkBoxValue = checkBoxActive;
        checkBoxValue2 = checkBoxActive2;
        ShowTargets();
        ChangeLogo();
        ShowPanelOf(1);
    }

    private void ShowPanelOf(int player)
    {
        for (var i = 0; i < playerPanels.Length; i++)
        {
            if (playerPanels[i] is { } group)
            {
                // Player 2 gives index 1, so only the second panel becomes interactable.
                group.Interactable = i == player - 1;
            }
        }
    }

    // ---- opening and leaving ----

    public void OpenShop()
    {
        Click();
        foreach (var hidden in hideWhileOpen)
        {
            // Only objects visible now are recorded, so leaving the shop never reveals something
            // that was already hidden. An object recorded by an earlier opening isn't added twice.
            if (hidden is not { ActiveSelf: true } || _hidden.Contains(hidden))
            {
                continue;
            }

            hidden.SetActive(false);
            _hidden.Add(hidden);
        }
        // The panel is still active when the shop is reopened during its closing slide, so the
        // opening animation has to be started by hand.
        if (ShopPanel is { ActiveSelf: true } sliding)
        {
            sliding.GetComponent<Animator>()?.Play("OpenShop");
        }

        ShopPanel?.SetActive(true);
        // The preview climbs from wherever the host's camera stands.
        if ((cameraMove ?? Host.MainCamera?.Transform) is { } camera)
        {
            // The manager and every preview object move by the same amount, which keeps their
            // layout. With the camera at height 12 and the manager at 5, a runner at 3 moves to
            // 10.
            var shift = camera.Position.Y - SceneObject.Transform.Position.Y;
            Lift(SceneObject.Transform, shift);
            foreach (var t in PreviewTransforms())
            {
                Lift(t, shift);
            }
        }
        foreach (var o in previewObjects)
        {
            o?.SetActive(true);
        }

        // Cleared after the lift, so the jump to the camera's height doesn't remain as part of the
        // trail.
        Player1?.Trail?.Clear();
        Player2?.Trail?.Clear();
        players?.SetBool(MovingParameter, true);
        moving = true;
    }

    /// <summary>
    /// Keeps any previewed look, then lets the panel slide out. The delayed part checks moving
    /// after its wait, and StopMoving below has cleared it unless OpenShop set it again.
    /// </summary>
    public void CloseShop()
    {
        AudioManager.instance?.PlaySound(GameSound.Slide1Sound);
        // A look the player picked is theirs: closing keeps it as CONFIRM does (UNDO is the way back).
        if (HasUnconfirmedChoice)
        {
            CommitPreviews();
            Log.Line("The shop kept the look picked before closing");
        }

        MakeChanges(shopForPlayer);
        ShopPanel?.GetComponent<Animator>()?.Play("CloseShop");
        StartSequence(CloseShopPanel());
        StopMoving();
    }

    /// <summary>True when a previewed colour, trail or skin differs from what is stored.</summary>
    public bool HasUnconfirmedChoice =>
        !string.Equals(playerOneColor, p1PreviewColor, StringComparison.OrdinalIgnoreCase)
        || !string.Equals(playerOneTrail, p1PreviewTrail, StringComparison.OrdinalIgnoreCase)
        || playerOneSkin != p1PreviewSkin
        || !string.Equals(playerTwoColor, p2PreviewColor, StringComparison.OrdinalIgnoreCase)
        || !string.Equals(playerTwoTrail, p2PreviewTrail, StringComparison.OrdinalIgnoreCase)
        || playerTwoSkin != p2PreviewSkin;

    /// <summary>
    /// Commits and hides the panel at once, without the closing slide and wait that CloseShop uses.
    /// </summary>
    public void ConfirmChanges()
    {
        Click();
        CommitPreviews();
        ShopPanel?.SetActive(false);
        ShowHidden();
        StopMoving();
    }

    /// <summary>
    /// Copying comes first because MakeChanges starts by overwriting the previews with the
    /// committed fields; called earlier, it would lose the new look. The title tint and the save
    /// also read the committed fields.
    /// </summary>
    private void CommitPreviews()
    {
        playerOneColor = p1PreviewColor;
        playerOneTrail = p1PreviewTrail;
        playerOneSkin = p1PreviewSkin;
        playerTwoColor = p2PreviewColor;
        playerTwoTrail = p2PreviewTrail;
        playerTwoSkin = p2PreviewSkin;
        MakeChanges(shopForPlayer);
        ChangeLogo();
        SaveChanges();
    }

    /// <summary>
    /// Returns both players' previews to the committed look and leaves the store untouched.
    /// </summary>
    public void CancelBuy()
    {
        Click();
        MakeChanges(shopForPlayer);
    }

    /// <summary>
    /// Switches the panel only. Previews of both players survive the switch, so one confirmation
    /// commits them together.
    /// </summary>
    public void ChangePlayerShop()
    {
        Click();
        shopForPlayer = shopForPlayer == 1 ? 2 : 1;
        Shop?.Play(shopForPlayer == 2 ? "Shop_to2" : "Shop_to1");
        ShowPanelOf(shopForPlayer);
    }

    public void ChangeCheckBox(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Click();
        // Case is ignored, so "ball" is accepted. Anything else is refused here, before it can
        // reach the fields that ApplyColour depends on.
        if (!IsTarget(value, Ball) && !IsTarget(value, Trail))
        {
            Log.Error("Check string value you sent on checkboxes!");
            return;
        }
        if (shopForPlayer == 1)
        {
            checkBoxActive = checkBoxValue = value;
        }
        else
        {
            checkBoxActive2 = checkBoxValue2 = value;
        }
        ShowTargets();
    }

    // ---- choosing ----

    /// <summary>Applies a committed colour to the current player's ball or trail (by the check box's target).</summary>
    public void ChangePlayerColor(string color) => ApplyColour(color, preview: false);

    /// <summary>Previews a colour on the current player's runner; refused for a colour not owned or the other player's ball colour.</summary>
    public void PreviewPlayerColor(string color)
    {
        Click();
        ArgumentNullException.ThrowIfNull(color);
        // Green, at index 2, needs purchase 2; orange and cyan give -1 and skip the ownership
        // check.
        var id = ShopColours.PurchaseIdOfColour(color);
        if (id >= 0 && !Owned(id))
        {
            Log.Line("Colour " + color + " is not owned yet");
            return;
        }
        // Compared with the other player's preview, not the committed colour, so two unconfirmed
        // looks can't clash either. Trails are exempt and may match.
        if (IsTarget(Target(shopForPlayer), Ball) && string.Equals(color, OtherPreviewColour(), StringComparison.OrdinalIgnoreCase))
        {
            Log.Line("Colour " + color + " is the other player's ball colour");
            return;
        }
        ApplyColour(color, preview: true);
    }

    /// <summary>Previews a skin; the ball is redrawn with it whatever the check box aims at.</summary>
    public void PreviewSkin(int skinNumber)
    {
        Click();
        var id = ShopColours.PurchaseIdOfSkin(skinNumber);
        // -2 means no such skin, while -1 marks the free skin 0. Skin 3, for example, needs
        // purchase 7.
        if (id == -2)
        {
            Log.Error("No skin number " + skinNumber);
            return;
        }
        if (id >= 0 && !Owned(id))
        {
            Log.Line("Skin " + skinNumber + " is not owned yet");
            return;
        }
        var p = shopForPlayer;
        if (p == 1)
        {
            p1PreviewSkin = skinNumber;
        }
        else
        {
            p2PreviewSkin = skinNumber;
        }

        MoveMarker(SelectedSkinImage, p, SkinsOf(p), skinNumber);
        // Drawn in the previewed colour, so a colour and a skin can be tried together before
        // confirming.
        Runner(p)?.ShowBall(p == 1 ? p1PreviewColor : p2PreviewColor, skinNumber);
    }

    /// <summary>Takes player 2's name from the input field: cleaned, never empty, at most 12 characters.</summary>
    public void NameChange()
    {
        Click();
        (var name, var tooLong) = PlayerNameRules.Apply(input2?.Value);
        // The name goes to the store at once and isn't part of the previews, so CancelBuy doesn't
        // bring the old one back. An empty entry is stored as "Player 2", and 13 visible
        // characters as "Mr.Longname".
        SettingsStore.SetString(Identifiers.player2name, name);
        if (player2Name is not null)
        {
            player2Name.Value = name;
        }

        if (!tooLong)
        {
            return;
        }

        input2?.SetValueWithoutNotify("");
        // A non-zero key means the achievement was already granted, so a second long name only
        // changes the name.
        if (SettingsStore.GetInt(Identifiers.AchievementKey(1)) != 0)
        {
            return;
        }

        var sender = Achievements.Achievements.instance;
        // Returning before the key is written leaves the grant open for a later long name.
        if (sender is null)
        {
            Log.Line("Achievements not found, Mr. Longname is not granted now");
            return;
        }
        sender.SendAchievement(1, "Mr. Longname", 15);
        SettingsStore.SetInt(Identifiers.AchievementKey(1), 1);
    }

    /// <summary>Re-applies both players' committed choices and discards the previews.</summary>
    public void MakeChanges(int currentShopOpen)
    {
        shopForPlayer = 1;
        // Must precede the redraw, so that colours, trails and skins of both previews are dropped
        // together.
        CopyCommittedToPreview();
        checkBoxValue = Ball;
        ChangePlayerColor(playerOneColor);
        checkBoxValue = Trail;
        ChangePlayerColor(playerOneTrail);
        shopForPlayer = 2;
        checkBoxValue2 = Ball;
        // Each ball step locks the other player's matching button. With orange and cyan committed,
        // P2Colors[0] and P1Colors[1] end up disabled.
        ChangePlayerColor(playerTwoColor);
        checkBoxValue2 = Trail;
        ChangePlayerColor(playerTwoTrail);
        shopForPlayer = currentShopOpen;
        checkBoxValue = checkBoxActive;
        checkBoxValue2 = checkBoxActive2;
    }

    /// <summary>
    /// Tints each title from the committed ball colour, so previews don't touch it. If both players
    /// had the same colour, only player 1's title would be tinted.
    /// </summary>
    public void ChangeLogo()
    {
        foreach (var name in ShopColours.LogoOrder)
        {
            var one = string.Equals(playerOneColor, name, StringComparison.OrdinalIgnoreCase);
            var two = string.Equals(playerTwoColor, name, StringComparison.OrdinalIgnoreCase);
            if (!one && !two)
            {
                continue;
            }

            var player = one ? 1 : 2;
            var title = logo[player - 1];
            if (title is not null && ShopColours.TitleTint(name, player) is { } tint)
            {
                title.Color = tint;
            }
        }
    }

    public void EnableP1Colors() => EnableAll(P1Colors);

    public void EnableP2Colors() => EnableAll(P2Colors);

    /// <summary>
    /// Writes the committed fields only, so previews must be copied into them beforehand, as
    /// CommitPreviews does.
    /// </summary>
    public void SaveChanges()
    {
        SettingsStore.SetString(Identifiers.player1color, playerOneColor);
        SettingsStore.SetString(Identifiers.player1trail, playerOneTrail);
        SettingsStore.SetInt(Identifiers.player1skin, playerOneSkin);
        SettingsStore.SetString(Identifiers.player2color, playerTwoColor);
        SettingsStore.SetString(Identifiers.player2trail, playerTwoTrail);
        SettingsStore.SetInt(Identifiers.player2skin, playerTwoSkin);
    }

    protected override void Update()
    {
        if (!moving)
        {
            return;
        }

        // Scaled by frame time: at speed 3, a frame of 0.02 seconds climbs 0.06 units.
        var d = speed * Time.DeltaTime;
        var own = SceneObject.Transform;
        if (cameraMove is not null)
        {
            // The camera is set from the manager's height before the manager is lifted, so both
            // finish the frame level. Its X is forced to 0.
            cameraMove.Position = new Vector2(0f, own.Position.Y + d);
        }

        Lift(own, d);
        foreach (var t in PreviewTransforms())
        {
            Lift(t, d);
        }
    }

    /// <summary>
    /// Yields the assigned objects that climb with the manager. The manager and the camera are left
    /// out because callers move them separately; adding them would move them twice.
    /// </summary>
    private IEnumerable<Transform> PreviewTransforms()
    {
        if (Player1 is not null)
        {
            yield return Player1.Transform;
        }

        if (Player2 is not null)
        {
            yield return Player2.Transform;
        }

        if (background is not null)
        {
            yield return background.Transform;
        }

        if (gravityLine is not null)
        {
            yield return gravityLine.Transform;
        }
    }

    private IEnumerator<Wait> CloseShopPanel()
    {
        yield return Wait.Seconds(CloseSeconds);
        // Opened again while it slid away: it stays.
        if (moving)
        {
            yield break;
        }

        ShopPanel?.SetActive(false);
        ShowHidden();
    }

    // ---- the shared colour step ----

    private void ApplyColour(string color, bool preview)
    {
        ArgumentNullException.ThrowIfNull(color);
        var index = ShopColours.IndexOf(color);
        if (index < 0)
        {
            Log.Error("Check string value you sent on color buttons!");
            return;
        }
        var p = shopForPlayer;
        var target = Target(p);
        // The trail path returns before any button is locked, which is why both players may share
        // a trail colour.
        if (IsTarget(target, Trail))
        {
            Runner(p)?.ShowTrail(color);
            if (preview)
            {
                SetPreviewTrail(p, color);
            }
            else
            {
                SetCommittedTrail(p, color);
            }

            return;
        }
        if (!IsTarget(target, Ball))
        {
            Log.Error("Check string value you sent on checkboxes!");
            return;
        }
        var others = p == 1 ? P2Colors : P1Colors;
        // Releases the button locked for this player's previous colour; the new one is locked
        // further down. Moving from orange to green frees the other panel's orange and disables
        // its green.
        EnableAll(others);
        MoveMarker(SelectedColorImage, p, p == 1 ? P1Colors : P2Colors, index);
        // A preview keeps the skin being tried, while a commit draws the committed one.
        var skin = preview ? (p == 1 ? p1PreviewSkin : p2PreviewSkin) : (p == 1 ? playerOneSkin : playerTwoSkin);
        if (!preview)
        {
            // Skipped for previews, where PreviewSkin has already placed the marker.
            MoveMarker(SelectedSkinImage, p, SkinsOf(p), skin);
        }

        if (index < others.Length && others[index] is { } taken)
        {
            taken.Interactable = false;
        }

        // With no runner assigned, nothing is drawn and the colour is still recorded below.
        if (Runner(p) is { } runner && !runner.ShowBall(color, skin))
        {
            Log.Error("Skin " + skin + " of colour " + color + " does not exist");
        }

        if (preview)
        {
            SetPreviewColour(p, color);
        }
        else
        {
            SetCommittedColour(p, color);
        }
    }

    private string Target(int player) => player == 1 ? checkBoxValue : checkBoxValue2;

    private string OtherPreviewColour() => shopForPlayer == 1 ? p2PreviewColor : p1PreviewColor;

    private static bool IsTarget(string value, string target) => string.Equals(value, target, StringComparison.OrdinalIgnoreCase);

    private PreviewRunner? Runner(int player) => player == 1 ? Player1 : Player2;

    private Button?[] SkinsOf(int player) => player == 1 ? P1Skins : P2Skins;

    /// <summary>
    /// Colours use ids 2 to 6 and skins 0, 1, 7, 8 and 9, so no two items share a key.
    /// </summary>
    private bool Owned(int purchaseId) => SettingsStore.GetInt(Identifiers.PurchaseKey(purchaseId)) == 1;

    private void SetPreviewColour(int p, string c)
    {
        if (p == 1)
        {
            p1PreviewColor = c;
        }
        else
        {
            p2PreviewColor = c;
        }
    }

    private void SetPreviewTrail(int p, string c)
    {
        if (p == 1)
        {
            p1PreviewTrail = c;
        }
        else
        {
            p2PreviewTrail = c;
        }
    }

    private void SetCommittedColour(int p, string c)
    {
        if (p == 1)
        {
            playerOneColor = c;
        }
        else
        {
            playerTwoColor = c;
        }
    }

    private void SetCommittedTrail(int p, string c)
    {
        if (p == 1)
        {
            playerOneTrail = c;
        }
        else
        {
            playerTwoTrail = c;
        }
    }

    /// <summary>
    /// Covers both players, whichever shop is showing; afterwards HasUnconfirmedChoice is false.
    /// </summary>
    private void CopyCommittedToPreview()
    {
        p1PreviewColor = playerOneColor;
        p1PreviewTrail = playerOneTrail;
        p1PreviewSkin = playerOneSkin;
        p2PreviewColor = playerTwoColor;
        p2PreviewTrail = playerTwoTrail;
        p2PreviewSkin = playerTwoSkin;
    }

    private void ShowTargets()
    {
        if (ballTrailColorTxt[0] is { } one)
        {
            // Reads the active field because the value field may hold a target forced during a
            // redraw.
            one.Value = checkBoxActive.ToUpperInvariant();
        }

        if (ballTrailColorTxt[1] is { } two)
        {
            two.Value = checkBoxActive2.ToUpperInvariant();
        }
    }

    private static void EnableAll(Button?[] buttons)
    {
        foreach (var b in buttons)
        {
            if (b is not null)
            {
                b.Interactable = true;
            }
        }
    }

    // The marker sits under the chosen button, centre on centre.
    private static void MoveMarker(RectTransform?[] markers, int player, Button?[] buttons, int index)
    {
        var marker = markers[player - 1];
        // Without a marker, or a button at that index, the marker stays where it is.
        if (marker is null || index < 0 || index >= buttons.Length || buttons[index]?.SceneObject.RectTransform is not { } under)
        {
            return;
        }

        var target = under.GetCanvasRect();
        var own = marker.GetCanvasRect();
        // Shifts by the difference of centres in canvas space, so marker and button need not share
        // a parent. Centres at X 100 and 120 add 20.
        marker.AnchoredPosition += target.Center - own.Center;
    }

    private static void Lift(Transform t, float d) => t.Position = new Vector2(t.Position.X, t.Position.Y + d);

    private void StopMoving()
    {
        players?.SetBool(MovingParameter, false);
        moving = false;
    }

    // Leaving the shop: the preview goes and what the host hid comes back.
    private void ShowHidden()
    {
        foreach (var o in previewObjects)
        {
            o?.SetActive(false);
        }

        // Brings back just what OpenShop recorded. Clearing the list afterwards lets the next
        // opening record afresh.
        foreach (var hidden in _hidden)
        {
            hidden.SetActive(true);
        }

        _hidden.Clear();
    }

    private static void Click() => AudioManager.instance?.PlaySound(GameSound.ClickSound);
}
