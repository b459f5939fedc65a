/*
 * Fills one leaderboard tab in a single pass: Start writes the device's own best at once, then
 * FillAsync asks the backend. GetDailySeed comes first because its version picks the board that
 * the top scores and the player's entry are read from, and yesterday's winner is read from the
 * version before it. The pass leaves rowUsers and _version behind, which Watch and Race use to
 * fetch the run behind a row through GhostLauncher. A guest, a missing connection or a failed seed
 * request ends the pass early, with a message in place of the rows.
 */
using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Gameplay;
using Quillmark.Plugins.Leaderboard.Client;
using Score = Quillmark.Plugins.Leaderboard.Client.Score;

namespace Orbitrek.Game.Frontend.Leaderboard;

/// <summary>
/// The leaderboard screen's daily tab: today's board of the daily climb (it starts empty every UTC day), the
/// player's best climb of today with its rank, and who won yesterday. Filled once, when the menu starts.
/// </summary>
public sealed class DailyBoard : Component
{
    public const int Rows = 10;
    public const string Title = "TODAY'S CLIMB";
    public const string EmptyToday = "Nobody has finished today's climb yet. Be the first!";
    public const string NoYesterday = "Yesterday: no finished climbs";
    public const string NotFinished = "None yet";
    public const string GuestMessage = "Log in to race today's climb against everyone. Guests play it offline, unranked.";
    public const string OfflineMessage = "Offline: today's climb is played unranked. Your best today is kept on this device.";

    public string leaderboardName = NetworkManager.DailyLeaderboard;
    public Text? titleText;
    public Text? statusText;
    public Text? yesterdayText;
    public List<GlobalData> rows = new();

    /// <summary>The user behind each row, for the runs behind them.</summary>
    public List<string?> rowUsers = new();
    public GlobalData? myBest;

    /// <summary>
    /// True from Start until OnDestroy; lets code that resumes after an await stop before it writes
    /// to the labels of a destroyed screen.
    /// </summary>
    private bool _alive;

    /// <summary>The filling in progress or last finished, for whoever must wait for it.</summary>
    public Task? filling;

    protected override void Start()
    {
        _alive = true;
        ShowLocalBest();
        filling = FillAsync();
    }

    protected override void OnDestroy() => _alive = false;

    /// <summary>Today's best on this device, whether or not the backend ranked it.</summary>
    public void ShowLocalBest()
    {
        var today = DailyClimb.Today(Host);
        SetText(titleText, Title + "  " + today.DayText);
        if (myBest is null)
        {
            return;
        }

        // The stored best counts only when the day stored with it is today's; a best from an
        // earlier day loads as 0, which NotFinished then replaces.
        var finished = SettingsStore.GetString(Identifiers.dailyBestDay, "") == today.DayText;
        myBest.LoadData(0, LeaderboardRows.ShownName(SettingsStore.GetString(Identifiers.player1name, "")), finished ? SettingsStore.GetInt(Identifiers.dailyBest, 0) : 0);
        // Must follow LoadData, which has just written rank 0: the device alone knows no rank.
        SetText(myBest.rank, "-");
        if (!finished)
        {
            SetText(myBest.score, NotFinished);
        }
    }

    public async Task FillAsync()
    {
        // A missing setting reads as 1, so a device without one is treated as a guest.
        if (SettingsStore.GetInt(Identifiers.guest, 1) != 0)
        {
            Show(GuestMessage);
            return;
        }

        if (NetworkManager.Client is not { IsConnected: true } client || NetworkManager.LbFactory is not { } factory)
        {
            Show(OfflineMessage);
            return;
        }

        try
        {
            var service = factory.Create(client);
            var today = await service.GetDailySeed(leaderboardName);
            if (!_alive)
            {
                return;
            }

            if (!today.IsSuccessful || today.Data is null)
            {
                Show(OfflineMessage);
                return;
            }

            var version = today.Data.LeaderboardVersion;
            // The backend's date replaces the device's, because the rows below belong to the
            // backend's day.
            SetText(titleText, Title + "  " + today.Data.Date.ToString(DailyClimb.DateFormat, CultureInfo.InvariantCulture));
            var top = await service.GetHighScores(leaderboardName, version, 0, Rows);
            var mine = await service.GetMyScore(leaderboardName, version);
            // Version 1 has no board before it, so nothing is asked and NoYesterday is shown.
            // Version 5 reads only the first entry of version 4.
            var yesterday = version > 1 ? await service.GetHighScores(leaderboardName, version - 1, 0, 1) : null;
            if (!_alive)
            {
                return;
            }

            var scores = top.IsSuccessful ? top.Data ?? [] : (IReadOnlyList<Score>)[];
            for (var i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                // With 3 scores, rows 0 to 2 are shown and the rest are hidden.
                row.SceneObject.SetActive(i < scores.Count);
                if (i < scores.Count)
                {
                    row.LoadData(scores[i].Rank, LeaderboardRows.ShownName(scores[i].UserName), LeaderboardRows.ShownScore(scores[i].Value));
                }
            }

            // Kept in the order of the rows, so one index finds both a row's labels and its user
            // in Ghost.
            rowUsers = scores.Select(score => score.UserId).ToList();
            _version = version;

            Show(scores.Count == 0 ? EmptyToday : null);
            if (mine.IsSuccessful && mine.Data is { } best && myBest is not null)
            {
                // Overwrites what ShowLocalBest wrote; without an entry from the backend the local
                // best stays on show.
                myBest.LoadData(best.Rank, LeaderboardRows.ShownName(best.UserName), LeaderboardRows.ShownScore(best.Value));
                await StandOwnBestAsync(best.UserId);
            }

            // The list pattern needs at least one entry, so a null answer, a failed one and an
            // empty board all end in NoYesterday.
            SetText(yesterdayText, yesterday is { IsSuccessful: true, Data: [var winner, ..] }
                ? "Yesterday: " + LeaderboardRows.ShownName(winner.UserName) + " won with " + LeaderboardRows.ShownScore(winner.Value).ToString(CultureInfo.InvariantCulture) + " tokens"
                : NoYesterday);
        }
        catch (Exception e)
        {
            if (_alive)
            {
                Log.Line("Daily board: " + e.Message);
                Show(OfflineMessage);
            }
        }
    }

    /// <summary>Plays the run behind a row of today's board in the game scene, alone.</summary>
    public void Watch(int row) => Ghost(row, watch: true);

    /// <summary>Starts today's climb beside the run behind a row.</summary>
    public void Race(int row) => Ghost(row, watch: false);

    /// <summary>
    /// The board version that rowUsers came from. It is still -1 before the first fill, but
    /// rowUsers is empty then, so Ghost returns before using it.
    /// </summary>
    private int _version = -1;

    private void Ghost(int row, bool watch)
    {
        if (row < 0 || row >= rowUsers.Count || rowUsers[row] is not { } user)
        {
            return;
        }

        // Read back from the label, so the name passed on is the one already shortened by
        // ShownName.
        var owner = rows[row].username?.Value ?? "";
        filling = LaunchAsync(user, owner, watch);
    }

    private async Task LaunchAsync(string user, string owner, bool watch)
    {
        // Null means there is no run to play; FetchAsync has logged the reason, and the menu stays
        // open.
        var run = await GhostLauncher.FetchAsync(Log, leaderboardName, _version, user);
        if (_alive && run is not null)
        {
            GhostLauncher.Start(Host, run, owner, watch);
        }
    }

    // The player's own best climb of today races every daily attempt, unless another run was chosen.
    private async Task StandOwnBestAsync(string? user)
    {
        // A run that is neither taken nor standing is one the player picked and has yet to play,
        // so it must not be replaced here.
        if (user is null || Host.GetService<GhostRun>() is { Taken: false, Standing: false })
        {
            return;
        }

        var run = await GhostLauncher.FetchAsync(Log, leaderboardName, _version, user);
        if (_alive && run is not null)
        {
            Host.AddService(new GhostRun(run, "Your best today", watch: false, standing: true));
        }
    }

    /// <summary>
    /// A message hides all rows, since it is shown in their place; null hides only the message and
    /// leaves the rows as the caller set them.
    /// </summary>
    private void Show(string? message)
    {
        SetText(statusText, message ?? "");
        statusText?.SceneObject.SetActive(message is not null);
        if (message is not null)
        {
            foreach (var row in rows)
            {
                row.SceneObject.SetActive(false);
            }
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
