using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Ads;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Frontend.Network;
using Orbitrek.Game.Frontend.Notifications;
using Orbitrek.Game.Frontend.Wallet;

namespace Orbitrek.Game.Gameplay;

// How a run ends for good (finish line, endless game over, versus match over) and what is saved then.
public sealed partial class GameManager
{
    public const int LocalScoreCount = 10;
    public const int DailyReward = 30;

    private int _submissions;
    private bool _runOver;
    // What the finish line scheduled (the dialog, the runners' stop): a restart cancels it, or the old
    // run's timers would pop its dialog over the new countdown and stop the new climb.
    private readonly List<Sequence> _finishSequences = [];

    /// <summary>Called by the runner that crosses the finish line first.</summary>
    public void FinishLevel()
    {
        var mode = Mode;
        // The line is crossed: the run is over, so it can no longer be paused.
        if (pauseButton is not null)
        {
            pauseButton.Interactable = false;
        }

        if (mode == Identifiers.campaignMode)
        {
            AfterFinish(FinishLevelAfter(3f));
            SaveTokensCollected();
            ShowFinishTokens(MaxTokens(Identifiers.campaignMode, World));
            SaveData(Identifiers.campaignMode);
        }
        else if (mode == Identifiers.coOpMode)
        {
            AfterFinish(FinishLevelAfter(3f));
            SaveTokensCollected();
            ShowFinishTokens(MaxTokens(Identifiers.coOpMode, World));
            if (SettingsStore.GetInt(Identifiers.AchievementKey(10)) == 0)
            {
                SendAchievement(10, "Helping hand", 5);
                SettingsStore.SetInt(Identifiers.AchievementKey(10), 1);
            }
            SaveData(Identifiers.coOpMode);
        }
        else if (mode == Identifiers.dailyMode)
        {
            runEnd ??= new RunEnd(Identifiers.dailyMode, tokensCollected, tokensCollected);
            KeepDailyBest(tokensCollected);
            AfterFinish(FinishDailyAfter(3f));
            SaveData(Identifiers.dailyMode);
        }
        else if (mode == Identifiers.tutorial)
        {
            AfterFinish(FinishTutorialAfter(4f));
            SaveData(Identifiers.tutorial);
        }

        Map_Manager?.FinishLevel();
        if (Camera_Movement is not null)
        {
            Camera_Movement.playing = false;
        }

        PlayerInput?.SetActive(false);
        AfterFinish(StopPlayersAfterFinish(5f));
    }

    private void AfterFinish(IEnumerator<Wait> routine) => _finishSequences.Add(StartSequence(routine));

    /// <summary>Stops whatever the last finish line still had pending.</summary>
    private void CancelFinish()
    {
        foreach (var sequence in _finishSequences)
        {
            StopSequence(sequence);
        }
        _finishSequences.Clear();
    }

    private void ShowFinishTokens(int[]? table)
    {
        var level = LevelNumber;
        if (table is null || level < 1 || level > table.Length)
        {
            return;
        }

        var label = finishLevelTexts.Length > 0 ? finishLevelTexts[0] : null;
        if (label is not null)
        {
            label.Value = "Tokens: " + Number(tokensCollected) + "/" + Number(table[level - 1]);
        }
    }

    private IEnumerator<Wait> FinishLevelAfter(float t)
    {
        yield return Wait.Seconds(t);
        FinishLevelDialog?.SetActive(true);
        tokensCollected = 0;
    }

    private IEnumerator<Wait> FinishDailyAfter(float t)
    {
        yield return Wait.Seconds(t);
        FinishDailyDialog?.SetActive(true);
    }

    private IEnumerator<Wait> FinishTutorialAfter(float t)
    {
        yield return Wait.Seconds(t);
        LoadScene(SceneIndices.Menu);
    }

    private IEnumerator<Wait> StopPlayersAfterFinish(float t)
    {
        yield return Wait.Seconds(t);
        for (var i = 0; i < 2; i++)
        {
            var runner = Runner(i);
            runner?.Freeze();
            runner?.Quit();
        }
    }

    /// <summary>Pays the tokens of the run: in campaign and co-op only what improves the level's best run.</summary>
    public void SaveTokensCollected()
    {
        // In campaign and co-op the best count is kept per mode, world and level, and only the
        // difference is paid. With a best of 12, a run of 15 pays 3 and stores 15, while a run of
        // 10 pays nothing. Replaying a level therefore cannot earn the same tokens twice. Other
        // modes pay the whole count.
        var mode = Mode;
        if (mode == Identifiers.campaignMode || mode == Identifiers.coOpMode)
        {
            var key = Identifiers.TokensCollected(mode, World, LevelNumber);
            var best = SettingsStore.GetInt(key, 0);
            if (best < tokensCollected)
            {
                AddTokens(tokensCollected - best);
                SettingsStore.SetInt(key, tokensCollected);
            }
            return;
        }
        AddTokens(tokensCollected);
    }

    /// <summary>
    /// The ledger throws on a negative value and caps the balance at the top of the int range; the
    /// balance it returns is not needed here.
    /// </summary>
    public void AddTokens(int value) => TokenLedger.Credit(SettingsStore, value);

    public void SaveData(string gameMode)
    {
        ArgumentNullException.ThrowIfNull(gameMode);
        int world = World, level = LevelNumber;
        if (gameMode == Identifiers.campaignMode || gameMode == Identifiers.coOpMode)
        {
            CountCompletion(gameMode, world, level);
        }

        if (gameMode == Identifiers.campaignMode)
        {
            // Backend world progress counts levels, so only a level's first completion is a step.
            var firstCompletion = SettingsStore.GetFloat(Identifiers.LevelProcentage(Identifiers.campaignMode, world, level), 0f) < 100f;
            SettingsStore.SetFloat(Identifiers.LevelProcentage(Identifiers.campaignMode, world, level), 100f);
            currentTopProcentage = 100f;
            if (level / Identifiers.levelsPerWorld != 1)
            {
                SettingsStore.SetInt(Identifiers.CampaignLevel(level + world * 10 - 9), 1);
                if (SettingsStore.GetInt(Identifiers.lastCampaignLevel, 1) < level + 1)
                {
                    SettingsStore.SetInt(Identifiers.lastCampaignLevel, level + 1);
                }
            }
            else if (world + 1 <= Identifiers.worldsPerMode)
            {
                SettingsStore.SetInt(Identifiers.CampaignWorld(world + 1), 1);
            }
            if (world >= 1 && world <= Identifiers.worldsPerMode && firstCompletion)
            {
                // Backend world progress: 1, 3, 5 count campaign worlds 1 to 3.
                ProgressAchievement(world * 2 - 1);
            }
        }
        else if (gameMode == Identifiers.coOpMode)
        {
            var firstCompletion = SettingsStore.GetFloat(Identifiers.LevelProcentage(Identifiers.coOpMode, world, level), 0f) < 100f;
            SettingsStore.SetFloat(Identifiers.LevelProcentage(Identifiers.coOpMode, world, level), 100f);
            currentTopProcentage = 100f;
            if (level / Identifiers.levelsPerWorld != 1)
            {
                SettingsStore.SetInt(Identifiers.CoOpLevel(level + world * 10 - 9), 1);
                if (SettingsStore.GetInt(Identifiers.lastCoOpLevel, 1) < level + 1
                    && world >= SettingsStore.GetInt(Identifiers.lastCampaignWorld, 1))
                {
                    SettingsStore.SetInt(Identifiers.lastCoOpLevel, level + 1);
                    SettingsStore.SetInt(Identifiers.lastCampaignWorld, world);
                }
            }
            else if (world + 1 <= Identifiers.worldsPerMode)
            {
                SettingsStore.SetInt(Identifiers.CoOpWorld(world + 1), 1);
            }
            if (world >= 1 && world <= Identifiers.worldsPerMode && firstCompletion)
            {
                // 2, 4, 6 count co-op worlds 1 to 3.
                ProgressAchievement(world * 2);
            }
        }
        else if (gameMode == Identifiers.dailyMode)
        {
            var notifications = Replay.ReplaySandbox.Reach(Host, NotificationManager.instance);
            if (notifications is not null)
            {
                notifications.SendNewChallengeNotification();
            }
            else
            {
                Log.Line("Notifications didn't load on game scene because the game didn't start on loading scene");
            }

            DailyTimer.Arm(SettingsStore, Clock.GetUtcNow());
            AddTokens(DailyReward);
        }
        else if (gameMode == Identifiers.tutorial)
        {
            SettingsStore.SetInt(Identifiers.tutorial, 0);
            var skip = skipTutorial is not null && skipTutorial.ChildCount > 0 ? skipTutorial.GetChild(0).GetComponent<Button>() : null;
            if (skip is not null)
            {
                skip.Interactable = false;
            }
        }
    }

    private void CountCompletion(string mode, int world, int level)
    {
        var key = Identifiers.LevelCompletions(mode, world, level);
        var completions = SettingsStore.GetInt(key, 0) + 1;
        SettingsStore.SetInt(key, completions);
        if (completions >= Identifiers.StageChampionCompletions && SettingsStore.GetInt(Identifiers.AchievementKey(8)) == 0)
        {
            SendAchievement(8, "Stage Champion", 25);
            SettingsStore.SetInt(Identifiers.AchievementKey(8), 1);
        }
    }

    /// <summary>The endless run is over: score kept and submitted, tokens paid, dialog shown.</summary>
    public void GameOver()
    {
        // Both runners crashing in one step, a countdown and an ad answer racing: a run ends once.
        if (_runOver)
        {
            return;
        }

        _runOver = true;
        _crashHandled = true;
        var score = ScoreCounter?.score ?? 0f;
        var rounded = (int)MathF.Round(score, MidpointRounding.ToEven);
        runEnd ??= new RunEnd(Identifiers.endlessMode, rounded, tokensCollected);
        var previousBest = SettingsStore.GetInt(Identifiers.LeaderboardKey(1), 0);
        SetText(rankText, "");
        AddScoreToLeaderboard(rounded);

        GameOverDialog?.SetActive(true);
        var label = gameOverTexts.Length > 0 ? gameOverTexts[0] : null;
        if (label is not null)
        {
            label.Value = "Score: " + Number(rounded);
        }
        // What the run earned, said outright: the best to beat (or that this was it) and the tokens paid.
        SetText(bestScoreText, rounded > previousBest ? "New best!" : "Best: " + Number(previousBest));
        if (bestScoreText is not null)
        {
            bestScoreText.Color = rounded > previousBest ? NewBestColour : PlainResultColour;
        }

        SetText(runTokensText, "Tokens: +" + Number(tokensCollected));

        SaveTokensCollected();
        tokensCollected = 0;

        if (RetryPanel is { ActiveSelf: true })
        {
            RetryPanel.SetActive(false);
        }
        else
        {
            Replay.ReplaySandbox.Reach(Host, MobileAdManager.instance)?.ShowInter();
        }

        for (var i = 0; i < 2; i++)
        {
            var runner = Runner(i);
            runner?.BallPicture?.SetActive(false);
            runner?.Explosion?.Play();
        }
        PlaySound(GameSound.DestroyedSound);
    }

    /// <summary>
    /// Keeps the local top ten and, for a logged-in player, submits the score. The local list is
    /// stored whatever the backend answers: a failed submission must not cost the player the entry.
    /// </summary>
    public void AddScoreToLeaderboard(int score)
    {
        var scores = new List<int>(LocalScoreCount + 1);
        for (var n = 1; n <= LocalScoreCount; n++)
        {
            scores.Add(SettingsStore.GetInt(Identifiers.LeaderboardKey(n), 0));
        }

        if (score > scores[LocalScoreCount - 1])
        {
            scores.Add(score);
            scores.Sort((a, b) => b.CompareTo(a));
            scores.RemoveRange(LocalScoreCount, scores.Count - LocalScoreCount);
        }
        for (var n = 1; n <= LocalScoreCount; n++)
        {
            SettingsStore.SetInt(Identifiers.LeaderboardKey(n), scores[n - 1]);
        }

        if (SettingsStore.GetInt(Identifiers.guest, 1) != 0)
        {
            return;
        }

        if (runCapture is { Active: true })
        {
            // The score goes with its run once the recording is complete (RunRecorded).
            return;
        }

        var network = Replay.ReplaySandbox.Reach(Host, NetworkManager.instance);
        if (network is null)
        {
            Log.Line("Network manager not found, score kept on this device only");
            Log.Error("Didn't send new score!");
            return;
        }
        Task<int?> submission;
        try
        {
            submission = network.SubmitRankedScore(leaderboardName, score);
        }
        catch (Exception ex)
        {
            Log.Error("Score submission failed to start: " + ex.Message);
            Log.Error("Didn't send new score!");
            return;
        }
        _ = AwaitSubmission(submission);
    }

    /// <summary>True while a score submission waits for the backend.</summary>
    public bool IsSubmittingScore => _submissions > 0;

    // The await resumes on the main thread (the host's context), so the log lines come from the game's own thread.
    private async Task AwaitSubmission(Task<int?> submission)
    {
        _submissions++;
        int? rank;
        try
        {
            rank = await submission;
        }
        catch (Exception ex)
        {
            Log.Error("Score submission failed: " + ex.GetBaseException().Message);
            rank = null;
        }
        finally
        {
            // In a finally block so that a failed submission also leaves the count, and
            // IsSubmittingScore returns to false.
            _submissions--;
        }
        // Null means the submission failed. A place of 0 or less counts as sent, but shows no
        // rank.
        if (rank is int place)
        {
            Log.Line("Successful!");
            if (place > 0)
            {
                SetText(rankText, "Global rank: #" + Number(place));
            }
        }
        else
        {
            Log.Error("Didn't send new score!");
        }
    }

    /// <summary>
    /// The recording of a run that just ended, from the scene's run capture: the score is sent with it, to be
    /// ranked once the server has replayed it. Null when the run grew too long to be sent.
    /// </summary>
    public void RunRecorded(RunEnd end, Replay.RunRecording? recording)
    {
        ArgumentNullException.ThrowIfNull(end);
        var network = Replay.ReplaySandbox.Reach(Host, NetworkManager.instance);
        if (network is null)
        {
            Log.Line("Network manager not found, the run is kept on this device only");
            return;
        }

        if (recording is null)
        {
            ShowRefusal("the run is too long to be sent");
            return;
        }

        byte[] run;
        try
        {
            run = Replay.RunRecordingBinary.Encode(recording);
        }
        catch (InvalidDataException e)
        {
            ShowRefusal(e.Message);
            return;
        }

        var board = end.Mode == Identifiers.dailyMode ? NetworkManager.DailyLeaderboard : leaderboardName;
        Task<VerifiedSubmission> submission;
        try
        {
            submission = network.SubmitVerifiedRun(board, end, run);
        }
        catch (Exception ex)
        {
            Log.Error("Score submission failed to start: " + ex.Message);
            Log.Error("Didn't send new score!");
            return;
        }

        _ = AwaitVerifiedSubmission(end, submission);
    }

    private async Task AwaitVerifiedSubmission(RunEnd end, Task<VerifiedSubmission> submission)
    {
        _submissions++;
        VerifiedSubmission outcome;
        try
        {
            outcome = await submission;
        }
        catch (Exception ex)
        {
            Log.Error("Score submission failed: " + ex.GetBaseException().Message);
            outcome = new VerifiedSubmission(null, null);
        }
        finally
        {
            _submissions--;
        }

        lastSubmission = outcome;
        if (outcome.Rank is int place)
        {
            Log.Line("Successful!");
            var prefix = end.Mode == Identifiers.dailyMode ? "Daily rank: #" : "Global rank: #";
            if (place > 0)
            {
                SetText(ResultLine, prefix + Number(place));
            }
        }
        else if (outcome.Refusal is string reason)
        {
            ShowRefusal(reason);
        }
        else
        {
            Log.Error("Didn't send new score!");
        }
    }

    /// <summary>What the backend said of the last run sent with its score; null before one was answered.</summary>
    public VerifiedSubmission? lastSubmission;

    // The line under the run's result: the daily's finish dialog, or the endless game-over dialog.
    private Text? ResultLine => Mode == Identifiers.dailyMode ? dailyRankText ?? rankText : rankText;

    private void ShowRefusal(string reason)
    {
        SetText(ResultLine, VerifiedSubmission.NotVerified);
        Log.Line(VerifiedSubmission.NotVerified + ": " + reason);
    }

    /// <summary>Today's best climb on this device, kept whether or not the backend ranked it.</summary>
    private void KeepDailyBest(int tokens)
    {
        var climb = DailyClimb.Today(Host);
        var day = climb.DayText;
        if (SettingsStore.GetString(Identifiers.dailyBestDay, "") != day || SettingsStore.GetInt(Identifiers.dailyBest, -1) < tokens)
        {
            SettingsStore.SetString(Identifiers.dailyBestDay, day);
            SettingsStore.SetInt(Identifiers.dailyBest, tokens);
        }

        if (!climb.Ranked)
        {
            SetText(ResultLine, DailyClimb.UnrankedNotice);
            Log.Line(DailyClimb.UnrankedNotice + ": the finished climb is kept on this device");
        }
    }

    private IEnumerator<Wait> MatchOver()
    {
        yield return Wait.Seconds(2f);
        InputArea(0)?.GetComponent<Animator>()?.Rebind();
        InputArea(1)?.GetComponent<Animator>()?.Rebind();
        PlayerInput?.SetActive(false);
        MatchOverDialog?.SetActive(true);
        if (pauseButton is not null)
        {
            pauseButton.Interactable = false;
        }

        Replay.ReplaySandbox.Reach(Host, MobileAdManager.instance)?.ShowInter();
    }

    /// <summary>The finish dialog's next-level button.</summary>
    public void PlayNext()
    {
        int world = World, level = LevelNumber;
        tokensCollected = 0;
        // World 0 has no next level, so it returns to the menu.
        if (world == 0)
        {
            LoadScene(SceneIndices.Menu);
            return;
        }
        if (level / Identifiers.levelsPerWorld != 1)
        {
            // The choice is stored before the scene loads, so it is in place when the game scene
            // starts.
            SettingsStore.SetInt(Identifiers.levelChosen, level + 1);
            LoadScene(SceneIndices.Game);
        }
        else if (world + 1 <= Identifiers.worldsPerMode)
        {
            SettingsStore.SetInt(Identifiers.worldChosen, world + 1);
            SettingsStore.SetInt(Identifiers.levelChosen, 1);
            LoadScene(SceneIndices.Game);
        }
        else
        {
            LoadScene(SceneIndices.Menu);
        }
    }

    // Tests put a clock of their own into the host; the game runs on the system's.
    private TimeProvider Clock => Host.GetService<TimeProvider>() ?? TimeProvider.System;

    private void ProgressAchievement(int achievementID)
    {
        var sender = Replay.ReplaySandbox.Reach(Host, Achievements.instance);
        if (sender is null)
        {
            Log.Error("Achievements not found in the scene, progress " + Number(achievementID) + " was not sent");
            return;
        }
        sender.ProgressAchievement(achievementID);
    }
}
