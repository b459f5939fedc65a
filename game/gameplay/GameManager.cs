using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Ads;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Gameplay.Level;
using RetryPanelComponent = Orbitrek.Game.Gameplay.RetryPanel;
using ScoreComponent = Orbitrek.Game.Gameplay.Score;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// The controller of the game scene: prepares the panels for the stored mode, counts down, starts
/// and stops the runners, the level builder, the camera and the score, and handles pause, crashes,
/// extra lives, the retry and the restart buttons. The outcomes of a run live in the other half of
/// this class (<c>GameManager.Outcomes.cs</c>).
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>
    /// Passed both to the check for a loaded ad in PlayerDestroyed and to the request in
    /// ShowRewarded, so the offer and the ad that is shown refer to the same thing.
    /// </summary>
    public const string RewardedAd = "rewarded";
    public static readonly Color CollectedLetterColour = Color.FromBytes(56, 200, 255, 255);
    public static readonly Color CollectedGlyphColour = Color.FromBytes(7, 10, 22, 255);
    /// <summary>
    /// LetterHollow and LetterGlyph are child names that ColourLabel looks up inside a letter tile,
    /// so they have to match the scene objects; a child that is not found is skipped without a
    /// message.
    /// </summary>
    public const string LetterHollow = "Hollow";
    public const string LetterGlyph = "Glyph";

    public int tokensCollected;
    public MapManager? Map_Manager;
    public CameraMovement? Camera_Movement;
    public SceneObject? Players;
    public SceneObject? StartCounter;
    public SceneObject? PauseMenu;
    public SceneObject? FinishLevelDialog;
    public SceneObject? FinishDailyDialog;
    public SceneObject? PlayerInput;
    public SceneObject? RetryPanel;
    public SceneObject? GameOverDialog;
    public SceneObject? MatchOverDialog;
    public SceneObject? Score;
    public SceneObject? skipTutorial;
    public SceneObject? coinsCollected;
    public SceneObject? PowerUps;
    public SceneObject? explosion1;
    public SceneObject? explosion2;
    public SceneObject? lettersOnScene;
    public SceneObject? lettersOnPause;
    public SceneObject?[] Life = new SceneObject?[2];
    public Text?[] gameOverTexts = new Text?[2];
    public Text?[] finishLevelTexts = new Text?[1];
    public Text? procentageCompletedText;
    public Text? extraLivesText;
    public Text? attemptText;
    private readonly bool[] _outThisStep = new bool[2];
    private Sequence? _countdown;
    private Sequence? _counterIn;
    public Text? bestScoreText;
    public Text? runTokensText;
    public Text? rankText;

    /// <summary>The daily finish dialog's line for the climb's rank on today's board, or why it has none.</summary>
    public Text? dailyRankText;
    public Image? runProgressBar;
    public Text? runProgressText;
    public static readonly Color NewBestColour = Color.FromBytes(255, 210, 63, 255);
    public static readonly Color PlainResultColour = Color.FromBytes(232, 247, 255, 255);
    public Button? pauseButton;
    public Button? extraLifeButton;
    public readonly string leaderboardName = "globalLeaderboard";
    public string currentWord = "futuristic";
    public bool respawned;

    /// <summary>Where the run the server can replay ended, once it has; null while it goes on.</summary>
    public RunEnd? runEnd;

    /// <summary>The run capture of this scene, set when the run is recorded to be sent with its score.</summary>
    public RunCapture? runCapture;

    /// <summary>This scene's climb is being recorded for the server, so nothing may pause it unrecorded.</summary>
    public bool RecordingRun => runCapture is { Capturing: true };
    public bool extraLife;
    public float currentTopProcentage;
    public int p1Lives = 3;
    public int p2Lives = 3;
    public int extralives = Identifiers.extraLivesStart;
    public int world1LevelLength = 87;
    public int attemptNumber;
    public int[] campaign_w1_maxTokens = [8, 8, 8, 8, 8, 6, 5, 5, 5, 4];
    public int[] coop_w1_maxTokens = [6, 6, 6, 6, 6, 6, 6, 6, 6, 6];
    public int[] campaign_w2_maxTokens = WorldTokens.Campaign(2);
    public int[] campaign_w3_maxTokens = WorldTokens.Campaign(3);
    public int[] coop_w2_maxTokens = WorldTokens.Coop(2);
    public int[] coop_w3_maxTokens = WorldTokens.Coop(3);

    // An endless crash already stopped the run (retry offer or game over); the other runner's crash
    // in the same step must not handle it again.
    private bool _crashHandled;
    // An extra life is absorbing a crash: both runners are immune for its half second.
    private bool _absorbing;

    /// <summary>
    /// Mode, World and LevelNumber read the settings store at each access and are not cached, so a
    /// value stored during a run takes effect at the next read.
    /// </summary>
    private string Mode => SettingsStore.GetString(Identifiers.gameMode);
    private int World => SettingsStore.GetInt(Identifiers.worldChosen);
    private int LevelNumber => SettingsStore.GetInt(Identifiers.levelChosen);

    /// <summary>Runner one (left) or two (right): the runner component of child 0 or 1 of <see cref="Players"/>.</summary>
    public PlayerController? Runner(int index) =>
        Players is not null && Players.ChildCount > index ? Players.GetChild(index).GetComponent<PlayerController>() : null;

    public ScoreComponent? ScoreCounter => Score?.GetComponent<ScoreComponent>();

    protected override void Start()
    {
        SettingsStore.SetInt(Identifiers.activeScene, SceneIndices.Game);
        SettingsStore.SetString("WORD", "futuristic");
        SettingsStore.Save();

        var audio = Replay.ReplaySandbox.Reach(Host, AudioManager.instance);
        if (audio is not null)
        {
            audio.Play(GameSound.GamePlaySound);
            audio.Stop(GameSound.MenuSound);
        }
        else
        {
            Log.Line("Sound didn't load on game scene because the game didn't start on loading scene");
        }

        var ads = Replay.ReplaySandbox.Reach(Host, MobileAdManager.instance);
        if (ads is not null)
        {
            ads.HideBanner();
            ads.gameManagerRef = this;
        }
        else
        {
            Log.Line("Ads didn't load on game scene because the game didn't start on loading scene");
        }

        _counterIn = StartSequence(CounterIn(2f));
        StartCountdown(5.2f);
        tokensCollected = 0;

        var mode = Mode;
        int world = World, level = LevelNumber;
        if (mode == Identifiers.campaignMode || mode == Identifiers.coOpMode)
        {
            coinsCollected?.SetActive(true);
            ShowTokensCollected();
            currentTopProcentage = SettingsStore.GetFloat(Identifiers.LevelProcentage(mode, world, level), 0f);
            if (currentTopProcentage == 100f)
            {
                SetText(procentageCompletedText, "Level Completed!");
            }
            else
            {
                SetText(procentageCompletedText, BestText(currentTopProcentage));
                attemptText?.SceneObject.SetActive(true);
                attemptNumber = SettingsStore.GetInt(Identifiers.LevelAttempts(mode, world, level), 0) + 1;
                SetText(attemptText, "Attempt: " + Number(attemptNumber));
                SettingsStore.SetInt(Identifiers.LevelAttempts(mode, world, level), attemptNumber);
                if (attemptNumber == 100 && SettingsStore.GetInt(Identifiers.AchievementKey(4)) == 0)
                {
                    SendAchievement(4, "You are getting there!", 20);
                    SettingsStore.SetInt(Identifiers.AchievementKey(4), 1);
                }
            }
        }
        else if (mode == Identifiers.endlessMode)
        {
            StartSequence(PowerUpsOut(5.2f));
            Score?.SetActive(true);
            PlayState(Score, "Score1_in");
            PowerUps?.SetActive(true);
            PlayState(PowerUps, "PowerUps_in");
            extralives = SettingsStore.GetInt(Identifiers.extraLivesCount, Identifiers.extraLivesStart);
            SetText(extraLivesText, Number(extralives));
            if (extralives == 0)
            {
                if (extraLifeButton is not null)
                {
                    extraLifeButton.Interactable = false;
                }

                PlayState(PowerUps, "ExtraLife_out");
            }
        }
        else if (mode == Identifiers.versusMode)
        {
            Life[0]?.SetActive(true);
            PlayState(Life[0], "lives1_in");
            Life[1]?.SetActive(true);
            PlayState(Life[1], "lives2_in");
        }
        else if (mode == Identifiers.tutorial)
        {
            skipTutorial?.SetActive(true);
            PlayState(skipTutorial, "skipTutorial_in");
        }
        else if (mode == Identifiers.dailyMode)
        {
            attemptText?.SceneObject.SetActive(true);
            attemptNumber = SettingsStore.GetInt(Identifiers.LevelAttempts(Identifiers.dailyMode, world, level), 0) + 1;
            SetText(attemptText, "Attempt: " + Number(attemptNumber));
        }

        PlayState(pauseButton?.SceneObject, "Pause_in");
        // The row is painted before it first shows: found letters lit from the start, missing ones blank.
        PaintLetterRows();
    }

    // The ad manager outlives the scene: it must not call back into a run that is gone.
    protected override void OnDestroy()
    {
        var ads = Replay.ReplaySandbox.Reach(Host, MobileAdManager.instance);
        if (ads is not null && ReferenceEquals(ads.gameManagerRef, this))
        {
            ads.gameManagerRef = null;
        }
    }

    // ---- countdown and run start ----

    private IEnumerator<Wait> CounterIn(float t)
    {
        yield return Wait.Seconds(t);
        StartCounter?.SetActive(true);
    }

    private void StartCountdown(float t) => _countdown = StartSequence(PlayAfter(t));

    private IEnumerator<Wait> PlayAfter(float t)
    {
        yield return Wait.Seconds(t);
        // Cleared first, so that from here on a loss of focus is judged by the state of the run
        // and no longer by the countdown.
        _countdown = null;
        PlayState(StartCounter, "Counter_out");
        StartSequence(CounterOut(0.5f));
        SetPlayersBool("moving", true);
        Runner(0)?.Play();
        Runner(1)?.Play();
        Map_Manager?.Play();
        if (Camera_Movement is not null)
        {
            Camera_Movement.playing = true;
        }

        if (extraLifeButton is not null)
        {
            extraLifeButton.Interactable = false;
        }

        // In the tutorial, input and the pause button are not switched on here, which is why
        // PauseForBackground needs a separate test for a tutorial climb.
        if (Mode != Identifiers.tutorial)
        {
            PlayerInput?.SetActive(true);
            if (pauseButton is not null)
            {
                pauseButton.Interactable = true;
            }
        }
        if (Score is { ActiveSelf: true })
        {
            ScoreCounter?.Play();
        }
    }

    private IEnumerator<Wait> CounterOut(float t)
    {
        yield return Wait.Seconds(t);
        StartCounter?.SetActive(false);
    }

    /// <summary>
    /// Plays the leaving animation after the delay and hides the panel half a second later, so the
    /// animation has time to show. With 5.2 the panel is gone at about 5.7 seconds.
    /// </summary>
    private IEnumerator<Wait> PowerUpsOut(float t)
    {
        yield return Wait.Seconds(t);
        PlayState(PowerUps, "PowerUps_out");
        StartSequence(PowerUpsDisable());
    }

    private IEnumerator<Wait> PowerUpsDisable()
    {
        yield return Wait.Seconds(0.5f);
        PowerUps?.SetActive(false);
    }

    // ---- pause and continue ----

    public void Pause()
    {
        // Stops what PlayAfter started but opens no dialog, because crashes use it as well;
        // PauseOpen adds the dialog. Nothing here moves the runners back, so Continue and Retry
        // can go on from the same height.
        SetPlayersBool("moving", false);
        for (var i = 0; i < 2; i++)
        {
            var runner = Runner(i);
            if (runner is null)
            {
                continue;
            }

            runner.Quit();
            runner.Freeze();
            runner.Trail?.Clear();
        }
        Map_Manager?.Quit();
        if (Camera_Movement is not null)
        {
            Camera_Movement.playing = false;
        }

        PlayerInput?.SetActive(false);
        if (Score is { ActiveSelf: true })
        {
            ScoreCounter?.Quit();
        }

        if (LettersRowShown)
        {
            ShowCollectedLetters();
        }
    }

    // The window went to the background or lost focus: a climb, or a countdown about to start one,
    // must not go on unwatched. Coming back leaves the pause dialog up; Continue counts down again.
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            PauseForBackground();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            PauseForBackground();
        }
    }

    /// <summary>Something took the player's attention (a dialog over the run): a climb pauses as it does in the background.</summary>
    public void PauseForInterruption() => PauseForBackground();

    /// <summary>
    /// Losing focus and going to the background can both be reported for one switch; the second
    /// call finds the dialog open and does nothing. Without a pause dialog the run is left alone,
    /// since there would be no Continue button to resume it.
    /// </summary>
    private void PauseForBackground()
    {
        if (PauseMenu is null || PauseMenu.ActiveSelf)
        {
            return;
        }

        // One of three states has to hold: a normal run, where PlayAfter has enabled input and the
        // pause button; a tutorial run that is moving and not held at time scale 0; or a countdown
        // still waiting. After a crash Pause has switched input off, so the pause dialog does not
        // open on top of the retry or game over panel.
        var climbing = PlayerInput is { ActiveSelf: true } && pauseButton is { Interactable: true };
        var tutorialClimb = Mode == Identifiers.tutorial && Runner(0) is { playing: true } && Host.TimeScale > 0f;
        var countingDown = _countdown is { IsRunning: true };
        if (!climbing && !tutorialClimb && !countingDown)
        {
            return;
        }

        // A countdown left running would start the runners behind the pause dialog. It is dropped
        // rather than held, and Continue begins a new one of 3.5 seconds.
        if (countingDown)
        {
            StopSequence(_countdown);
            if (_counterIn is { IsRunning: true })
            {
                StopSequence(_counterIn);
            }

            _countdown = _counterIn = null;
            StartCounter?.SetActive(false);
        }
        PauseOpen();
    }

    public void PauseOpen()
    {
        PlaySound(GameSound.Slide2Sound);
        PauseMenu?.SetActive(true);
        ShowRunProgress();
        Pause();
    }

    /// <summary>How far this run is up its level, as a bar and a percentage (levels with a finish line only).</summary>
    public float RunProgress
    {
        get
        {
            var mode = Mode;
            // Measured by runner one alone, also in co-op. With a length of 87, a height of 43.5
            // gives 50; the clamp keeps a runner below the start at 0 and one beyond the finish at
            // 100. Without a runner the result is 0.
            var length = mode == Identifiers.dailyMode ? MapManager.DailyFinishHeight : world1LevelLength;
            var height = Runner(0)?.Transform.Position.Y ?? 0f;
            return Math.Clamp(height * 100f / length, 0f, 100f);
        }
    }

    private void ShowRunProgress()
    {
        var mode = Mode;
        var level = mode == Identifiers.campaignMode || mode == Identifiers.coOpMode || mode == Identifiers.dailyMode;
        runProgressBar?.SceneObject.Parent?.SetActive(level);
        runProgressText?.SceneObject.SetActive(level);
        // Daily shows the bar and the figure of this run, but not the best-run label.
        procentageCompletedText?.SceneObject.SetActive(mode == Identifiers.campaignMode || mode == Identifiers.coOpMode);
        if (!level)
        {
            return;
        }

        var p = RunProgress;
        if (runProgressBar is not null)
        {
            runProgressBar.FillAmount = p / 100f;
        }

        // The cast cuts off the fraction: 99.9 is shown as 99%, so 100% appears only once the full
        // height is reached.
        SetText(runProgressText, "This run: " + ((int)p).ToString(CultureInfo.InvariantCulture) + "%");
    }

    /// <summary>
    /// Closes the dialog but does not resume at once; PlayAfter does that 3.5 seconds later. The
    /// pause button stays off until then, and PlayAfter switches it on again.
    /// </summary>
    public void Continue()
    {
        PlaySound(GameSound.ClickSound);
        PauseMenu?.SetActive(false);
        if (pauseButton is not null)
        {
            pauseButton.Interactable = false;
        }

        StartCounter?.SetActive(true);
        StartCountdown(3.5f);
    }

    // ---- crashes ----

    /// <summary>A crash in campaign, co-op, daily or tutorial: the attempt restarts at once.</summary>
    public void PlayerDeath()
    {
        Pause();
        if (pauseButton is not null)
        {
            pauseButton.Interactable = false;
        }

        StartSequence(RestartOnDeath());
    }

    private IEnumerator<Wait> RestartOnDeath()
    {
        yield return Wait.Seconds(0.8f);
        // An ad over a daily climb being recorded for the server would pause frames the server cannot replay.
        if (!RecordingRun)
        {
            Replay.ReplaySandbox.Reach(Host, MobileAdManager.instance)?.ShowInter();
        }

        SettingsStore.SetInt(Identifiers.totalFails, SettingsStore.GetInt(Identifiers.totalFails) + 1);

        var mode = Mode;
        int world = World, level = LevelNumber;
        if (currentTopProcentage != 100f)
        {
            var height = Runner(0)?.Transform.Position.Y ?? 0f;
            var p = height * 100f / world1LevelLength;
            if (p > currentTopProcentage)
            {
                SettingsStore.SetFloat(Identifiers.LevelProcentage(mode, world, level), p);
                SetText(procentageCompletedText, BestText(p));
                currentTopProcentage = p;
            }
            NextAttempt(mode, world, level);
        }

        Map_Manager?.Restart();
        Camera_Movement?.Restart();
        PlaceRunners();
        for (var i = 0; i < 2; i++)
        {
            Runner(i)?.Explosion?.Clear();
        }

        Runner(0)?.StopExplosion();
        for (var i = 0; i < 2; i++)
        {
            var runner = Runner(i);
            runner?.BallPicture?.SetActive(true);
            runner?.ResetVelocity();
        }

        tokensCollected = 0;
        ShowTokensCollected();
        StartCountdown(0f);
    }

    /// <summary>A crash in endless: an armed extra life absorbs it, otherwise the retry offer or game over.</summary>
    public void PlayerDestroyed()
    {
        if (_crashHandled || _absorbing)
        {
            return;
        }

        if (extraLife)
        {
            _absorbing = true;
            StartSequence(AbsorbingOff());
            for (var i = 0; i < 2; i++)
            {
                var runner = Runner(i);
                if (runner is null)
                {
                    continue;
                }

                runner.avoidObstacles = true;
                runner.StartSequence(runner.TurnGodModeOff());
                PlayState(InputArea(i), i == 0 ? "p1damaged" : "p2damaged");
            }
            extraLife = false;
            if (SettingsStore.GetInt(Identifiers.AchievementKey(9)) == 0)
            {
                SendAchievement(9, "You only live twice!", 5);
                SettingsStore.SetInt(Identifiers.AchievementKey(9), 1);
            }
            return;
        }

        _crashHandled = true;
        Pause();
        runEnd ??= new RunEnd(Identifiers.endlessMode, (int)MathF.Round(ScoreCounter?.score ?? 0f, MidpointRounding.ToEven), tokensCollected);
        var ads = Replay.ReplaySandbox.Reach(Host, MobileAdManager.instance);
        if (Device.Reachability == NetworkReachability.NotReachable || respawned || ads is null || !ads.IsRewardedLoaded(RewardedAd))
        {
            GameOver();
            return;
        }
        RetryPanel?.SetActive(true);
        RetryPanel?.GetComponent<RetryPanelComponent>()?.EndCount();
    }

    /// <summary>
    /// A crash in versus: a life lost, and the match ends when a player has none left. Who goes out is
    /// settled after the physics step, so two last crashes in one step are a draw rather than a win for
    /// whichever contact happened to be reported first.
    /// </summary>
    public void PlayerDestroyed(bool isPlayerOne)
    {
        var k = isPlayerOne ? 0 : 1;
        // Ignores a player who is already out, so several contacts in one step cannot take the
        // count below zero or end the match a second time.
        if (_outThisStep[k] || (isPlayerOne ? p1Lives : p2Lives) <= 0)
        {
            return;
        }

        // The count is lowered before it is tested: going from 3 to 2 brings the damage animation
        // and a spell of immunity, going from 1 to 0 puts the player out.
        var lives = isPlayerOne ? --p1Lives : --p2Lives;
        Life[k]?.GetComponent<Lives>()?.DecreaseLife();
        var runner = Runner(k);

        if (lives <= 0)
        {
            // Only marks the player; the match must not end here, because the other runner's
            // contact in the same step may still be reported.
            _outThisStep[k] = true;
            if (runner is not null)
            {
                runner.Quit();
                runner.Freeze();
                runner.Trail?.Clear();
                runner.Explosion?.Play();
                runner.BallPicture?.SetActive(false);
            }
            return;
        }

        PlayState(InputArea(k), isPlayerOne ? "p1damaged" : "p2damaged");
        if (runner is not null)
        {
            runner.avoidObstacles = true;
            runner.StartSequence(runner.TurnGodModeOff());
        }
    }

    /// <summary>True when the last versus match ended with both players out in the same step.</summary>
    public bool MatchDrawn { get; private set; }

    protected override void FixedUpdate()
    {
        if (_outThisStep[0] || _outThisStep[1])
        {
            EndMatch();
        }
    }

    private void EndMatch()
    {
        bool oneOut = _outThisStep[0], twoOut = _outThisStep[1];
        // Copied to locals and cleared before anything else, so the next FixedUpdate does not end
        // the same match again.
        _outThisStep[0] = _outThisStep[1] = false;
        MatchDrawn = oneOut && twoOut;
        for (var k = 0; k < 2; k++)
        {
            if ((k == 0 ? oneOut : twoOut) && Runner(k) is PlayerController runner)
            {
                runner.playerDestroyed = true;
            }
        }

        if (MatchDrawn)
        {
            Map_Manager?.BattleDrawn();
        }
        else
        {
            // Without a draw exactly one player is out, so player two being out means that player
            // one has won.
            Map_Manager?.BattleEnded(playerOneWon: twoOut);
        }

        if (Camera_Movement is not null)
        {
            Camera_Movement.playing = false;
        }

        PlaySound(GameSound.DestroyedSound);
        Device.Vibrate();
        StartSequence(MatchOver());
    }

    // ---- endless extras ----

    public void ExtraLife()
    {
        // Armed already (a restart re-enables the button): a second life would be spent for one protection.
        if (extraLife)
        {
            return;
        }

        PlaySound(GameSound.Slide1Sound);
        extraLife = true;
        // The life is paid for when it is armed, not when a crash uses it, and the new count is
        // stored below, so leaving the scene early does not give it back. The button is kept off
        // at 0, which stops the count from going negative.
        extralives -= 1;
        if (extraLifeButton is not null)
        {
            extraLifeButton.Interactable = false;
        }

        SetText(extraLivesText, Number(extralives));
        PlayState(PowerUps, "ExtraLife_out");
        SettingsStore.SetInt(Identifiers.extraLivesCount, extralives);
    }

    public void ShowRewarded()
    {
        var ads = Replay.ReplaySandbox.Reach(Host, MobileAdManager.instance);
        if (ads is null)
        {
            Log.Line("Ads didn't load on game scene because the game didn't start on loading scene");
            return;
        }
        // The countdown stops only for an ad that is really on screen; otherwise it runs on to game over.
        if (!ads.ShowRewarded(RewardedAd))
        {
            Log.Line("The rewarded ad is not ready, the countdown goes on");
            return;
        }
        RetryPanel?.GetComponent<RetryPanelComponent>()?.StopCount();
    }

    /// <summary>The rewarded ad was watched to the end: the run resumes where it stopped, score kept.</summary>
    public void Retry()
    {
        // Acts only while a crash is waiting for a decision. A reward that arrives after game
        // over, or a second one for the same crash, changes nothing.
        if (!_crashHandled || _runOver)
        {
            return;
        }

        _crashHandled = false;
        respawned = true;
        RetryPanel?.SetActive(false);
        if (pauseButton is not null)
        {
            pauseButton.Interactable = false;
        }

        StartCounter?.SetActive(true);
        SetPlayersBool("respawning", true);
        for (var i = 0; i < 2; i++)
        {
            var runner = Runner(i);
            if (runner is not null)
            {
                runner.avoidObstacles = true;
            }
        }
        // The immunity counts from now, not from the start of the run: movement begins after 3.5
        // seconds, so about 1.5 of the 5 seconds protect moving runners. A longer countdown would
        // eat into that.
        StartSequence(EnableCollidersAfter(5f));
        StartCountdown(3.5f);
    }

    private IEnumerator<Wait> EnableCollidersAfter(float t)
    {
        yield return Wait.Seconds(t);
        for (var i = 0; i < 2; i++)
        {
            var runner = Runner(i);
            if (runner is not null)
            {
                runner.avoidObstacles = false;
            }
        }
        // The blink shows the immunity; it ends with it.
        SetPlayersBool("respawning", false);
    }

    /// <summary>
    /// Makes PlayerDestroyed() react again after half a second. Until then a contact neither spends
    /// another life nor ends the run.
    /// </summary>
    private IEnumerator<Wait> AbsorbingOff()
    {
        yield return Wait.Seconds(0.5f);
        _absorbing = false;
    }

    // ---- restart and leaving ----

    public void RestartOnButton()
    {
        if (runCapture is { Active: true })
        {
            // A recorded climb is replayed by the server from a fresh scene, so a new one starts from one too.
            PlaySound(GameSound.ClickSound);
            LoadScene(SceneIndices.Game);
            return;
        }

        PlaySound(GameSound.ClickSound);
        CancelFinish();
        Replay.ReplaySandbox.Reach(Host, MobileAdManager.instance)?.ShowInter();

        StartCounter?.SetActive(true);
        StartCountdown(3.5f);
        if (pauseButton is not null)
        {
            pauseButton.Interactable = false;
        }

        Map_Manager?.Restart();
        Camera_Movement?.Restart();
        SetPlayersBool("moving", false);
        PlaceRunners();
        Runner(0)?.ResetVelocity();
        Runner(1)?.ResetVelocity();
        Runner(0)?.BallPicture?.SetActive(true);
        Runner(1)?.BallPicture?.SetActive(true);
        tokensCollected = 0;

        if (Score is { ActiveSelf: true })
        {
            StartSequence(PowerUpsOut(3.5f));
            ScoreCounter?.Restart();
            PowerUps?.SetActive(true);
            PlayState(PowerUps, "PowerUps_in");
            SetText(extraLivesText, Number(extralives));
            if (extraLifeButton is not null)
            {
                extraLifeButton.Interactable = extralives != 0 && !extraLife;
            }
        }

        if (FinishLevelDialog is { ActiveSelf: true })
        {
            FinishLevelDialog.SetActive(false);
            RefreshTokenCounter();
        }

        if (PauseMenu is { ActiveSelf: true })
        {
            PauseMenu.SetActive(false);
            RefreshTokenCounter();
            // Only the level modes count attempts; endless and versus have none to add or to show.
            if (HasAttempts)
            {
                if (currentTopProcentage != 100f)
                {
                    StartSequence(AttemptsIn());
                }

                SettingsStore.SetInt(Identifiers.totalFails, SettingsStore.GetInt(Identifiers.totalFails) + 1);
            }
        }

        if (GameOverDialog is { ActiveSelf: true })
        {
            GameOverDialog.SetActive(false);
            respawned = false;
        }
        _crashHandled = false;
        _runOver = false;

        if (Life[0] is { ActiveSelf: true })
        {
            MatchOverDialog?.SetActive(false);
            for (var i = 0; i < 2; i++)
            {
                Runner(i)?.Quit();
                Runner(i)?.Freeze();
            }
            p1Lives = 3;
            p2Lives = 3;
            Life[0]?.GetComponent<Lives>()?.RestartLives();
            Life[1]?.GetComponent<Lives>()?.RestartLives();
        }
    }

    private bool HasAttempts
    {
        get
        {
            var mode = Mode;
            return mode == Identifiers.campaignMode || mode == Identifiers.coOpMode || mode == Identifiers.dailyMode;
        }
    }

    private IEnumerator<Wait> AttemptsIn()
    {
        yield return Wait.Seconds(3.5f);
        NextAttempt(Mode, World, LevelNumber);
    }

    public void BackToMenu()
    {
        PlaySound(GameSound.ClickSound);
        tokensCollected = 0;
        LoadScene(SceneIndices.Menu);
    }

    public void SkipTutorial()
    {
        PlaySound(GameSound.Slide2Sound);
        tokensCollected = 0;
        // The tutorial identifier has two uses: as a value of the stored mode and, as here, as the
        // key of a stored number.
        SettingsStore.SetInt(Identifiers.tutorial, 0);
        LoadScene(SceneIndices.Menu);
    }

    public void ExitGame() => Application.Quit();

    /// <summary>
    /// Ends the hold at time scale 0, which also makes PauseForBackground treat the tutorial as a
    /// moving run again.
    /// </summary>
    public void TurnOffTutorial() => Host.TimeScale = 1f;

    // ---- tokens and letters ----

    /// <summary>After a token pick-up: the counter of campaign and co-op, or 50 points in endless.</summary>
    public void ShowTokensCollected()
    {
        // Each call in endless adds 50 points, so call it once per pick-up and use
        // RefreshTokenCounter for a plain redraw.
        if (Mode == Identifiers.endlessMode)
        {
            ScoreCounter?.AddScore(50);
            return;
        }
        RefreshTokenCounter();
    }

    // A restart only redraws the counter; the endless bonus belongs to a pick-up alone, or a
    // restart from the pause dialog would open the new run at 50 points.
    private void RefreshTokenCounter()
    {
        var mode = Mode;
        var table = MaxTokens(mode, World);
        if (table is null)
        {
            return;
        }

        var level = LevelNumber;
        if (level < 1 || level > table.Length)
        {
            Log.Error("Level " + Number(level) + " has no token count; the stored level must be 1 to " + Number(table.Length));
            return;
        }
        var label = coinsCollected?.GetComponentInChildren<Text>(includeInactive: true);
        if (label is not null)
        {
            label.Value = Number(tokensCollected) + "/" + Number(table[level - 1]);
        }
    }

    public void ShowCollectedLetters()
    {
        if (lettersOnPause is not null && !lettersOnPause.ActiveSelf && Mode == Identifiers.campaignMode)
        {
            lettersOnPause.SetActive(true);
        }

        PaintLetterRows();
    }

    /// <summary>
    /// Every row of the word shows what the player found: a collected letter lit in its place, a missing one as an
    /// empty frame, so the rows never spell out the word game's answer.
    /// </summary>
    public void PaintLetterRows()
    {
        var found = Host.FindWithTag(Tags.WordGame)?.Find("Letters");
        for (var index = 1; index <= currentWord.Length; index++)
        {
            var collected = SettingsStore.GetInt(Identifiers.LetterCollected(currentWord, index)) == 1;
            var letter = collected ? char.ToUpperInvariant(currentWord[index - 1]).ToString() : "";
            foreach (var row in new[] { lettersOnScene, lettersOnPause, found })
            {
                SetGlyph(row, index - 1, letter);
                if (collected)
                {
                    ColourLabel(row, index - 1);
                }
            }
        }
    }

    private static void SetGlyph(SceneObject? row, int index, string letter)
    {
        if (row is not null && index < row.ChildCount && row.GetChild(index).Find(LetterGlyph)?.GetComponent<Text>() is { } glyph)
        {
            glyph.Value = letter;
        }
    }

    // ---- helpers ----

    /// <summary>True while the word's row is on screen (a level with letters shows it).</summary>
    public bool LettersRowShown => lettersOnScene?.Parent is { ActiveInHierarchy: true };

    /// <summary>
    /// Gives null when the area is missing, which PlayState accepts and ignores.
    /// </summary>
    private SceneObject? InputArea(int index) =>
        PlayerInput is not null && PlayerInput.ChildCount > index ? PlayerInput.GetChild(index) : null;

    /// <summary>The token table of a campaign or co-op world, or null for other modes and worlds the game lacks.</summary>
    public int[]? MaxTokens(string mode, int world)
    {
        int[]?[] tables = mode == Identifiers.campaignMode ? [campaign_w1_maxTokens, campaign_w2_maxTokens, campaign_w3_maxTokens]
            : mode == Identifiers.coOpMode ? [coop_w1_maxTokens, coop_w2_maxTokens, coop_w3_maxTokens]
            : [];
        return world >= 1 && world <= tables.Length ? tables[world - 1] : null;
    }

    /// <summary>
    /// Moves the stored number and the field on together, from 5 to 6 for instance, so callers must
    /// not raise attemptNumber themselves.
    /// </summary>
    private void NextAttempt(string mode, int world, int level)
    {
        SettingsStore.SetInt(Identifiers.LevelAttempts(mode, world, level), attemptNumber + 1);
        if (attemptText is not null)
        {
            attemptText.SceneObject.SetActive(true);
            attemptText.GetComponent<Animator>()?.Rebind();
        }
        attemptNumber += 1;
        SetText(attemptText, "Attempt: " + Number(attemptNumber));
    }

    private void PlaceRunners()
    {
        for (var i = 0; i < 2; i++)
        {
            var runner = Runner(i);
            if (runner is null)
            {
                continue;
            }

            // Runner one starts one unit left of the centre and runner two one unit right, both at
            // height 0 relative to their parent.
            runner.Transform.LocalPosition = new System.Numerics.Vector2(i == 0 ? -1f : 1f, 0f);
            // Cleared after the move, so that no trail is left stretching from the crash site to
            // the start.
            runner.Trail?.Clear();
        }
    }

    private void SetPlayersBool(string name, bool value) => Players?.GetComponent<Animator>()?.SetBool(name, value);

    /// <summary>
    /// A missing target is skipped silently because the scene references are optional; a target
    /// without an animator is logged, since the state asked for cannot play.
    /// </summary>
    private void PlayState(SceneObject? target, string state)
    {
        if (target is null)
        {
            return;
        }

        var animator = target.GetComponent<Animator>();
        if (animator is null)
        {
            Log.Error("No animation on '" + target.Name + "' to play '" + state + "'");
            return;
        }
        animator.Play(state);
    }

    private void SendAchievement(int id, string name, int reward)
    {
        var sender = Replay.ReplaySandbox.Reach(Host, Achievements.instance);
        if (sender is null)
        {
            Log.Error("Achievements not found in the scene, achievement " + Number(id) + " was not sent");
            return;
        }
        sender.SendAchievement(id, name, reward);
    }

    private void LoadScene(int index)
    {
        // When the scene is missing, the method returns before touching the time scale, so the
        // current scene goes on as it was.
        if (!Host.HasScene(index))
        {
            Log.Error("Scene " + Number(index) + " is not part of this build");
            return;
        }
        // Skipping while a tutorial panel holds the game at a time scale of 0 must not freeze the next scene.
        Host.TimeScale = 1f;
        Host.LoadScene(index);
    }

    /// <summary>Fills the letter's tile: a solid tile with a dark letter instead of a hollow frame.</summary>
    private static void ColourLabel(SceneObject? row, int index)
    {
        // A word longer than the row is tolerated: letters without a tile are skipped.
        if (row is null || index >= row.ChildCount)
        {
            return;
        }

        var tile = row.GetChild(index);
        var face = tile.GetComponent<Image>();
        if (face is not null)
        {
            face.Color = CollectedLetterColour;
        }

        tile.Find(LetterHollow)?.SetActive(false);
        var glyph = tile.Find(LetterGlyph)?.GetComponent<Text>();
        if (glyph is not null)
        {
            glyph.Color = CollectedGlyphColour;
        }
    }

    private void PlaySound(GameSound sound) => Replay.ReplaySandbox.Reach(Host, AudioManager.instance)?.PlaySound(sound);

    private static void SetText(Text? label, string value)
    {
        if (label is not null)
        {
            label.Value = value;
        }
    }

    /// <summary>
    /// The invariant culture keeps numbers the same whatever language the device is set to.
    /// </summary>
    internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The stored figure is the best run of the level, and says so.
    internal static string BestText(float percent) => "Best run: " + Percent(percent) + "%";

    /// <summary>
    /// Two decimals, rounded, with a point in any language: 42.5287 becomes "42.53".
    /// </summary>
    internal static string Percent(float value) => value.ToString("F2", CultureInfo.InvariantCulture);
}
