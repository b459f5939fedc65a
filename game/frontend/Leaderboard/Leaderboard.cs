using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Quillmark.Client.Abstractions;
using Quillmark.PluginSDK;
using Quillmark.Plugins.Leaderboard.Client;
using Score = Quillmark.Plugins.Leaderboard.Client.Score;

namespace Orbitrek.Game.Frontend.Leaderboard;

/// <summary>
/// The menu's leaderboard screen: a local tab with the device's ten best scores and a global tab with the
/// backend's top 100 of "globalLeaderboard" and the player's own entry. Both are filled once, when the menu
/// starts; the global rows are paged ten at a time. This screen only reads; the game scene submits.
/// </summary>
public sealed class Leaderboard : Component
{
    public const int RowsPerPage = 10;
    public const int GlobalRows = 100;

    /// <summary>The top rows whose runs can be watched or raced.</summary>
    public const int GhostRows = 10;
    public const string Loading = "Loading scores";
    public const string GuestMessage = "Log in to see the global leaderboard and your rank. Guests play everything offline.";
    public const string OfflineMessage = "Offline: the global leaderboard needs the game server. Your local scores are kept.";
    public const string EmptyBoard = "No scores yet. Play endless to be the first!";
    public const string NoOwnScore = "No score yet";
    public const string FailedMessage = "The global leaderboard could not be loaded. Try again later.";

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public string leaderboardName = NetworkManager.GlobalLeaderboard;
    public List<int> topScoreArray = new();

    public SceneObject? leaderboard;
    public SceneObject? LocalPanel;
    public SceneObject? GlobalPanel;
    public SceneObject? DailyPanel;
    public Graphic? dailyButton;
    public Graphic? localButton;
    public Graphic? globalButton;
    public Text[] leaderboardScoreTxt = new Text[10];

    /// <summary>Row r − 1 shows rank r.</summary>
    public List<GlobalData> globalContent = new();

    /// <summary>The user behind each global row, for the runs behind the top ones.</summary>
    public List<string?> globalUsers = new();
    public GlobalData? myScore;
    public SceneObject? progressPanel;

    /// <summary>The loading indicator and the message shown instead of rows (offline, guest, empty, failed).</summary>
    public Text? statusText;
    public Text? pageText;
    public Button? previousPage;
    public Button? nextPage;
    public Text? accountText;
    public Button? logoutButton;

    private bool _alive;
    /// <summary>
    /// While true, Update rewrites statusText on each call, so it has to be false before any other
    /// message can stay.
    /// </summary>
    private bool _loading;
    private int _page;
    /// <summary>
    /// The highest rank loaded into globalContent, not the number of scores; 0 hides all the global
    /// rows.
    /// </summary>
    private int _filledRows;
    private float _dots;

    /// <summary>The global board's filling in progress or last finished, for whoever must wait for it.</summary>
    public Task? filling;

    /// <summary>Under the guest message: opens the account forms (set by the menu; hidden where there are none).</summary>
    public Button? loginButton;
    public Action? openAccount;

    /// <summary>After a login or a log out elsewhere in the menu: the account line and the global board follow.</summary>
    public void AccountChanged()
    {
        if (!_alive)
        {
            return;
        }

        ClearGlobalBoard();
        filling = SendTopScore();
    }

    // The global rows belong to whoever was logged in: a change of account empties them before anything else shows.
    private void ClearGlobalBoard()
    {
        foreach (var row in globalContent)
        {
            ClearRow(row);
        }

        if (myScore is not null)
        {
            ClearRow(myScore);
        }

        _filledRows = 0;
        ShowAccount();
        ShowPage(0);
    }

    /// <summary>The page of ten global rows on show, from 0.</summary>
    public int Page => _page;

    protected override void Start()
    {
        // Set before SendTopScore starts, since answers are dropped while this is false.
        _alive = true;
        FillLeaderboard();
        DisplayLeaderboard();
        ShowAccount();
        // With _filledRows still 0, this hides the global rows and disables both page buttons
        // until scores arrive.
        ShowPage(0);
        filling = SendTopScore();
    }

    protected override void OnDestroy()
    {
        // Answers that arrive after the menu is gone must not touch its rows.
        _alive = false;
    }

    protected override void Update()
    {
        if (!_loading || statusText is null)
        {
            return;
        }

        // The counter stays in 0 to below 4 and grows by 3 a second, so the cast gives 0, 1, 2, 3
        // dots and starts over about every 1.3 seconds.
        _dots = (_dots + Time.UnscaledDeltaTime * 3f) % 4f;
        statusText.Value = Loading + new string('.', (int)_dots);
    }

    public void FillLeaderboard()
    {
        // Cleared first so that a second call replaces the ten values instead of appending to
        // them. They keep the order of the keys, a missing key gives 0, and nothing is sorted
        // here.
        topScoreArray.Clear();
        for (var n = 1; n <= 10; n++)
        {
            topScoreArray.Add(SettingsStore.GetInt(Identifiers.LeaderboardKey(n), 0));
        }
    }

    public void DisplayLeaderboard()
    {
        // Stops at the shorter of the two lists and skips unassigned slots, so it needs
        // FillLeaderboard to have run but not a full set of texts.
        for (var i = 0; i < leaderboardScoreTxt.Length && i < topScoreArray.Count; i++)
        {
            if (leaderboardScoreTxt[i] is { } text)
            {
                text.Value = topScoreArray[i].ToString(CultureInfo.InvariantCulture);
                text.Alignment = TextAnchor.MiddleCenter;
            }
        }
    }

    public async Task SendTopScore()
    {
        var client = NetworkManager.Client;
        // A missing guest setting reads as 1, so a player who has never logged in gets the guest
        // message before the connection is even looked at.
        if (SettingsStore.GetInt(Identifiers.guest, 1) != 0)
        {
            ShowStatus(GuestMessage);
            return;
        }

        if (client is not { IsConnected: true } || NetworkManager.LbFactory is null)
        {
            ShowStatus(OfflineMessage);
            return;
        }

        _loading = true;
        try
        {
            // The two reads run one after the other. An exception in the first skips the second
            // and ends in FailedMessage, while a mere refusal only gives the own row its "No score
            // yet" text and the board is still loaded.
            await ShowMyBestScore();
            if (_alive)
            {
                await ShowAllScores();
            }
        }
        catch (Exception e)
        {
            if (!_alive)
            {
                return;
            }

            Log.Line(e.Message);
            ShowStatus(FailedMessage);
        }
        finally
        {
            _loading = false;
        }
    }

    public async Task ShowMyBestScore()
    {
        var service = Service();
        var result = await service.GetMyScore(leaderboardName);
        if (!_alive || myScore is null)
        {
            return;
        }

        if (result.IsSuccessful && result.Data is { } mine)
        {
            myScore.LoadData(mine.Rank, LeaderboardRows.ShownName(mine.UserName), LeaderboardRows.ShownScore(mine.Value));
        }
        else
        {
            // LoadData takes numbers, so the row is loaded with zeros first and the rank and score
            // texts are replaced afterwards; the other order would let the zeros overwrite them.
            myScore.LoadData(0, LeaderboardRows.ShownName(SettingsStore.GetString(Identifiers.player1name, "")), 0);
            if (myScore.rank is not null)
            {
                myScore.rank.Value = "-";
            }

            if (myScore.score is not null)
            {
                myScore.score.Value = NoOwnScore;
            }
        }
    }

    public async Task ShowAllScores()
    {
        var service = Service();
        var result = await service.GetHighScores(leaderboardName, 0, GlobalRows);
        if (!_alive)
        {
            return;
        }

        if (!result.IsSuccessful)
        {
            throw new InvalidOperationException("Global leaderboard: " + (result.Message ?? "no answer"));
        }

        var scores = result.Data ?? (IReadOnlyList<Score>)Array.Empty<Score>();
        if (scores.Count == 0)
        {
            ShowStatus(EmptyBoard);
            return;
        }

        _filledRows = 0;
        foreach (var score in scores)
        {
            if (score.Rank < 1 || score.Rank > globalContent.Count)
            {
                Log.Error("Global leaderboard: rank " + score.Rank.ToString(CultureInfo.InvariantCulture) + " has no row, " + globalContent.Count.ToString(CultureInfo.InvariantCulture) + " rows shown");
                continue;
            }

            globalContent[score.Rank - 1].LoadData(score.Rank, LeaderboardRows.ShownName(score.UserName), LeaderboardRows.ShownScore(score.Value));
            while (globalUsers.Count < score.Rank)
            {
                globalUsers.Add(null);
            }

            globalUsers[score.Rank - 1] = score.UserId;
            _filledRows = Math.Max(_filledRows, score.Rank);
        }

        ShowStatus(null);
        ShowPage(0);
    }

    /// <summary>0 the local board, 1 the global one, 2 today's daily climb.</summary>
    public void ChangePanel(int state)
    {
        var local = state == 0;
        GlobalPanel?.SetActive(state == 1);
        LocalPanel?.SetActive(local);
        DailyPanel?.SetActive(state == 2);
        if (globalButton is not null)
        {
            globalButton.Color = state == 1 ? Color.White : Grey;
        }

        if (localButton is not null)
        {
            localButton.Color = local ? Color.White : Grey;
        }

        if (dailyButton is not null)
        {
            dailyButton.Color = state == 2 ? Color.White : Grey;
        }
    }

    public void OpenLeaderboard()
    {
        AudioManager.instance?.Play(GameSound.ClickSound);
        leaderboard?.SetActive(true);
    }

    public void CloseLeaderboard()
    {
        AudioManager.instance?.Play(GameSound.Slide1Sound);
        CloseScreen();
    }

    public void OpenCloseProgressPanel()
    {
        if (progressPanel is null)
        {
            return;
        }

        if (progressPanel.ActiveSelf)
        {
            AudioManager.instance?.Play(GameSound.Slide1Sound);
            progressPanel.GetComponent<Animator>()?.Play("CloseProgressPanel");
            // The panel stays active for 0.35 seconds so that the closing animation has time to
            // play before it is hidden.
            StartSequence(HideAfter(progressPanel, 0.35f));
            return;
        }

        AudioManager.instance?.Play(GameSound.ClickSound);
        progressPanel.SetActive(true);
        progressPanel.GetComponent<Animator>()?.Play("OpenProgressPanel");
        // Opening the progress panel also closes the leaderboard, without the slide sound that
        // CloseLeaderboard plays.
        CloseScreen();
    }

    /// <summary>Plays the run behind a top row of the global board in the game scene, alone.</summary>
    public void Watch(int row) => Ghost(row, watch: true);

    /// <summary>Starts the player's own endless climb beside the run behind a top row.</summary>
    public void Race(int row) => Ghost(row, watch: false);

    private void Ghost(int row, bool watch)
    {
        if (row < 0 || row >= globalUsers.Count || globalUsers[row] is not { } user)
        {
            return;
        }

        AudioManager.instance?.Play(GameSound.ClickSound);
        var owner = globalContent[row].username?.Value ?? "";
        filling = LaunchGhostAsync(user, owner, watch);
    }

    private async Task LaunchGhostAsync(string user, string owner, bool watch)
    {
        var run = await GhostLauncher.FetchAsync(Log, leaderboardName, -1, user);
        if (_alive && run is not null)
        {
            GhostLauncher.Start(Host, run, owner, watch);
        }
        else if (_alive)
        {
            ShowStatus(GhostLauncher.NoRun);
        }
    }

    /// <summary>Shows the next or the previous ten ranks of the global board.</summary>
    public void TurnPage(int step) => ShowPage(_page + step);

    /// <summary>Logs out from the global tab: the token is revoked and forgotten; the board shows the guest message.</summary>
    public void LogOut()
    {
        if (NetworkManager.instance is not { } manager)
        {
            return;
        }

        if (logoutButton is not null)
        {
            // Disabled before the request starts, so a second press cannot begin another logout
            // while this one is awaited.
            logoutButton.Interactable = false;
        }

        filling = LogOutAsync(manager);
    }

    private async Task LogOutAsync(NetworkManager manager)
    {
        await manager.LogOutAsync();
        if (!_alive)
        {
            return;
        }

        ClearGlobalBoard();
        ShowStatus(GuestMessage);
    }

    private void CloseScreen()
    {
        if (leaderboard is null)
        {
            return;
        }

        leaderboard.GetComponent<Animator>()?.Play("CloseLeaderboard");
        StartSequence(HideAfter(leaderboard, 0.5f));
    }

    private static IEnumerator<Wait> HideAfter(SceneObject target, float seconds)
    {
        yield return Wait.Seconds(seconds);
        target.SetActive(false);
    }

    private void ShowPage(int page)
    {
        // Rounds up to whole pages, with at least one so that the clamp below keeps a valid range.
        // For 23 rows, (23 + 9) / 10 gives 3 pages; asking for page 3 is held at 2, which shows
        // rows 20 to 22 as "21-23". TurnPage relies on this clamp at both ends.
        var pages = Math.Max(1, (_filledRows + RowsPerPage - 1) / RowsPerPage);
        _page = Math.Clamp(page, 0, pages - 1);
        for (var i = 0; i < globalContent.Count; i++)
        {
            globalContent[i].SceneObject.SetActive(i / RowsPerPage == _page && i < Math.Max(_filledRows, 0) && _filledRows > 0);
        }

        if (pageText is not null)
        {
            pageText.Value = _filledRows == 0 ? "" : (_page * RowsPerPage + 1).ToString(CultureInfo.InvariantCulture) + "-"
                + Math.Min((_page + 1) * RowsPerPage, _filledRows).ToString(CultureInfo.InvariantCulture);
        }

        if (previousPage is not null)
        {
            previousPage.Interactable = _page > 0;
        }

        if (nextPage is not null)
        {
            nextPage.Interactable = _page < pages - 1;
        }
    }

    private void ShowAccount()
    {
        var loggedIn = SettingsStore.GetInt(Identifiers.guest, 1) == 0;
        if (accountText is not null)
        {
            accountText.Value = loggedIn ? "Logged in as " + LeaderboardRows.ShownName(SettingsStore.GetString(Identifiers.player1name, "")) : "Playing as a guest";
        }

        // Shown only with a manager present, because LogOut does nothing without one.
        logoutButton?.SceneObject.SetActive(loggedIn && NetworkManager.instance is not null);
    }

    private void ShowStatus(string? message)
    {
        _loading = false;
        if (statusText is null)
        {
            if (message is not null)
            {
                Log.Line(message);
            }

            return;
        }

        statusText.Value = message ?? "";
        statusText.SceneObject.SetActive(message is not null);
        loginButton?.SceneObject.SetActive(message == GuestMessage && openAccount is not null);
    }

    private static void ClearRow(GlobalData row)
    {
        if (row.rank is not null)
        {
            row.rank.Value = "";
        }

        if (row.username is not null)
        {
            row.username.Value = "";
        }

        if (row.score is not null)
        {
            row.score.Value = "";
        }
    }

    /// <summary>
    /// Looks up the factory and client anew on each call, so a connection dropped between the two
    /// reads is noticed. The client is evaluated only if there is a factory; lacking either one
    /// throws, which SendTopScore turns into FailedMessage.
    /// </summary>
    private static ILeaderboardService Service() =>
        NetworkManager.LbFactory?.Create(NetworkManager.Client ?? throw new InvalidOperationException("Not connected"))
        ?? throw new InvalidOperationException("Not connected");
}
