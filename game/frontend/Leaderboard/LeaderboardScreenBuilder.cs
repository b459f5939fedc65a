/*
 * Builds the leaderboard panel in code and wires it to the two components that fill it. Build
 * creates the Leaderboard component, lays out the tabs and the local and global panels, and stores
 * each label, button and row in the component's fields; BuildDaily does the same for a DailyBoard.
 * No scores are loaded here: the components do that in their own Start, finding rows by index, so
 * the order in which rows are added decides which rank each one shows. Row, Header and
 * GhostButtons share one set of column positions.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Menu;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Ui;

namespace Orbitrek.Game.Frontend.Leaderboard;

/// <summary>
/// Fills the menu's leaderboard panel: the local and global tabs, the local top ten, one hundred global rows
/// shown ten to a page, the player's own row, the loading and offline line, and the account line with log out.
/// </summary>
public static class LeaderboardScreenBuilder
{
    public const string ScriptName = "LeaderboardScript";

    /// <summary>
    /// The step from one row to the next. Row draws its band 3 less, 22 high, which leaves a gap;
    /// ten rows starting at -100 end with a centre at 125, above the page buttons at 162.
    /// </summary>
    private const float RowHeight = 25f;

    /// <param name="root">The panel's outermost object, shown and hidden by the menu.</param>
    /// <param name="panel">The panel face the controls go on (canvas pixels from its centre, y down).</param>
    public static Leaderboard Build(GameHost host, SceneObject root, SceneObject panel)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(panel);

        // On an object that is always active, so both boards fill when the menu starts, not when first opened.
        var screen = host.CreateObject(ScriptName).AddComponent<Leaderboard>();
        // The object that Leaderboard opens and closes as a whole, so it is the outer root and not
        // the panel face.
        screen.leaderboard = root;
        if (root.GetComponent<Animator>() is { } animator)
        {
            // The state name must match the one Leaderboard plays when it closes. The shrink takes
            // 0.3 seconds and the root is hidden after 0.5, so a longer clip would be cut off.
            animator.AddState(new AnimationClip("CloseLeaderboard").AddScale("Panel", (0f, Vector2.One), (0.3f, new Vector2(0.9f))));
        }

        // The numbers are the states ChangePanel knows: 0 local, 1 global, 2 daily. The returned
        // graphics are kept because ChangePanel tints them to mark the open tab.
        screen.localButton = Tab(host, panel, "LocalButton", "LOCAL", new Vector2(-100f, -176f), () => screen.ChangePanel(0));
        screen.globalButton = Tab(host, panel, "GlobalButton", "GLOBAL", new Vector2(0f, -176f), () => screen.ChangePanel(1));
        screen.dailyButton = Tab(host, panel, "DailyButton", "DAILY", new Vector2(100f, -176f), () => screen.ChangePanel(2));

        // The three tab panels have the same place and size; ChangePanel keeps one of them active
        // at a time.
        var local = UiFactory.Element(host, panel, "LocalPanel", Vector2.Zero, new Vector2(300f, 400f));
        UiFactory.Label(host, local, "Header", "YOUR TEN BEST ENDLESS SCORES", new Vector2(0f, -140f), new Vector2(290f, 18f), 12f, NeonTheme.SoftText, bold: true);
        for (var i = 0; i < 10; i++)
        {
            // Centres run from -112 to 140 in steps of 28, and bands 25 high leave a gap of 3.
            var y = -112f + (i * 28f);
            var band = UiFactory.Element(host, local, "Row" + (i + 1), new Vector2(0f, y), new Vector2(270f, 25f));
            UiFactory.Fill(band, (i % 2 == 0 ? NeonTheme.Secondary : NeonTheme.Night).WithAlpha(0.6f), ImageShape.RoundedRectangle).CornerRadius = 8f;
            UiFactory.Label(host, band, "Place", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-110f, 0f), new Vector2(40f, 24f), 14f, i < 3 ? NeonTheme.Gold : NeonTheme.SoftText, bold: true);
            // Slot i holds place i + 1, the order in which DisplayLeaderboard writes the scores.
            // The array has ten slots, so the loop must not run past them.
            screen.leaderboardScoreTxt[i] = UiFactory.Label(host, band, "Score", "0", new Vector2(20f, 0f), new Vector2(180f, 24f), 15f, NeonTheme.Text, bold: true);
        }

        var global = UiFactory.Element(host, panel, "GlobalPanel", Vector2.Zero, new Vector2(300f, 400f));
        screen.accountText = UiFactory.Label(host, global, "AccountText", "", new Vector2(-40f, -142f), new Vector2(210f, 20f), 12f, NeonTheme.SoftText, alignment: TextAnchor.MiddleLeft);
        screen.logoutButton = MenuWidgets.FlatButton(host, global, "LogoutButton", "LOG OUT", new Vector2(104f, -142f), new Vector2(86f, 26f), NeonTheme.Magenta, screen.LogOut);
        Header(host, global, new Vector2(0f, -120f));
        for (var i = 0; i < Leaderboard.GlobalRows; i++)
        {
            // Rows of different pages share the same ten positions: rows 3, 13 and 23 all sit at
            // -25. ShowPage activates only the rows of the current page, so they do not overlap on
            // screen.
            var y = -100f + ((i % Leaderboard.RowsPerPage) * RowHeight);
            var row = Row(host, global, "Rank" + (i + 1), new Vector2(0f, y), i % 2 == 0 ? NeonTheme.Secondary.WithAlpha(0.6f) : NeonTheme.Night.WithAlpha(0.6f));
            if (i < Leaderboard.GhostRows)
            {
                // The runs behind the top ten can be watched or raced.
                var index = i;
                // The lambdas capture a copy made in each pass; capturing i itself would make
                // every button use the loop's final value.
                GhostButtons(host, row, () => screen.Watch(index), () => screen.Race(index));
            }

            // Index i must be rank i + 1, because ShowAllScores writes a score to globalContent at
            // its rank minus one.
            screen.globalContent.Add(row);
        }

        screen.statusText = UiFactory.Label(host, global, "StatusText", Leaderboard.Loading, new Vector2(0f, -10f), new Vector2(270f, 90f), 14f, NeonTheme.Text, bold: true);
        // openAccount is read at the click and not here, so the menu can set it after Build has
        // returned.
        screen.loginButton = MenuWidgets.NeonButton(host, global, "LoginButton", "LOG IN / REGISTER", new Vector2(0f, 62f), new Vector2(200f, 40f), NeonTheme.Cyan,
            () => screen.openAccount?.Invoke());
        // Stays hidden until ShowStatus shows the guest message while openAccount is set.
        screen.loginButton.SceneObject.SetActive(false);
        screen.previousPage = MenuWidgets.FlatButton(host, global, "PreviousPage", "<", new Vector2(-80f, 162f), new Vector2(44f, 28f), NeonTheme.Cyan, () => screen.TurnPage(-1));
        screen.pageText = UiFactory.Label(host, global, "PageText", "", new Vector2(0f, 162f), new Vector2(100f, 24f), 13f, NeonTheme.SoftText, bold: true);
        screen.nextPage = MenuWidgets.FlatButton(host, global, "NextPage", ">", new Vector2(80f, 162f), new Vector2(44f, 28f), NeonTheme.Cyan, () => screen.TurnPage(1));

        UiFactory.Label(host, global, "MyScoreHeader", "YOU", new Vector2(0f, 184f), new Vector2(270f, 14f), 10f, NeonTheme.Gold, bold: true, alignment: TextAnchor.MiddleLeft);
        // Kept out of globalContent, so turning pages does not hide it.
        screen.myScore = Row(host, global, "MyScore", new Vector2(0f, 202f), NeonTheme.Gold.WithAlpha(0.22f));
        // Row has just set these labels, so they are not null here. The dash and the name stand
        // until the backend answers.
        screen.myScore.rank!.Value = "-";
        screen.myScore.username!.Value = host.Settings.GetInt(Identifiers.guest, 1) == 0 ? LeaderboardRows.ShownName(host.Settings.GetString(Identifiers.player1name, "")) : "";

        screen.LocalPanel = local;
        screen.GlobalPanel = global;
        screen.DailyPanel = BuildDaily(host, panel);
        // Must come after the three panels are assigned: ChangePanel skips a null panel, so an
        // earlier call would leave it active over the others.
        screen.ChangePanel(0);
        return screen;
    }

    // Today's board of the daily climb beside the endless ones: ten rows, the player's best today, yesterday's winner.
    private static SceneObject BuildDaily(GameHost host, SceneObject panel)
    {
        var daily = UiFactory.Element(host, panel, "DailyPanel", Vector2.Zero, new Vector2(300f, 400f));
        // Sits on an object of its own and not on the daily panel, which ChangePanel(0)
        // deactivates before the menu is shown.
        var board = host.CreateObject("DailyBoardScript").AddComponent<DailyBoard>();
        board.titleText = UiFactory.Label(host, daily, "DailyTitle", DailyBoard.Title, new Vector2(0f, -142f), new Vector2(280f, 20f), 13f, NeonTheme.Gold, bold: true);
        Header(host, daily, new Vector2(0f, -120f), "TOKENS");
        for (var i = 0; i < DailyBoard.Rows; i++)
        {
            var row = Row(host, daily, "Daily" + (i + 1), new Vector2(0f, -100f + (i * RowHeight)), i % 2 == 0 ? NeonTheme.Secondary.WithAlpha(0.6f) : NeonTheme.Night.WithAlpha(0.6f));
            var index = i;
            GhostButtons(host, row, () => board.Watch(index), () => board.Race(index));
            // The position in this list is the index given to Watch and Race, and DailyBoard looks
            // up the user with the same index.
            board.rows.Add(row);
            // Hidden until FillAsync has a score for it, so a guest or an offline player sees no
            // empty rows with buttons.
            row.SceneObject.SetActive(false);
        }

        board.statusText = UiFactory.Label(host, daily, "DailyStatus", "", new Vector2(0f, -10f), new Vector2(270f, 90f), 14f, NeonTheme.Text, bold: true);
        board.yesterdayText = UiFactory.Label(host, daily, "Yesterday", DailyBoard.NoYesterday, new Vector2(0f, 162f), new Vector2(280f, 20f), 12f, NeonTheme.SoftText);
        UiFactory.Label(host, daily, "MyBestHeader", "YOUR BEST TODAY", new Vector2(0f, 184f), new Vector2(270f, 14f), 10f, NeonTheme.Gold, bold: true, alignment: TextAnchor.MiddleLeft);
        // ShowLocalBest and FillAsync both skip the player's own line while this is null.
        board.myBest = Row(host, daily, "MyBestToday", new Vector2(0f, 202f), NeonTheme.Gold.WithAlpha(0.22f));
        return daily;
    }

    /// <summary>
    /// Makes room for two buttons by narrowing the name. Its left edge stays at -93 (-18 - 75
    /// before, -47 - 46 now), while its right edge moves from 57 to -1, just short of the watch
    /// button, which starts at 2.
    /// </summary>
    private static void GhostButtons(GameHost host, GlobalData row, Action watch, Action race)
    {
        if (row.username is { } name)
        {
            name.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(92f, 20f);
            name.SceneObject.Transform.LocalPosition = new Vector2(-47f, 0f);
        }

        MenuWidgets.FlatButton(host, row.SceneObject, "Watch", "WATCH", new Vector2(24f, 0f), new Vector2(44f, 18f), NeonTheme.Cyan, watch, 9f);
        MenuWidgets.FlatButton(host, row.SceneObject, "Race", "RACE", new Vector2(62f, 0f), new Vector2(34f, 18f), NeonTheme.Magenta, race, 9f);
    }

    private static Graphic Tab(GameHost host, SceneObject panel, string name, string caption, Vector2 at, Action onClick)
    {
        var button = MenuWidgets.NeonButton(host, panel, name, caption, at, new Vector2(94f, 34f), NeonTheme.Cyan, onClick);
        // Only the graphic is handed back, since the click is already wired and the caller needs
        // nothing but the colour.
        return button.TargetGraphic!;
    }

    /// <summary>
    /// The offsets -112, -18 and 102, the widths and the alignments repeat those of the labels in
    /// Row; change both together or the captions no longer stand over their columns.
    /// </summary>
    private static void Header(GameHost host, SceneObject parent, Vector2 at, string scoreCaption = "SCORE")
    {
        UiFactory.Label(host, parent, "RankHeader", "RANK", at + new Vector2(-112f, 0f), new Vector2(50f, 16f), 10f, NeonTheme.SoftText, bold: true);
        UiFactory.Label(host, parent, "PlayerHeader", "PLAYER", at + new Vector2(-18f, 0f), new Vector2(150f, 16f), 10f, NeonTheme.SoftText, bold: true, alignment: TextAnchor.MiddleLeft);
        UiFactory.Label(host, parent, "ScoreHeader", scoreCaption, at + new Vector2(102f, 0f), new Vector2(70f, 16f), 10f, NeonTheme.SoftText, bold: true, alignment: TextAnchor.MiddleRight);
    }

    /// <summary>
    /// Returns a row whose three labels are set but empty, which lets Build use them without a null
    /// check.
    /// </summary>
    private static GlobalData Row(GameHost host, SceneObject parent, string name, Vector2 at, Color band)
    {
        var row = UiFactory.Element(host, parent, name, at, new Vector2(276f, RowHeight - 3f));
        UiFactory.Fill(row, band, ImageShape.RoundedRectangle).CornerRadius = 7f;
        var data = row.AddComponent<GlobalData>();
        data.rank = UiFactory.Label(host, row, "Rank", "", new Vector2(-112f, 0f), new Vector2(50f, 20f), 13f, NeonTheme.Gold, bold: true);
        data.username = UiFactory.Label(host, row, "UserName", "", new Vector2(-18f, 0f), new Vector2(150f, 20f), 13f, NeonTheme.Text, alignment: TextAnchor.MiddleLeft);
        // A long name must stay on one line, as the band is only 22 high.
        data.username.WordWrap = false;
        data.score = UiFactory.Label(host, row, "Score", "", new Vector2(102f, 0f), new Vector2(70f, 20f), 13f, NeonTheme.Cyan, bold: true, alignment: TextAnchor.MiddleRight);
        return data;
    }
}
