/*
 * Assembles the menu scene in code: Register hands a builder to the host, and Build creates the
 * canvas and one MenuManager, then passes both through a chain of static methods. Each of those
 * adds a section or panel and writes its references into the manager, which is the state they
 * share. Order matters: the logo takes over pieces the backdrop has made, the bottom row is filled
 * only after the panels it opens exist, and the keyboard setup comes last because it reads the
 * fields filled before it.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Account;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Frontend.Leaderboard;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Ui;
using Orbitrek.Game.Ui.Backdrop;

namespace Orbitrek.Game.Frontend.Menu;

/// <summary>
/// Scene 1, the menu: the title look behind five animated sections (player count, one-player modes,
/// two-player modes, the bottom row of screens, the one-player events row), the world map, the side
/// menu and the panels and dialogs. The panels that belong to the wallet and shop, the word game, the
/// leaderboard and the purchases are built in <c>MenuSceneBuilder.Hosts.cs</c>.
/// </summary>
public sealed partial class MenuSceneBuilder : ISceneBuilder
{
    public const int SceneIndex = SceneIndices.Menu;

    /// <summary>
    /// 264 units wide, which a pair of half-width buttons in the fifth section nearly matches: 127
    /// + 9 + 127 = 263.
    /// </summary>
    private static readonly Vector2 ModeButtonSize = new(264f, 52f);
    /// <summary>
    /// The sideways offsets equal the 360-unit width of a section, so a section moved by one of
    /// them has left its resting area completely.
    /// </summary>
    private static readonly Vector2 OffRight = new(360f, 0f);
    private static readonly Vector2 OffLeft = new(-360f, 0f);
    /// <summary>
    /// Enough for the bottom row: its buttons reach up to y 167, and 260 more puts that edge at
    /// 427, past the section's lower edge at 320.
    /// </summary>
    private static readonly Vector2 OffBottom = new(0f, 260f);

    public string Name => "Menu";

    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.RegisterScene(SceneIndex, new MenuSceneBuilder());
    }

    public void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var canvas = TitleBackdrop.Build(host, "TWO BALLS  -  ONE WALL  -  NO LIMIT", showKeysHint: false);
        var veil = UiFactory.Stretch(host, canvas, "Veil");
        UiFactory.Fill(veil, NeonTheme.Night.WithAlpha(0.55f));
        // The veil was added last, so it is moved to the start of the canvas's children, ahead of
        // the title pieces the backdrop left there. BuildLogo relies on this when it takes index
        // 1.
        veil.SetSiblingIndex(0);

        // Builders run inside an awake batch, so the manager wakes only once every field below is wired.
        var menu = host.CreateObject("MenuManager").AddComponent<MenuManager>();

        BuildLogo(host, canvas, menu);
        var status = UiFactory.Element(host, canvas, "OnlineStatus", new Vector2(0f, -222f), new Vector2(320f, 18f));
        var statusText = status.AddComponent<Text>();
        statusText.FontSize = 11f;
        statusText.Bold = true;
        status.AddComponent<OnlineStatus>().statusText = statusText;

        BuildFirstSection(host, canvas, menu);
        BuildSecondSection(host, canvas, menu);
        BuildThirdSection(host, canvas, menu);
        BuildFifthSection(host, canvas, menu);
        // Only the empty section is made here. Its buttons need the shop, leaderboard,
        // achievements and progress panels, which are built further down, so the section is kept
        // for FillFourthSection.
        var fourth = BuildFourthSection(host, canvas, menu);
        BuildTopBar(host, canvas, menu);
        BuildBannerHost(host, canvas, menu);

        BuildWorldMap(host, canvas, menu);
        BuildEventsPanel(host, canvas, menu);
        var achievements = AchievementsBuilder.BuildAchievementsPanel(host, canvas, menu);
        var progress = AchievementsBuilder.BuildProgressPanel(host, canvas, menu);
        // Has to come before the bottom row and the side menu, as both take their shop or
        // leaderboard actions from this result.
        var hosted = BuildHostedPanels(host, canvas, menu);
        FillFourthSection(host, fourth,
        [
            ("ShopButton", "SHOP", NeonTheme.Gold, hosted.Store.OpenShop),
            ("LeaderboardButton", "SCORES", NeonTheme.Cyan, () => menu.OpenClosePanel(hosted.Leaderboard)),
            ("AchievementsButton", "AWARDS", NeonTheme.Green, () => menu.OpenClosePanel(achievements)),
            ("ProgressButton", "STATS", NeonTheme.Magenta, () => menu.OpenClosePanel(progress)),
        ]);
        BuildSideMenu(host, canvas, menu, hosted);
        BuildSettingsPanel(host, canvas, menu);
        AudioControlsBuilder.BuildRateUsDialog(host, canvas, menu);
        BuildExitDialog(host, canvas, menu);
        LinkNoticeBuilder.Build(host, canvas);
        var account = AccountPanelBuilder.Build(host, canvas);
        menu.account = account;
        // Board and account panel are wired both ways: the board can open the account panel, and a
        // change of account is reported back to the board. Both objects must exist by now, which
        // is why this waits until the account panel is built.
        hosted.Board.openAccount = account.Open;
        account.AccountChanged += hosted.Board.AccountChanged;
        AchievementsBuilder.BuildAchievementPopUp(host, canvas);
        // Stays last: it reads panels out of the manager's fields, and an earlier call would find
        // some of them still null.
        BuildKeyboard(host, canvas, menu, achievements, progress, hosted);
    }

    /// <summary>Every panel is a place of its own for the keyboard; Escape closes it, and on the sections goes back or asks to exit.</summary>
    private static void BuildKeyboard(GameHost host, SceneObject canvas, MenuManager menu, SceneObject achievements, SceneObject progress, HostedPanels hosted)
    {
        PlayerSettings.ApplyKeys(host);
        KeyboardFocusSetup.Attach(host, canvas);
        // The canvas is the scope for the sections, so it gets BackKey, while each panel below
        // gets its own way to close. The optional third argument names a button in the scope; it
        // is looked up by name, and a renamed button would simply pass null.
        KeyboardFocusSetup.Scope(canvas, menu.BackKey, menu.FirstSection!.Find("OnePlayerButton")?.GetComponent<Button>());
        KeyboardFocusSetup.Scope(menu.SelectWorld, menu.CloseSelectWorld);
        KeyboardFocusSetup.Scope(menu.menuPanel, menu.OpenCloseMenuPanel);
        KeyboardFocusSetup.Scope(menu.settingsPanel, menu.OpenCloseSettings);
        KeyboardFocusSetup.Scope(menu.eventsPanel, menu.OpenCloseEvents, menu.dailyButton?.GetComponent<Button>());
        KeyboardFocusSetup.Scope(achievements, () => menu.OpenClosePanel(achievements));
        // Without a loader both arguments below are null. The conditional is spelled out because
        // C# does not allow a method group to be taken through the ?. operator.
        var loader = achievements.GetComponent<AchievementLoader>();
        KeyboardFocusSetup.Scope(loader?.achievementsInfo, loader is null ? null : loader.CloseAchievementsInfo);
        KeyboardFocusSetup.Scope(progress, () => menu.OpenClosePanel(progress));
        KeyboardFocusSetup.Scope(hosted.TokenShop, () => menu.OpenClosePanel(hosted.TokenShop));
        KeyboardFocusSetup.Scope(hosted.Leaderboard, () => menu.OpenClosePanel(hosted.Leaderboard));
        // Leaving the rating dialog by keyboard counts as the answer Later, so it runs through the
        // dialog's own component and not through a plain close. The dialog and that component must
        // both exist, or the build fails here.
        KeyboardFocusSetup.Scope(menu.rateUsDialog, menu.rateUsDialog!.GetComponent<RatingDialog>()!.Later);
        KeyboardFocusSetup.Scope(menu.exitDialog, menu.HideExitDialog, menu.exitDialog!.Find("Panel/NoButton")?.GetComponent<Button>());
    }

    /// <summary>
    /// Moves the named pieces from the canvas into one parent, so that a single clip can slide them
    /// together. A piece that is not found is skipped without an error; one renamed in the backdrop
    /// would stay on the canvas and not move with the rest.
    /// </summary>
    private static void BuildLogo(GameHost host, SceneObject canvas, MenuManager menu)
    {
        // The backdrop's title band becomes the logo, so it can leave with the sections.
        var logo = UiFactory.Stretch(host, canvas, "Logo");
        foreach (var part in new[] { "TitleBand", "TitleGlow", "currentLevelText", "Subtitle" })
        {
            canvas.Find(part)?.SetParent(logo);
        }

        // Directly after the veil at index 0, and ahead of the sections and panels that are added
        // later.
        logo.SetSiblingIndex(1);
        var animator = logo.AddComponent<Animator>();
        animator.AddState(new AnimationClip("Logo_out").AddAnchored("", (0f, Vector2.Zero), (MenuWidgets.SlideSeconds, new Vector2(0f, -140f))));
        animator.AddState(new AnimationClip("Logo_in").AddAnchored("", (0f, new Vector2(0f, -140f)), (MenuWidgets.SlideSeconds, Vector2.Zero)));
        // With no default state the logo rests at its place until a clip is asked for, and does
        // not start by sliding 140 units up and away.
        animator.DefaultState = null;
        menu.Logo = logo;
    }

    /// <summary>
    /// Sections begin inactive, the first one included, so nothing of them shows until the manager
    /// turns one on.
    /// </summary>
    private static SceneObject Section(GameHost host, SceneObject canvas, string name)
    {
        var section = UiFactory.Element(host, canvas, name, Vector2.Zero, new Vector2(360f, 640f));
        section.SetActive(false);
        return section;
    }

    private static void BuildFirstSection(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var section = Section(host, canvas, "FirstSection");
        // The first section has its off-screen place on the left, the second and third on the
        // right, so a change between them runs sideways in one direction.
        MenuWidgets.SectionStates(section, "FirstSection", Vector2.Zero, OffLeft, OffLeft);
        UiFactory.Label(host, section, "Question", "HOW MANY CLIMBERS?", new Vector2(0f, -150f), new Vector2(300f, 20f), 13f, NeonTheme.SoftText, bold: true);
        MenuWidgets.NeonButton(host, section, "OnePlayerButton", "ONE PLAYER", new Vector2(0f, -96f), ModeButtonSize, NeonTheme.Cyan, menu.OnePlayer);
        MenuWidgets.NeonButton(host, section, "TwoPlayersButton", "TWO PLAYERS", new Vector2(0f, -26f), ModeButtonSize, NeonTheme.Magenta, menu.TwoPlayers);
        UiFactory.Label(host, section, "Hint", "ONE PLAYER: CAMPAIGN, ENDLESS, DAILY\nTWO PLAYERS: CO-OP AND VERSUS ON ONE SCREEN",
            new Vector2(0f, 34f), new Vector2(320f, 34f), 10f, NeonTheme.SoftText.WithAlpha(0.8f));
        menu.FirstSection = section;
    }

    private static void BuildSecondSection(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var section = Section(host, canvas, "SecondSection");
        MenuWidgets.SectionStates(section, "SecondSection", Vector2.Zero, OffRight, OffRight);
        UiFactory.Label(host, section, "Heading", "ONE PLAYER", new Vector2(0f, -182f), new Vector2(300f, 20f), 13f, NeonTheme.Cyan, bold: true);
        MenuWidgets.NeonButton(host, section, "CampaignButton", "CAMPAIGN", new Vector2(0f, -136f), ModeButtonSize, NeonTheme.Cyan, menu.Campaign);
        MenuWidgets.NeonButton(host, section, "EndlessButton", "ENDLESS", new Vector2(0f, -70f), ModeButtonSize, NeonTheme.Gold, menu.Endless);
        // The wide gap above BACK is for the fifth section, whose buttons cover y -24 to 40 with
        // hints at 50. ENDLESS ends at -44 and BACK starts at 87. The third section has no such
        // row, so its BACK sits higher, at 30.
        MenuWidgets.FlatButton(host, section, "BackButton", "<  BACK", new Vector2(0f, 104f), new Vector2(130f, 34f), NeonTheme.SoftText, menu.Back);
        menu.SecondSection = section;
    }

    private static void BuildThirdSection(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var section = Section(host, canvas, "ThirdSection");
        MenuWidgets.SectionStates(section, "ThirdSection", Vector2.Zero, OffRight, OffRight);
        UiFactory.Label(host, section, "Heading", "TWO PLAYERS", new Vector2(0f, -182f), new Vector2(300f, 20f), 13f, NeonTheme.Magenta, bold: true);
        MenuWidgets.NeonButton(host, section, "CoOpButton", "CO-OP", new Vector2(0f, -136f), ModeButtonSize, NeonTheme.Green, menu.CoOp);
        MenuWidgets.NeonButton(host, section, "VersusButton", "VERSUS", new Vector2(0f, -70f), ModeButtonSize, NeonTheme.Magenta, menu.Versus);
        UiFactory.Label(host, section, "Hint", "LEFT PLAYER: LEFT HALF     RIGHT PLAYER: RIGHT HALF",
            new Vector2(0f, -20f), new Vector2(320f, 16f), 9f, NeonTheme.SoftText.WithAlpha(0.8f));
        MenuWidgets.FlatButton(host, section, "BackButton", "<  BACK", new Vector2(0f, 30f), new Vector2(130f, 34f), NeonTheme.SoftText, menu.Back);
        menu.ThirdSection = section;
    }

    private static void BuildFifthSection(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var section = Section(host, canvas, "FifthSection");
        MenuWidgets.SectionStates(section, "FifthSection", Vector2.Zero, OffBottom, OffBottom);
        // At x -68 and 68, a width of 127 leaves 9 units between the two buttons.
        Vector2 half = new(127f, 64f);
        MenuWidgets.NeonButton(host, section, "EventsButton", "DAILY", new Vector2(-68f, 8f), half, TitleBackdrop.WallGlow, menu.OpenCloseEvents);
        UiFactory.Label(host, section, "EventsHint", "A NEW CLIMB EVERY DAY", new Vector2(-68f, 50f), new Vector2(140f, 14f), 8f, NeonTheme.SoftText);
        var word = MenuWidgets.NeonButton(host, section, "WordGameButton", "WORD GAME", new Vector2(68f, 8f), half, NeonTheme.Green, menu.OpenCloseWordGame, 17f);
        UiFactory.Label(host, section, "WordHint", "UNSCRAMBLE THE LETTERS", new Vector2(68f, 50f), new Vector2(140f, 14f), 8f, NeonTheme.SoftText);
        menu.wordGameBtn = word;
        menu.FifthSection = section;
    }

    private static SceneObject BuildFourthSection(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var section = Section(host, canvas, "FourthSection");
        MenuWidgets.SectionStates(section, "FourthSection", Vector2.Zero, OffBottom, OffBottom);
        menu.FourthSection = section;
        return section;
    }

    /// <summary>The bottom row: one opener per screen that lives in the menu, left to right.</summary>
    private static void FillFourthSection(GameHost host, SceneObject section, IReadOnlyList<(string Name, string Caption, Color Colour, Action Open)> openers)
    {
        var size = new Vector2(78f, 58f);
        var step = 84f;
        // Centres the row for whatever number of openers it gets. Four give x -126, -42, 42 and
        // 126, with outer edges at 165, inside the section's half width of 180. A fifth would put
        // the outer edges at 207, so size and step would have to shrink with it.
        var left = -(openers.Count - 1) * step * 0.5f;
        for (var i = 0; i < openers.Count; i++)
        {
            (var name, var caption, var colour, var open) = openers[i];
            MenuWidgets.NeonButton(host, section, name, caption, new Vector2(left + i * step, 196f), size, colour, open, 13f);
        }
    }

    private static void BuildTopBar(GameHost host, SceneObject canvas, MenuManager menu)
    {
        var open = MenuWidgets.FlatButton(host, canvas, "MenuButton", "", new Vector2(-150f, -298f), new Vector2(44f, 34f), NeonTheme.Text, menu.OpenCloseMenuPanel);
        // Three bars: the usual sign of a side menu.
        for (var i = -1; i <= 1; i++)
        {
            // i runs from -1 to 1 to put the bars at y -7, 0 and 7 around the button's middle. The
            // brackets in the name matter: without them the text would be joined piece by piece
            // and the first bar would be called Bar-11 instead of Bar0.
            var bar = UiFactory.Element(host, open.SceneObject, "Bar" + (i + 1), new Vector2(0f, i * 7f), new Vector2(20f, 3f));
            UiFactory.Fill(bar, NeonTheme.Text, ImageShape.RoundedRectangle).CornerRadius = 1.5f;
        }
    }
}
