/*
 * Builds the world map, the daily challenge panel, the side menu, the settings panel with its two
 * delete dialogs, and the exit dialog, all as scene objects under one canvas. Each of these build
 * methods makes its objects, binds their buttons to methods of MenuManager or of a component it
 * has just added, and stores in MenuManager the references the running menu works with. They
 * return nothing, so those fields are the link between the objects and the menu's logic. Element
 * positions are offsets from the parent's middle with y growing downwards, so a negative y is
 * nearer the top.
 */
using System.Globalization;
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Ui;
using Orbitrek.Game.Ui.Backdrop;

namespace Orbitrek.Game.Frontend.Menu;

// The menu's own panels and dialogs: world map, events, side menu, settings, exit; the achievements' and the
// audio's pieces come from their own builders.
public sealed partial class MenuSceneBuilder
{
    /// <summary>
    /// Ten x positions, one per level of a world, read at level - 1. World 1 takes them as they
    /// stand, so level 1 sits at -100 and level 4 at 100; an eleventh level would run past the end
    /// of the array.
    /// </summary>
    private static readonly float[] LevelX = [-100f, -35f, 35f, 100f, 35f, -35f, -100f, -35f, 35f, 100f];
    /// <summary>
    /// In the map's coordinates: centred, and below the lowest level button, whose bottom edge is
    /// at 128 + 19 = 147.
    /// </summary>
    private static readonly Vector2 BubbleAt = new(0f, 172f);

    // Each world winds its own way up the map: world 2 mirrors world 1, world 3 climbs in a wider zigzag.
    private static readonly float[] LevelX3 = [0f, 95f, 30f, -60f, -110f, -45f, 40f, 110f, 45f, -40f];

    /// <summary>
    /// Level counts from 1 within its world. Each level sits 26 units above the one before, from y
    /// 128 for level 1 to -106 for level 10, so the worlds share their rows and differ only in x.
    /// Level 2, for example, is at (-35, 102) in world 1, (35, 102) in world 2 and (95, 102) in
    /// world 3. A world number other than 2 or 3 gets world 1's layout.
    /// </summary>
    private static Vector2 LevelPosition(int world, int level) => world switch
    {
        2 => new(-LevelX[level - 1], 128f - ((level - 1) * 26f)),
        3 => new(LevelX3[level - 1], 128f - ((level - 1) * 26f)),
        _ => new(LevelX[level - 1], 128f - ((level - 1) * 26f)),
    };

    /// <summary>What each world's map says about the new hazards it brings.</summary>
    private static readonly string[] WorldThemes = ["SPIKES · BLOCKS · BARS · SLIDERS", "NEW: GATES ON A BEAT · LOCKS AND KEYS", "NEW: DRIFTERS · CROSSERS"];

    /// <summary>
    /// The tabs, the total, the hint, BACK and START exist once, while BuildLevelMap adds a map per
    /// mode and world, all at the same place in the panel. The maps and START begin switched off,
    /// so the manager has to show one map and enable the button once there is something to start.
    /// </summary>
    private static void BuildWorldMap(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var panel = MenuWidgets.Panel(host, canvas, "SelectWorld", "WORLD MAP", new Vector2(340f, MenuWidgets.TallPanelHeight), NeonTheme.Cyan, out var root);
        // Closing ends with the panel shrunk to 0.7 and moved 420 units down. The opening clip
        // therefore holds the position at zero for its whole run as well as growing the scale;
        // without that track a map opened a second time would appear where the last closing left
        // it.
        root.GetComponent<Animator>()!.AddState(new AnimationClip("OpenSelectWorld")
            .AddScale("Panel", (0f, new Vector2(0.85f)), (0.2f, Vector2.One))
            .AddAnchored("Panel", (0f, Vector2.Zero), (0.2f, Vector2.Zero)));
        root.GetComponent<Animator>()!.AddState(new AnimationClip("CloseSelectWorld")
            .AddScale("Panel", (0f, Vector2.One), (0.5f, new Vector2(0.7f)))
            .AddAnchored("Panel", (0f, Vector2.Zero), (0.5f, new Vector2(0f, 420f))));
        menu.SelectWorld = root;

        for (var w = 1; w <= 3; w++)
        {
            // The listener captures this copy. A for loop has a single w for all its rounds, so
            // capturing w itself would make each tab ask for world 4, the value left after the
            // loop.
            var world = w;
            // World 2 is the middle tab: (w - 2) * 106 gives -106, 0 and 106, and a width of 98
            // leaves 8 units between neighbours.
            var tab = UiFactory.Element(host, panel, "TabWorld" + w, new Vector2((w - 2) * 106f, -180f), new Vector2(98f, 30f));
            var image = UiFactory.Fill(tab, MenuManager.LockedTab, ImageShape.RoundedRectangle, catchesPointer: true);
            image.CornerRadius = 15f;
            var button = tab.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(() => menu.ChangeWorld(world));
            UiFactory.Label(host, tab, "Caption", "WORLD " + w.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(98f, 30f), 13f,
                MenuManager.LockedTabText, bold: true);
            menu.TabWorlds[w - 1] = image;
        }

        menu.totalWorldProcentage = UiFactory.Label(host, panel, "TotalWorldProcentage", "Completed: 0.00%", new Vector2(0f, -150f),
            new Vector2(300f, 20f), 15f, Color.White, bold: true);

        for (var w = 1; w <= Identifiers.worldsPerMode; w++)
        {
            BuildLevelMap(host, panel, menu, campaign: true, w);
            BuildLevelMap(host, panel, menu, campaign: false, w);
        }

        MenuWidgets.FlatButton(host, panel, "BackButton", "<  BACK", new Vector2(-92f, 230f), new Vector2(120f, 40f), NeonTheme.SoftText, menu.CloseSelectWorld);
        var start = MenuWidgets.NeonButton(host, panel, "StartButton", "START", new Vector2(70f, 230f), new Vector2(170f, 46f), NeonTheme.Green, menu.PlayMaps);
        start.Interactable = false;
        menu.startButton = start;
        // The caption is found by its child name, so the widget's text object has to stay named
        // Caption. If the lookup came back empty, the build would stop here or at the colour
        // below, not at the first press.
        menu.startText = start.SceneObject.Find("Caption")!.GetComponent<Text>();
        menu.startText!.Color = MenuManager.DisabledStartText;
        menu.mapHint = UiFactory.Label(host, panel, "Hint", MenuManager.MapHint, new Vector2(0f, 199f), new Vector2(320f, 14f), 9f, NeonTheme.SoftText);
    }

    /// <summary>
    /// Path pieces are made before the level buttons and so come earlier among the map's children.
    /// The manager's collections are filled in place by index: paths and bubbles are kept per mode
    /// and world, while the level buttons of a mode form one run over its worlds. With ten levels
    /// to a world, level 3 of world 2 has bubble 2 of its world but button 12 of its mode.
    /// </summary>
    private static void BuildLevelMap(GameHost host, SceneObject panel, MenuManager menu, bool campaign, int world)
    {
        var colour = campaign ? NeonTheme.Cyan : NeonTheme.Green;
        var mode = campaign ? "Campaign" : "CoOp";
        var map = UiFactory.Element(host, panel, mode + "World" + world.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(340f, 330f));
        // Only the theme line takes the world's accent. Dots, rings and numbers keep the mode's
        // colour, so campaign and co-op maps stay distinct in each world.
        var accent = world switch { 2 => NeonTheme.Magenta, 3 => NeonTheme.Gold, _ => colour };
        // WorldThemes needs an entry for each world up to worldsPerMode; a world without one would
        // end the build here with an index error.
        UiFactory.Label(host, map, "Theme", WorldThemes[world - 1], new Vector2(0f, -133f), new Vector2(320f, 14f), 10f, accent, bold: true);
        var paths = menu.LevelPaths(campaign, world);
        for (var n = 2; n <= Identifiers.levelsPerWorld; n++)
        {
            // Piece n - 2 leads to level n: a dotted line that lights up when the level opens.
            var piece = UiFactory.Element(host, map, "Path" + n.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(1f, 1f));
            Vector2 from = LevelPosition(world, n - 1), to = LevelPosition(world, n);
            // The dots stand at a quarter, a half and three quarters of the way, which leaves both
            // ends free for the level circles. From level 1 at (-100, 128) to level 2 at (-35,
            // 102) in world 1, they fall on (-83.75, 121.5), (-67.5, 115) and (-51.25, 108.5).
            for (var d = 1; d <= 3; d++)
            {
                var dot = UiFactory.Element(host, piece, "Dot" + d, Vector2.Lerp(from, to, d / 4f), new Vector2(6f, 6f));
                UiFactory.Fill(dot, colour.WithAlpha(0.75f), ImageShape.Circle);
            }

            piece.SetActive(false);
            paths[n - 2] = piece;
        }

        for (var n = 1; n <= Identifiers.levelsPerWorld; n++)
        {
            // Both listeners below capture this copy because n goes on changing. It is the number
            // within the world, not the one shown: with ten levels to a world, the button marked
            // 13 passes 3. Neither mode nor world goes with it, so the manager must know which map
            // is open.
            var level = n;
            // Levels are numbered over all worlds, as in the climb's title: world 2 starts at 11.
            var shown = ((world - 1) * Identifiers.levelsPerWorld + n).ToString(CultureInfo.InvariantCulture);
            // Used twice: to place the button, and to cancel that place again for the bubble,
            // which is the button's child. Level 1 of world 1 is at (-100, 128), so its bubble
            // gets the offset (100, 44) and lands on (0, 172) of the map.
            var at = LevelPosition(world, n);
            var obj = UiFactory.Element(host, map, "Level" + n.ToString(CultureInfo.InvariantCulture), at, new Vector2(38f, 38f));
            // The statistics bubble is the button's first child; every bubble shows in the same strip above the start button.
            menu.Bubbles(campaign, world)[n - 1] = AchievementsBuilder.BuildStatsBubble(host, obj, (world - 1) * Identifiers.levelsPerWorld + n, BubbleAt - at, colour);
            // The 38-unit circle shows only as a ring 3 units wide around the 32-unit face laid
            // over it, yet it catches the pointer for the full button and is its target graphic.
            var edge = UiFactory.Fill(obj, colour, ImageShape.Circle, catchesPointer: true);
            var face = UiFactory.Element(host, obj, "Face", Vector2.Zero, new Vector2(32f, 32f));
            UiFactory.Fill(face, NeonTheme.Panel, ImageShape.Circle);
            UiFactory.Label(host, obj, "Number", shown, Vector2.Zero, new Vector2(38f, 38f), 15f, colour, bold: true);
            var button = obj.AddComponent<Button>();
            button.TargetGraphic = edge;
            // Each level starts locked, so until the manager makes the button interactable a press
            // goes to the refused listener and chooses nothing.
            button.Interactable = false;
            button.DisabledTint = new Color(0.35f, 0.35f, 0.45f, 0.55f);
            button.OnClick.AddListener(() => menu.ChooseLevel(level));
            // A locked level takes no press; pressing it says what opens it.
            button.OnRefusedClick.AddListener(() => menu.LockedLevelPressed(level));
            (campaign ? menu.CampaignLevels : menu.CoOpLevels)[(world - 1) * Identifiers.levelsPerWorld + n - 1] = button;
        }

        map.SetActive(false);
        (campaign ? menu.CampaignWorlds : menu.CoOpWorlds)[world - 1] = map;
    }

    /// <summary>
    /// OpenCloseEvents serves the CLOSE button here, the DAILY button of the fifth section and the
    /// keyboard's way out, so it works as a switch and not as a plain close.
    /// </summary>
    private static void BuildEventsPanel(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var panel = MenuWidgets.Panel(host, canvas, "EventsPanel", "DAILY CHALLENGE", new Vector2(310f, 330f), TitleBackdrop.WallGlow, out var root);
        UiFactory.Label(host, panel, "About", "One climb a day, the same for everyone.\nFinish it for 30 tokens.", new Vector2(0f, -60f),
            new Vector2(270f, 44f), 13f, NeonTheme.SoftText);
        // A pill built from two shapes: radius 29 is half the height of 58, and the face is 3
        // units smaller on each side with radius 26, which leaves an even rim of the outer image.
        var daily = UiFactory.Element(host, panel, "DailyButton", new Vector2(0f, 12f), new Vector2(230f, 58f));
        var image = UiFactory.Fill(daily, Color.White, ImageShape.RoundedRectangle, catchesPointer: true);
        image.CornerRadius = 29f;
        var face = UiFactory.Element(host, daily, "Face", Vector2.Zero, new Vector2(224f, 52f));
        UiFactory.Fill(face, NeonTheme.Panel, ImageShape.RoundedRectangle).CornerRadius = 26f;
        UiFactory.Label(host, daily, "Label", "PLAY TODAY'S CLIMB", Vector2.Zero, new Vector2(224f, 52f), 16f, MenuManager.DailyLabelAvailable, bold: true);
        var button = daily.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(menu.Daily);
        // The manager keeps the image, not the button. BuildKeyboard reaches the button through it
        // with GetComponent, which works only while both components sit on the same object.
        menu.dailyButton = image;
        var wait = UiFactory.Label(host, panel, "NextDaily", "", new Vector2(0f, 62f), new Vector2(270f, 18f), 12f, NeonTheme.SoftText);
        root.AddComponent<DailyCountdown>().label = wait;
        MenuWidgets.FlatButton(host, panel, "CloseButton", "CLOSE", new Vector2(0f, 122f), new Vector2(140f, 38f), NeonTheme.SoftText, menu.OpenCloseEvents);
        menu.eventsPanel = root;
    }

    private static void BuildSideMenu(GameHost host, SceneObject canvas, MenuManager menu, HostedPanels hosted)
    {
        var root = UiFactory.Stretch(host, canvas, "MenuPanel");
        UiFactory.Fill(root, NeonTheme.Dim, catchesPointer: true);
        // At home the 230-unit drawer spans -180 to 50, flush with the left edge of a layout 360
        // units wide. Away it spans -415 to -185, just clear of that edge. A change of width needs
        // both positions worked out again.
        var home = new Vector2(-65f, 0f);
        var away = new Vector2(-300f, 0f);
        var drawer = UiFactory.Element(host, root, "Drawer", home, new Vector2(230f, 640f));
        UiFactory.Fill(drawer, NeonTheme.Cyan.WithAlpha(0.9f));
        // Being 4 units narrower and shifted 2 to the left, the face covers the drawer up to its
        // left edge and leaves a 4-unit cyan strip along the right one.
        var face = UiFactory.Element(host, drawer, "Face", new Vector2(-2f, 0f), new Vector2(226f, 640f));
        UiFactory.Fill(face, NeonTheme.Night.WithAlpha(0.97f));
        UiFactory.Label(host, drawer, "Title", "MENU", new Vector2(0f, -270f), new Vector2(200f, 30f), 22f, NeonTheme.Cyan, bold: true);
        // The store page's button only when the build names a store page.
        (string Name, string Caption, Action Act)[] items =
        [
            ("AccountButton", Account.MenuAccount.LogInCaption, menu.AccountButton),
            ("SettingsButton", "SETTINGS", menu.OpenCloseSettings),
            ("PrivacyButton", "PRIVACY POLICY", menu.OpenPrivacyPolicy),
            .. Identifiers.HasGamePage ? [("StorePageButton", "RATE ORBITREK", (Action)menu.OpenGamePage)] : Array.Empty<(string, string, Action)>(),
            ("ExitButton", "EXIT GAME", menu.ShowExitDialog),
        ];
        for (var i = 0; i < items.Length; i++)
        {
            var item = MenuWidgets.FlatButton(host, drawer, items[i].Name, items[i].Caption, new Vector2(0f, -200f + (i * 54f)), new Vector2(190f, 42f), NeonTheme.Text, items[i].Act, 14f);
            // The account entry has to stay first in the list, because its caption is set up by
            // position here and not by name.
            if (i == 0)
            {
                Account.AccountPanelBuilder.CaptionAccountButton(item);
            }
        }

        // Continues the column one step below the last entry: y is 16 with four entries and 70
        // when the store page's button makes five.
        BuildStoreButtons(host, drawer, menu, hosted, new Vector2(0f, -200f + (items.Length * 54f)));
        MenuWidgets.FlatButton(host, drawer, "CloseButton", "<  CLOSE", new Vector2(0f, 232f), new Vector2(150f, 38f), NeonTheme.SoftText, menu.OpenCloseMenuPanel);
        // Both clips move only the drawer. The dim fill belongs to the root, so it comes and goes
        // with the root's active state and does not slide.
        var animator = root.AddComponent<Animator>();
        animator.AddState(new AnimationClip("OpenMenu").AddAnchored("Drawer", (0f, away), (0.3f, home)));
        animator.AddState(new AnimationClip("CloseMenu").AddAnchored("Drawer", (0f, home), (0.3f, away)));
        root.SetActive(false);
        menu.menuPanel = root;
    }

    private static void BuildSettingsPanel(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var panel = MenuWidgets.Panel(host, canvas, "SettingsPanel", "SETTINGS", new Vector2(320f, MenuWidgets.TallPanelHeight), NeonTheme.Cyan, out var root);
        // This animator sits on the panel itself, hence the empty path, where the world map's
        // clips start from the root and name the child. With no default state the clip waits to be
        // asked for; as a default it would shrink the panel to a fifth when the panel appears.
        var closing = panel.AddComponent<Animator>().AddState(new AnimationClip("CloseSettings").AddScale("", (0f, Vector2.One), (0.35f, new Vector2(0.2f))));
        closing.DefaultState = null;

        AudioControlsBuilder.AddSwitches(host, panel);

        // Added before the sliders and buttons because BuildDisplayAndKeys binds the buttons to
        // this component's methods and fills its label fields.
        var settings = root.AddComponent<SettingsPanel>();
        settings.musicVolume = VolumeSlider(host, panel, "MusicVolume", new Vector2(78f, -168f));
        settings.soundVolume = VolumeSlider(host, panel, "SoundVolume", new Vector2(78f, -114f));
        BuildDisplayAndKeys(host, panel, settings);
        var deletion = BuildDataDeletion(host, canvas, panel, root);
        MenuWidgets.FlatButton(host, panel, "CloseButton", "CLOSE", new Vector2(0f, 220f), new Vector2(140f, 38f), NeonTheme.SoftText, menu.OpenCloseSettings);
        menu.settingsPanel = root;
        // The two dialogs get their keyboard scopes here, where the deletion component is at hand;
        // the manager stores only the settings root. KEEP is handed over as the button for the
        // local dialog, DELETE for the account dialog. The path Panel/CancelButton depends on the
        // names given when the dialog is built, and a changed name would quietly pass null.
        KeyboardFocusSetup.Scope(deletion.localDialog, deletion.CancelDeleteLocalData, deletion.localDialog?.Find("Panel/CancelButton")?.GetComponent<Button>());
        KeyboardFocusSetup.Scope(deletion.accountDialog, deletion.CancelDeleteAccount, deletion.confirmAccountButton);
    }

    /// <summary>The settings panel's delete buttons and their two confirmation dialogs, which come over the panel.</summary>
    private static DataDeletion BuildDataDeletion(GameHost host, SceneObject canvas, SceneObject panel, SceneObject settingsRoot)
    {
        // Comes first because the buttons below bind to its methods. It lives on the settings
        // root, while the dialogs are children of the canvas, made after the settings panel so
        // that they follow it there.
        var deletion = settingsRoot.AddComponent<DataDeletion>();
        MenuWidgets.FlatButton(host, panel, "DeleteLocalDataButton", "DELETE LOCAL DATA", new Vector2(-76f, 182f), new Vector2(144f, 30f), NeonTheme.Danger, deletion.AskDeleteLocalData, 10f);
        deletion.deleteAccountButton = MenuWidgets.FlatButton(host, panel, "DeleteAccountButton", "DELETE MY ACCOUNT", new Vector2(76f, 182f), new Vector2(144f, 30f), NeonTheme.Danger,
            deletion.AskDeleteAccount, 10f).SceneObject;

        var local = MenuWidgets.Panel(host, canvas, "DeleteLocalDataDialog", "DELETE LOCAL DATA?", new Vector2(310f, 300f), NeonTheme.Danger, out var localRoot);
        UiFactory.Label(host, local, "Message",
            "This removes from this computer your progress, tokens and settings, the remembered login and the scores waiting to be sent. Your account on the game server stays.",
            new Vector2(0f, -30f), new Vector2(270f, 96f), 13f, NeonTheme.Text);
        MenuWidgets.NeonButton(host, local, "CancelButton", "KEEP", new Vector2(-72f, 90f), new Vector2(124f, 44f), NeonTheme.Cyan, deletion.CancelDeleteLocalData);
        MenuWidgets.NeonButton(host, local, "ConfirmButton", "DELETE", new Vector2(72f, 90f), new Vector2(124f, 44f), NeonTheme.Danger, deletion.ConfirmDeleteLocalData);
        deletion.localDialog = localRoot;

        var account = MenuWidgets.Panel(host, canvas, "DeleteAccountDialog", "DELETE MY ACCOUNT?", new Vector2(310f, 380f), NeonTheme.Danger, out var accountRoot);
        UiFactory.Label(host, account, "Message",
            "The game server deletes your account with all its scores, achievements and documents, and logs you out everywhere. This cannot be undone.",
            new Vector2(0f, -84f), new Vector2(270f, 80f), 13f, NeonTheme.Text);
        UiFactory.Label(host, account, "PasswordCaption", "YOUR PASSWORD", new Vector2(0f, -22f), new Vector2(240f, 14f), 10f, NeonTheme.SoftText, bold: true, alignment: TextAnchor.MiddleLeft);
        var box = UiFactory.Element(host, account, "PasswordInput", new Vector2(0f, 6f), new Vector2(240f, 38f));
        var face = UiFactory.Fill(box, NeonTheme.Night, ImageShape.RoundedRectangle, catchesPointer: true);
        face.CornerRadius = 10f;
        var field = box.AddComponent<InputField>();
        field.TargetGraphic = face;
        // Taken from the account input's own constant, so this field changes together with that
        // limit.
        field.CharacterLimit = Loading.AccountInput.MaxPasswordLength;
        field.ContentType = InputContentType.Password;
        field.MaskCharacter = '•';
        field.TextComponent = UiFactory.Label(host, box, "Text", "", Vector2.Zero, new Vector2(220f, 38f), 15f, NeonTheme.Text, alignment: TextAnchor.MiddleLeft);
        // Text and placeholder share one 220-unit box, which leaves 10 units on each side of the
        // field. Wrapping is off for both, so a long entry stays on one line.
        field.TextComponent.WordWrap = false;
        var hint = UiFactory.Label(host, box, "Placeholder", "Your password", Vector2.Zero, new Vector2(220f, 38f), 15f, NeonTheme.SoftText.WithAlpha(0.8f), alignment: TextAnchor.MiddleLeft);
        hint.WordWrap = false;
        field.Placeholder = hint;
        // Ending the edit takes the same path as the DELETE button. The listener drops the text it
        // receives, so ConfirmDeleteAccount is not handed the password; the field stored on the
        // next line is its way to it.
        field.OnEndEdit.AddListener(_ => deletion.ConfirmDeleteAccount());
        deletion.passwordInput = field;
        deletion.accountMessage = UiFactory.Label(host, account, "Result", "", new Vector2(0f, 46f), new Vector2(270f, 30f), 12f, NeonTheme.Gold);
        MenuWidgets.NeonButton(host, account, "CancelButton", "KEEP", new Vector2(-72f, 126f), new Vector2(124f, 44f), NeonTheme.Cyan, deletion.CancelDeleteAccount);
        deletion.confirmAccountButton = MenuWidgets.NeonButton(host, account, "ConfirmButton", "DELETE", new Vector2(72f, 126f), new Vector2(124f, 44f), NeonTheme.Danger, deletion.ConfirmDeleteAccount);
        deletion.accountDialog = accountRoot;
        return deletion;
    }

    /// <summary>
    /// The captions written here are only starting texts. Each label is handed to SettingsPanel,
    /// which owns the toggles and the rebinding, so a new setting needs both its button and its
    /// label field.
    /// </summary>
    private static void BuildDisplayAndKeys(GameHost host, SceneObject panel, SettingsPanel settings)
    {
        var fullscreen = MenuWidgets.FlatButton(host, panel, "FullscreenButton", "FULL SCREEN  OFF", new Vector2(0f, -64f), new Vector2(260f, 36f),
            NeonTheme.Cyan, settings.ToggleFullscreen, 13f);
        settings.fullscreenLabel = fullscreen.SceneObject.Find("Caption")!.GetComponent<Text>();
        var shake = MenuWidgets.FlatButton(host, panel, "ScreenShakeButton", "SCREEN SHAKE  ON", new Vector2(0f, -20f), new Vector2(260f, 36f),
            NeonTheme.Cyan, settings.ToggleScreenShake, 13f);
        settings.screenShakeLabel = shake.SceneObject.Find("Caption")!.GetComponent<Text>();
        UiFactory.Label(host, panel, "KeysTitle", "JUMP KEYS", new Vector2(0f, 18f), new Vector2(260f, 18f), 12f, NeonTheme.SoftText, bold: true);
        // Both key buttons call BeginRebind and differ only in the key they pass, so it is the
        // argument, not the button, that says which jump is being changed.
        var left = MenuWidgets.FlatButton(host, panel, "LeftKeyButton", "LEFT JUMP   A", new Vector2(0f, 52f), new Vector2(260f, 36f),
            TitleBackdrop.Orange, () => settings.BeginRebind(Key.LeftRunner), 13f);
        settings.leftKeyLabel = left.SceneObject.Find("Caption")!.GetComponent<Text>();
        var right = MenuWidgets.FlatButton(host, panel, "RightKeyButton", "RIGHT JUMP   L", new Vector2(0f, 96f), new Vector2(260f, 36f),
            TitleBackdrop.Cyan, () => settings.BeginRebind(Key.RightRunner), 13f);
        settings.rightKeyLabel = right.SceneObject.Find("Caption")!.GetComponent<Text>();
        settings.keyHint = UiFactory.Label(host, panel, "KeyHint", "", new Vector2(0f, 130f), new Vector2(280f, 18f), 11f, NeonTheme.Gold);
        UiFactory.Label(host, panel, "KeysNote", "THE ARROW AND SHIFT KEYS ALWAYS JUMP TOO", new Vector2(0f, 156f), new Vector2(280f, 14f), 9f, NeonTheme.SoftText);
    }

    /// <summary>
    /// The track carries the slider and catches the pointer, with the fill and the knob as its
    /// children. Only the range 0 to 1 is set; the starting value is left to whoever receives the
    /// slider.
    /// </summary>
    private static Slider VolumeSlider(GameHost host, SceneObject panel, string name, Vector2 at)
    {
        var track = UiFactory.Element(host, panel, name, at, new Vector2(130f, 10f));
        var back = UiFactory.Fill(track, NeonTheme.Secondary, ImageShape.RoundedRectangle, catchesPointer: true);
        back.CornerRadius = 5f;
        var fillObject = UiFactory.Element(host, track, "Fill", Vector2.Zero, new Vector2(130f, 10f));
        var fill = UiFactory.Fill(fillObject, NeonTheme.Cyan, ImageShape.RoundedRectangle);
        fill.CornerRadius = 5f;
        fill.FillMethod = ImageFillMethod.Horizontal;
        // Anchored to the middle of the track's left end, not to its centre like the other
        // elements, so the knob's offset counts from the slider's zero end.
        var knob = UiFactory.Anchored(host, track, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(18f, 18f));
        UiFactory.Fill(knob, NeonTheme.Text, ImageShape.Circle);
        var slider = track.AddComponent<Slider>();
        slider.TargetGraphic = back;
        slider.Fill = fill;
        slider.Handle = knob.RectTransform;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        UiFactory.Label(host, track, "Caption", "VOLUME", new Vector2(0f, -16f), new Vector2(130f, 14f), 9f, NeonTheme.SoftText);
        return slider;
    }

    private static void BuildExitDialog(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var panel = MenuWidgets.Panel(host, canvas, "ExitDialog", "LEAVE ORBITREK?", new Vector2(300f, 230f), NeonTheme.Danger, out var root);
        UiFactory.Label(host, panel, "Message", "Your progress is saved on this device.", new Vector2(0f, -20f), new Vector2(260f, 24f), 13f, NeonTheme.SoftText);
        MenuWidgets.NeonButton(host, panel, "NoButton", "STAY", new Vector2(-70f, 52f), new Vector2(120f, 44f), NeonTheme.Cyan, menu.HideExitDialog);
        MenuWidgets.NeonButton(host, panel, "YesButton", "EXIT", new Vector2(70f, 52f), new Vector2(120f, 44f), NeonTheme.Danger, menu.Exit);
        // BuildKeyboard later looks up Panel/NoButton under this root to give the keyboard the
        // STAY button, so that name is part of the contract between the two methods.
        menu.exitDialog = root;
    }

}
