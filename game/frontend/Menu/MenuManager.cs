/*
 * Drives the menu scene from button presses and stored settings. Start builds the map data first,
 * then opens the sections that fit the mode kept in MenuReturn on the host. OnePlayer and
 * TwoPlayers set singlePlayer, which later picks the campaign or co-op arrays; Campaign and CoOp
 * open the map or the tutorial, ChooseLevel arms the start button and PlayMaps starts the level. A
 * run begins through LeaveForGame, which stores the choice, plays the exit animations and loads
 * the game scene after a wait. Animated panels are switched off by timed sequences, so their
 * closing animations can be seen.
 */
using System.Globalization;
using Orbitrek.Engine;
using Orbitrek.Game.Frontend.Achievements;
using Orbitrek.Game.Frontend.Ads;
using Orbitrek.Game.Frontend.Audio;
using Orbitrek.Game.Gameplay;
using Orbitrek.Game.Gameplay.Level;
using Orbitrek.Game.Gameplay.WordGame;

namespace Orbitrek.Game.Frontend.Menu;

/// <summary>
/// The controller of the menu scene: animates its sections, takes the one- or two-player choice and
/// then a mode, shows the world map with its completion figures, stores the chosen mode, world and
/// level and opens the game scene two seconds later. It also runs the side menu, the settings and
/// events panels, the word-game panel, the rate-us prompt, the exit dialog and the two web pages.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>
    /// The wait between the stored choice and the scene load, during which the exit animations
    /// play.
    /// </summary>
    public const float LeaveSeconds = 2f;
    public const float TransitionSeconds = 1f;
    public const float MenuPanelCloseSeconds = 0.8f;
    public const float SettingsCloseSeconds = 0.35f;
    public const float SelectWorldCloseSeconds = 0.5f;
    /// <summary>
    /// Seconds per step of the stored prompt counter: with the counter at 1 the prompt needs more
    /// than 600 seconds since the start, with 2 more than 1200.
    /// </summary>
    public const float RatePromptPeriod = 600f;

    /// <summary>
    /// The three tab colours are state as well as looks: ChangeWorld compares a tab's colour with
    /// LockedTab and UnlockedTab to decide what a press does. They must stay different from each
    /// other, and a tab painted in another colour would no longer react.
    /// </summary>
    public static readonly Color UnlockedTab = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color LockedTab = new(0f, 0f, 0f, 1f);
    public const string MapHint = "CHOOSE AN OPEN LEVEL, THEN START";
    private const float LockNoticeSeconds = 2.5f;
    public static readonly Color SelectedTab = new(1f, 1f, 1f, 1f);
    public static readonly Color TabText = Color.FromHex("#070A16");
    public static readonly Color LockedTabText = Color.FromHex("#6C7BA8");
    public static readonly Color DisabledStartText = Color.FromBytes(70, 70, 70, 255);
    public static readonly Color CompletedWorldText = new(0f, 1f, 0f, 1f);
    public static readonly Color DailyLabelAvailable = new(0f, 1f, 0f, 1f);
    public static readonly Color DailyLabelUsed = new(0.5f, 0.5f, 0.5f, 1f);

    // Sections, the logo and the token-shop opener, each animated through its own animator.
    public SceneObject? FirstSection;
    public SceneObject? SecondSection;
    public SceneObject? ThirdSection;
    public SceneObject? FourthSection;
    public SceneObject? FifthSection;
    public SceneObject? Logo;
    public SceneObject? OpenTokenShop;

    // Panels and dialogs.
    public SceneObject? SelectWorld;
    public SceneObject? menuPanel;
    public SceneObject? settingsPanel;
    public SceneObject? eventsPanel;
    public SceneObject? wordGamePanel;
    public Button? wordGameBtn;
    public SceneObject? wordGameConfirmDialog;
    public SceneObject? exitDialog;
    public SceneObject? rateUsDialog;

    // World map.
    public Image?[] TabWorlds = new Image?[3];
    public SceneObject?[] CampaignWorlds = new SceneObject?[3];
    public SceneObject?[] CoOpWorlds = new SceneObject?[3];
    /// <summary>
    /// Thirty buttons in one row, ten per world, at index (world - 1) * 10 + level - 1: level 3 of
    /// world 2 is at 12.
    /// </summary>
    public Button?[] CampaignLevels = new Button?[30];
    public Button?[] CoOpLevels = new Button?[30];
    public Stats?[] Campaign_W1_Stats = new Stats?[10];
    public Stats?[] CoOp_W1_Stats = new Stats?[10];
    public Stats?[] Campaign_W2_Stats = new Stats?[10];
    public Stats?[] CoOp_W2_Stats = new Stats?[10];
    public Stats?[] Campaign_W3_Stats = new Stats?[10];
    public Stats?[] CoOp_W3_Stats = new Stats?[10];
    public SceneObject?[] levelPaths_w1_Campaign = new SceneObject?[9];
    public SceneObject?[] levelPaths_w1_CoOp = new SceneObject?[9];
    public SceneObject?[] levelPaths_w2_Campaign = new SceneObject?[9];
    public SceneObject?[] levelPaths_w2_CoOp = new SceneObject?[9];
    public SceneObject?[] levelPaths_w3_Campaign = new SceneObject?[9];
    public SceneObject?[] levelPaths_w3_CoOp = new SceneObject?[9];
    public Button? startButton;
    public Text? startText;
    public Text? totalWorldProcentage;
    public Image? dailyButton;

    /// <summary>
    /// One entry per world, 1 for open and 0 for locked. LoadModeMap fills both arrays;
    /// OpenWorldMap colours the tabs from them and PlayMaps checks them before a start.
    /// </summary>
    public int[] campaignTabs = new int[3];
    public int[] coopTabs = new int[3];
    /// <summary>
    /// Tokens to be had in each level, in level order: 8 in level 1 and 4 in level 10 here. The
    /// completion figure divides by these numbers, so changing one shifts the percentage of
    /// existing saves.
    /// </summary>
    public int[] campaign_w1_maxTokens = [8, 8, 8, 8, 8, 6, 5, 5, 5, 4];
    public int[] coop_w1_maxTokens = [6, 6, 6, 6, 6, 6, 6, 6, 6, 6];
    public int[] campaign_w2_maxTokens = WorldTokens.Campaign(2);
    public int[] coop_w2_maxTokens = WorldTokens.Coop(2);
    public int[] campaign_w3_maxTokens = WorldTokens.Campaign(3);
    public int[] coop_w3_maxTokens = WorldTokens.Coop(3);

    public int worldSelected = 1;
    public int levelSelected = 1;
    public int sectionActive = 1;
    /// <summary>
    /// The furthest open world of the mode, found by LoadModeMap; OpenWorldMap starts on it.
    /// </summary>
    public int lastCampaignWorld = 1;
    public int lastCoOpWorld = 1;
    /// <summary>
    /// Picks between the campaign and co-op arrays in ChangeWorld, ChooseLevel and PlayMaps, so it
    /// has to be set before the map is used.
    /// </summary>
    public bool singlePlayer;
    /// <summary>
    /// True for TransitionSeconds after a player count is chosen; OnePlayer and TwoPlayers start no
    /// new animation while it holds.
    /// </summary>
    public bool transitioning;
    /// <summary>
    /// The bubble ChooseLevel showed last. It stays referenced when a second press hides it, so
    /// whether it is active also has to be checked; ShowWorld sets it back to null.
    /// </summary>
    public SceneObject? levelStatsTemp;

    /// <summary>
    /// Filled in Start for the sections, the logo and the shop opener; AnimatorOf looks up other
    /// objects when they are asked for.
    /// </summary>
    private readonly Dictionary<SceneObject, Animator> _animations = new();
    private bool _leaving;

    /// <summary>True once a mode was chosen: the menu leaves for the game exactly once.</summary>
    public bool Leaving => _leaving;

    protected override void Awake()
    {
        // A menu left from a paused run must not stand still.
        Host.TimeScale = 1f;
    }

    protected override void Start()
    {
        SettingsStore.SetInt(Identifiers.activeScene, 1);
        SettingsStore.SetString("WORD", "futuristic");
        SettingsStore.Save();

        CacheAnimations();
        // The flag of world 1 is written only when absent, and before LoadMapData: IsWorldUnlocked
        // has no other way to open world 1, so without the flag the whole mode would load as
        // locked.
        if (!SettingsStore.HasKey(Identifiers.CampaignWorld(1)))
        {
            SettingsStore.SetInt(Identifiers.CampaignWorld(1), 1);
        }

        if (!SettingsStore.HasKey(Identifiers.CoOpWorld(1)))
        {
            SettingsStore.SetInt(Identifiers.CoOpWorld(1), 1);
        }

        // OnClickWordGameAwesomeBtn stores this flag; reading it here keeps the button disabled
        // when the menu is built again.
        if (SettingsStore.GetInt(Identifiers.wordGame) == 1 && wordGameBtn is not null)
        {
            wordGameBtn.Interactable = false;
        }

        // The map data must come before the sections: a returning player goes straight to
        // OpenWorldMap, which reads the last worlds and the tab entries set here. In the other
        // order the map would open on world 1 with the other tabs locked.
        LoadMapData();
        OpenSections(Return.mode);

        var ads = MobileAdManager.instance;
        if (ads is not null)
        {
            ads.UnhideBanner();
        }
        else if (MenuLaunchFacts.Of(Host) is { AbsentAdsNoted: false } facts)
        {
            // Once per launch: the menu is rebuilt after every run and would repeat it each time.
            facts.AbsentAdsNoted = true;
            Log.Line("Ads didn't load on menu scene because the game didn't start on loading scene");
        }

        var audio = AudioManager.instance;
        if (audio is not null)
        {
            // The gameplay sound is stopped whether or not music is enabled; only the menu music
            // depends on the setting.
            audio.Stop(GameSound.GamePlaySound);
            if (AudioManager.musicEnabled)
            {
                audio.Play(GameSound.MenuSound);
            }
        }
        else
        {
            Log.Line("Sound didn't load on menu scene because the game didn't start on loading scene");
        }

        // Without a store page there is nowhere to rate the game, so the prompt never comes.
        if (SettingsStore.GetInt(Identifiers.rateUs, 0) == 0 && Identifiers.HasGamePage)
        {
            // The counter is stored and grows with each prompt, so the next one needs 600 seconds
            // more: after the first, shown past 600 seconds, it holds 2 and asks for more than
            // 1200.
            var counter = SettingsStore.GetInt(Identifiers.timeCounter, 1);
            if (Host.Application.TimeSinceStart > counter * RatePromptPeriod)
            {
                rateUsDialog?.SetActive(true);
                SettingsStore.SetInt(Identifiers.timeCounter, counter + 1);
            }
        }

        var lives = SettingsStore.GetInt(Identifiers.extraLivesCount, Identifiers.extraLivesStart);
        // A negative stored count is replaced by its absolute value, so -3 becomes 3; zero and
        // positive counts are left as they are.
        if (lives < 0)
        {
            SettingsStore.SetInt(Identifiers.extraLivesCount, Math.Abs(lives));
        }

        PaintDailyButton(DailyTimer.CheckAvailable(SettingsStore, Clock.GetUtcNow()));
    }

    // ---- Player count and sections ----

    private MenuReturn Return
    {
        // Created on first use and kept on the host, not in this component, so the chosen mode is
        // still known when the menu is rebuilt after a run.
        get
        {
            var kept = Host.GetService<MenuReturn>();
            if (kept is null)
            {
                kept = new MenuReturn();
                Host.AddService(kept);
            }

            return kept;
        }
    }

    // A player back from a campaign or co-op run (or the tutorial that came first) lands on that mode's map.
    private void OpenSections(string? returnMode)
    {
        // The same end state as OnePlayer followed by Campaign, but with entry animations only, as
        // no section has to leave the screen. singlePlayer and sectionActive are set by hand so
        // that Back and the map pick the right side.
        if (returnMode == Identifiers.campaignMode)
        {
            singlePlayer = true;
            sectionActive = 2;
            Play(SecondSection, "SecondSection_in");
            Play(FifthSection, "FifthSection_in");
            OpenWorldMap(campaign: true);
            return;
        }

        if (returnMode == Identifiers.coOpMode)
        {
            singlePlayer = false;
            sectionActive = 3;
            Play(ThirdSection, "ThirdSection_in");
            Play(FourthSection, "FourthSection_in");
            OpenWorldMap(campaign: false);
            return;
        }

        // With no kept mode, or another one, the menu opens on the player-count choice;
        // sectionActive keeps its initial 1.
        Play(FirstSection, "FirstSection_in");
        Play(FourthSection, "FourthSection_in");
    }

    public void OnePlayer()
    {
        // A press during a running transition changes no section, but still closes the side menu
        // below.
        if (!transitioning)
        {
            Click();
            BeginTransition();
            Play(FourthSection, "FourthSection_out");
            Play(FirstSection, "FirstSection_out");
            Play(SecondSection, "SecondSection_in");
            Play(FifthSection, "FifthSection_in");
            singlePlayer = true;
            sectionActive = 2;
        }

        CloseMenuPanelIfShown();
    }

    public void TwoPlayers()
    {
        if (!transitioning)
        {
            Click();
            BeginTransition();
            Play(FirstSection, "FirstSection_out");
            Play(ThirdSection, "ThirdSection_in");
            // TwoPlayers and Back play this same state on the fourth section, so its animator is
            // rebound before the state is played again.
            Rebind(FourthSection);
            Play(FourthSection, "FourthSection_out_in");
            singlePlayer = false;
            sectionActive = 3;
        }

        CloseMenuPanelIfShown();
    }

    public void Back()
    {
        Click();
        // Forgets the mode, so a menu built later opens on the player-count choice and not on a
        // map.
        Return.mode = null;
        if (sectionActive == 2)
        {
            Play(SecondSection, "SecondSection_out");
            Play(FirstSection, "FirstSection_in");
            Rebind(FourthSection);
            Play(FourthSection, "FourthSection_out_in");
            Play(FifthSection, "FifthSection_out");
        }
        else if (sectionActive == 3)
        {
            Rebind(FourthSection);
            Play(FourthSection, "FourthSection_out_in");
            Play(ThirdSection, "ThirdSection_out");
            Play(FirstSection, "FirstSection_in");
        }

        // Set after the branches above, which need the old value to know which sections to send
        // out.
        sectionActive = 1;
        CloseMenuPanelIfShown();
    }

    // ---- Modes ----

    public void Campaign()
    {
        Click();
        Return.mode = Identifiers.campaignMode;
        // The setting counts as 1 when absent, so a first launch goes to the tutorial, with world
        // and level stored as 0. Return.mode is already set by then, so the menu built after the
        // tutorial opens on the campaign map.
        if (SettingsStore.GetInt(Identifiers.tutorial, 1) != 0)
        {
            LeaveForGame(Identifiers.tutorial, 0, 0,
                (SecondSection, "SecondSection_out"), (FourthSection, "FourthSection_out"), (OpenTokenShop, "TokenShop_out"),
                (FifthSection, "FifthSection_out"), (Logo, "Logo_out"));
        }
        else
        {
            OpenWorldMap(campaign: true);
        }

        CloseMenuPanelIfShown();
    }

    public void CoOp()
    {
        Click();
        Return.mode = Identifiers.coOpMode;
        if (SettingsStore.GetInt(Identifiers.tutorial, 1) != 0)
        {
            // The fifth section is not among these exits because TwoPlayers does not bring it in.
            LeaveForGame(Identifiers.tutorial, 0, 0,
                (ThirdSection, "ThirdSection_out"), (FourthSection, "FourthSection_out"), (OpenTokenShop, "TokenShop_out"), (Logo, "Logo_out"));
        }
        else
        {
            OpenWorldMap(campaign: false);
        }

        CloseMenuPanelIfShown();
    }

    public void Versus()
    {
        Click();
        // Versus has no map to come back to, so the next menu starts on the player-count choice.
        Return.mode = null;
        // Null for world and level leaves the stored choices untouched, unlike the tutorial's 0,
        // which is written.
        LeaveForGame(Identifiers.versusMode, null, null,
            (ThirdSection, "ThirdSection_out"), (FourthSection, "FourthSection_out"), (Logo, "Logo_out"), (OpenTokenShop, "TokenShop_out"));
        CloseMenuPanelIfShown();
    }

    public void Endless()
    {
        Click();
        Return.mode = null;
        LeaveForGame(Identifiers.endlessMode, null, null,
            (SecondSection, "SecondSection_out"), (FourthSection, "FourthSection_out"), (FifthSection, "FifthSection_out"),
            (Logo, "Logo_out"), (OpenTokenShop, "TokenShop_out"));
        CloseMenuPanelIfShown();
    }

    public void Daily()
    {
        // Checked here, not only when the events panel opens: the wait may end while the menu is shown.
        if (DailyTimer.CheckAvailable(SettingsStore, Clock.GetUtcNow()) && !_leaving)
        {
            // From here the panel is hidden and the button painted as used before LeaveForGame
            // runs, which is why leaving is ruled out in the condition above and not left to
            // LeaveForGame alone.
            Click();
            Return.mode = null;
            eventsPanel?.SetActive(false);
            PaintDailyButton(available: false);
            LeaveForGame(Identifiers.dailyMode, null, null,
                (FirstSection, "FirstSection_out"), (SecondSection, "SecondSection_out"), (ThirdSection, "ThirdSection_out"),
                (FourthSection, "FourthSection_out"), (Logo, "Logo_out"), (OpenTokenShop, "TokenShop_out"));
        }

        CloseMenuPanelIfShown();
    }

    public void PlayMaps()
    {
        Click();
        // A missing start button does not block the start, only one that is present and disabled
        // does; the unlock check below still applies.
        if (_leaving || startButton is { Interactable: false })
        {
            return;
        }

        var campaign = singlePlayer;
        var unlocked = campaign ? campaignTabs : coopTabs;
        // Both checks are needed. IsLevelUnlocked accepts level 1 of every world, open or not, so
        // only the tab entry stops a locked world: with tabs 1, 0, 0, level 1 of world 2 passes
        // the first check and is refused by the second.
        if (!IsLevelUnlocked(campaign, worldSelected, levelSelected) || unlocked[worldSelected - 1] != 1)
        {
            Log.Line("Level " + Number(levelSelected) + " of world " + Number(worldSelected) + " is locked");
            return;
        }

        Play(FifthSection, "FifthSection_out");
        SelectWorld?.SetActive(false);
        LeaveForGame(campaign ? Identifiers.campaignMode : Identifiers.coOpMode, worldSelected, levelSelected,
            (campaign ? SecondSection : ThirdSection, campaign ? "SecondSection_out" : "ThirdSection_out"),
            (FourthSection, "FourthSection_out"), (OpenTokenShop, "TokenShop_out"), (Logo, "Logo_out"));
    }

    // ---- World map ----

    public void ChangeWorld(int worldNumber)
    {
        Click();
        // World numbers start at 1; one outside the tab array is ignored, which keeps the index
        // below in range.
        if (worldNumber < 1 || worldNumber > TabWorlds.Length)
        {
            return;
        }

        var tab = TabWorlds[worldNumber - 1];
        if (tab is not null && tab.Color == LockedTab)
        {
            // For world 3 this reads "FINISH LEVEL 10 OF WORLD 2 TO OPEN WORLD 3", the same
            // condition IsWorldUnlocked tests.
            ShowLockNotice("FINISH LEVEL 10 OF WORLD " + Number(worldNumber - 1) + " TO OPEN WORLD " + Number(worldNumber));
            return;
        }

        // The selected tab has the third colour and ends here, so pressing the world already shown
        // does not close its bubble or disable the start button.
        if (tab is null || tab.Color != UnlockedTab)
        {
            return;
        }

        var maps = singlePlayer ? CampaignWorlds : CoOpWorlds;
        // worldSelected still names the old world here. Its map is hidden and its tab repainted
        // before the number changes; assigning first would leave the old map visible under the new
        // one.
        maps[worldSelected - 1]?.SetActive(false);
        if (TabWorlds[worldSelected - 1] is { } current)
        {
            PaintTab(current, UnlockedTab);
        }

        worldSelected = worldNumber;
        maps[worldSelected - 1]?.SetActive(true);
        PaintTab(tab, SelectedTab);
        ShowWorld(singlePlayer);
    }

    // The tab's colour is its state; its caption follows so it stays readable on the white and grey faces.
    private static void PaintTab(Image tab, Color colour)
    {
        tab.Color = colour;
        // The caption is looked up by its object name; a tab without it changes only its own
        // colour.
        if (tab.SceneObject.Find("Caption")?.GetComponent<Text>() is { } caption)
        {
            caption.Color = colour == LockedTab ? LockedTabText : TabText;
        }
    }

    /// <summary>The account dialog over the menu, and the side menu's button that opens it (or logs out).</summary>
    public Account.MenuAccount? account;

    public void AccountButton()
    {
        Click();
        CloseMenuPanelIfShown();
        account?.AccountButton();
    }

    /// <summary>The line under the map: how to start, or for a moment what opens the locked level or world just pressed.</summary>
    public Text? mapHint;

    /// <summary>
    /// The running restore sequence, kept so that a newer notice can stop it.
    /// </summary>
    private Sequence? _lockNotice;
    /// <summary>
    /// The hint's normal colour, taken before the first notice and put back after each one.
    /// </summary>
    private Color? _hintColour;
    public static readonly Color LockNoticeColour = Color.FromHex("#FFD23F");

    /// <summary>A press on a level that is still locked: the map says what opens it.</summary>
    public void LockedLevelPressed(int level)
    {
        Click();
        // Level 1 has no level before it and opens with its world, so it gets its own sentence. A
        // press on locked level 4 gives "FINISH LEVEL 3 TO OPEN LEVEL 4".
        ShowLockNotice(level <= 1
            ? "FINISH THE WORLD BEFORE THIS ONE TO OPEN ITS LEVELS"
            : "FINISH LEVEL " + Number(level - 1) + " TO OPEN LEVEL " + Number(level));
    }

    private void ShowLockNotice(string text)
    {
        if (mapHint is null)
        {
            return;
        }

        // Stops the previous timer first. Without this, a second press 2 seconds after the first
        // would lose its notice after half a second, when the first timer ends.
        StopSequence(_lockNotice);
        // Assigned only while null: on a second press the hint may still have the notice colour,
        // which would otherwise be saved as the normal one.
        _hintColour ??= mapHint.Color;
        mapHint.Value = text;
        mapHint.Color = LockNoticeColour;
        _lockNotice = StartSequence(RestoreMapHint());
    }

    private IEnumerator<Wait> RestoreMapHint()
    {
        yield return Wait.Seconds(LockNoticeSeconds);
        if (mapHint is not null)
        {
            mapHint.Value = MapHint;
            mapHint.Color = _hintColour ?? mapHint.Color;
        }
    }

    /// <summary>
    /// Selects a level and toggles its statistics bubble, the first child of its button. The start
    /// button follows the bubble: shown means ready, hidden by a second press means nothing to
    /// start.
    /// </summary>
    public void ChooseLevel(int level)
    {
        Click();
        if (level < 1 || level > Identifiers.levelsPerWorld)
        {
            return;
        }

        var list = singlePlayer ? CampaignLevels : CoOpLevels;
        // Level 3 of world 2 gives (2 - 1) * 10 + 2 = 12. An index past the array or an empty slot
        // ends the call without changing the selection.
        var index = (worldSelected - 1) * 10 + (level - 1);
        if (index < 0 || index >= list.Length || list[index] is not { } button)
        {
            return;
        }
        // A locked level's button is non-interactable; a call that gets here anyway changes nothing.
        if (!button.Interactable)
        {
            return;
        }

        levelSelected = level;
        var bubble = button.SceneObject.ChildCount > 0 ? button.SceneObject.GetChild(0) : null;
        if (bubble is null)
        {
            return;
        }

        if (levelStatsTemp is null)
        {
            bubble.SetActive(true);
            levelStatsTemp = bubble;
        }
        else if (!ReferenceEquals(levelStatsTemp, bubble) || !bubble.ActiveSelf)
        {
            // Reached for another level, or for the same one after its bubble was closed. Hiding
            // comes before showing because both names may refer to the same object; the other
            // order would leave it hidden.
            levelStatsTemp.SetActive(false);
            bubble.SetActive(true);
            levelStatsTemp = bubble;
        }
        else
        {
            // A second press on the open level closes its bubble but keeps the reference, so the
            // check below finds it inactive and disables the start button.
            bubble.SetActive(false);
        }

        var ready = levelStatsTemp is { ActiveSelf: true };
        if (startButton is not null)
        {
            startButton.Interactable = ready;
        }

        if (startText is not null)
        {
            startText.Color = ready ? Color.White : DisabledStartText;
        }
    }

    public void CloseSelectWorld()
    {
        PlaySound(GameSound.Slide1Sound);
        Play(SelectWorld, "CloseSelectWorld");
        // The panel is switched off only after SelectWorldCloseSeconds; doing it at once would cut
        // off the closing animation.
        StartSequence(CloseSelectWorldPanel());
    }

    // ---- Panels ----

    public void OpenCloseMenuPanel()
    {
        Click();
        if (menuPanel is null)
        {
            return;
        }

        // The panel stays active while its closing animation runs; CloseMenuPanel switches it off
        // 0.8 seconds later.
        if (menuPanel.ActiveSelf)
        {
            Play(menuPanel, "CloseMenu");
            StartSequence(CloseMenuPanel());
        }
        else
        {
            menuPanel.SetActive(true);
            Play(menuPanel, "OpenMenu");
        }
    }

    public void OpenCloseSettings()
    {
        Click();
        if (settingsPanel is null)
        {
            return;
        }

        if (!settingsPanel.ActiveSelf)
        {
            settingsPanel.SetActive(true);
        }
        else
        {
            if (settingsPanel.ChildCount > 0)
            {
                // The settings animation belongs to the panel's first child, whereas the side menu
                // animates the panel object itself.
                Play(settingsPanel.GetChild(0), "CloseSettings");
            }

            StartSequence(CloseSettingsPanel());
        }
    }

    public void OpenCloseEvents()
    {
        Click();
        if (eventsPanel is null)
        {
            return;
        }

        if (eventsPanel.ActiveSelf)
        {
            eventsPanel.SetActive(false);
            return;
        }

        eventsPanel.SetActive(true);
        // Checked again on opening, since the wait may have ended after Start painted the button.
        PaintDailyButton(DailyTimer.CheckAvailable(SettingsStore, Clock.GetUtcNow()));
    }

    public void OpenCloseWordGame()
    {
        Click();
        if (wordGamePanel is null)
        {
            return;
        }

        if (wordGamePanel.ActiveSelf)
        {
            // The half-made word is dropped before the panel is hidden, so the next opening starts
            // with a clean board.
            WordGame.instance?.ClearWordGame();
            wordGamePanel.SetActive(false);
        }
        else
        {
            wordGamePanel.SetActive(true);
            eventsPanel?.SetActive(false);
            if (wordGameConfirmDialog is { ActiveSelf: true })
            {
                // A confirmation left open when the panel was last closed would otherwise cover
                // the board.
                wordGameConfirmDialog.SetActive(false);
            }
        }
    }

    public void OnClickWordGameAwesomeBtn()
    {
        Click();
        if (wordGameConfirmDialog is { ActiveSelf: true })
        {
            wordGameConfirmDialog.SetActive(false);
        }

        wordGamePanel?.SetActive(false);
        // Stored so that Start finds it in later menus; the lines below disable the button in the
        // current one.
        SettingsStore.SetInt(Identifiers.wordGame, 1);
        if (wordGameBtn is not null)
        {
            wordGameBtn.Interactable = false;
        }
    }

    /// <summary>Shows or hides a panel that lives in the menu without rules of its own here (shop, leaderboard, achievements, progress).</summary>
    public void OpenClosePanel(SceneObject? panel)
    {
        Click();
        panel?.SetActive(!panel.ActiveSelf);
    }

    public void OpenPrivacyPolicy()
    {
        Click();
        // With no web address configured, the policy is opened from a file instead.
        if (string.IsNullOrWhiteSpace(Identifiers.privacyPolicy))
        {
            Host.Application.OpenFile(Identifiers.privacyPolicyFile);
        }
        else
        {
            Host.Application.OpenUrl(Identifiers.privacyPolicy);
        }
    }

    public void OpenGamePage()
    {
        Click();
        if (Identifiers.HasGamePage)
        {
            Host.Application.OpenUrl(Identifiers.gamePage);
        }
    }

    public void ShowExitDialog()
    {
        Click();
        exitDialog?.SetActive(true);
    }

    public void HideExitDialog()
    {
        Click();
        exitDialog?.SetActive(false);
    }

    /// <summary>The back key on the sections: back to the player-count choice, and from there the exit dialog.</summary>
    public void BackKey()
    {
        // During the wait for the game scene, Back would clear the mode kept for the return and
        // replay the sections over their exit animations.
        if (_leaving)
        {
            return;
        }

        if (sectionActive != 1)
        {
            Back();
        }
        else
        {
            ShowExitDialog();
        }
    }

    public void Exit()
    {
        Click();
        Log.Line("Quit from the menu");
        Host.Application.Quit();
    }

    // ---- Map data and completion ----

    /// <summary>
    /// The world's completion in percent: per level up to 8 points for the distance and 2 for the tokens.
    /// A level without tokens counts its token share as collected once the level is complete.
    /// </summary>
    public float CalculateTotalWorldProcentage(string gameMode, int world)
    {
        ArgumentNullException.ThrowIfNull(gameMode);
        // Any mode but co-op uses the campaign's token table, while the stored figures are still
        // read under the mode passed in.
        var maxTokens = MaxTokens(gameMode == Identifiers.coOpMode ? Identifiers.coOpMode : Identifiers.campaignMode, world);
        var total = 0f;
        for (var n = 1; n <= Identifiers.levelsPerWorld; n++)
        {
            var percent = SettingsStore.GetFloat(Identifiers.LevelProcentage(gameMode, world, n), 0f);
            var tokens = SettingsStore.GetInt(Identifiers.TokensCollected(gameMode, world, n), 0);
            var max = n - 1 < maxTokens.Length ? maxTokens[n - 1] : 0;
            // Whole-number division, capped at 100 in case more tokens are stored than the table
            // allows: 3 of 8 gives 37, 9 of 8 gives 100. With a maximum of 0 there is nothing to
            // divide by, so the distance alone decides.
            var q = max > 0 ? Math.Min(tokens * 100 / max, 100) : percent >= 100f ? 100 : 0;
            // A level at 50 percent with 3 of 8 tokens adds 4 + 0.74 = 4.74. A full level adds 8 +
            // 2 = 10, so ten full levels make 100.
            total += (percent * 8f / 100f) + (q * 2f / 100f);
        }

        return total;
    }

    /// <summary>Level 1 is always open; a later level once its unlock flag is stored.</summary>
    public bool IsLevelUnlocked(bool campaign, int world, int level)
    {
        if (level < 1 || level > Identifiers.levelsPerWorld || world < 1 || world > Identifiers.worldsPerMode)
        {
            return false;
        }

        if (level == 1)
        {
            // This holds even for a world that is still locked, so a caller has to check the world
            // separately, as PlayMaps and LoadModeMap do.
            return true;
        }

        // Levels are numbered through the whole mode, starting at 1: level 3 of world 2 has the
        // flag of level 13, one more than its button index.
        var overall = (world - 1) * 10 + level;
        return SettingsStore.GetInt(campaign ? Identifiers.CampaignLevel(overall) : Identifiers.CoOpLevel(overall), 0) == 1;
    }

    private void LoadMapData()
    {
        LoadModeMap(campaign: true);
        LoadModeMap(campaign: false);
    }

    private void LoadModeMap(bool campaign)
    {
        var mode = campaign ? Identifiers.campaignMode : Identifiers.coOpMode;
        var tabs = campaign ? campaignTabs : coopTabs;
        for (var i = 0; i < tabs.Length; i++)
        {
            // The loop below only writes 1, so the entries are first set to locked.
            tabs[i] = 0;
        }

        for (var world = 1; world <= Identifiers.worldsPerMode && world <= tabs.Length; world++)
        {
            // Worlds are visited in rising order, so the last open one is what stays in
            // lastCampaignWorld or lastCoOpWorld.
            if (!IsWorldUnlocked(campaign, world))
            {
                continue;
            }

            tabs[world - 1] = 1;
            // The map opens on the furthest world the player has reached.
            if (campaign)
            {
                lastCampaignWorld = world;
            }
            else
            {
                lastCoOpWorld = world;
            }

            var paths = LevelPaths(campaign, world);
            var levels = campaign ? CampaignLevels : CoOpLevels;
            var bubbles = Bubbles(campaign, world);
            var maxTokens = MaxTokens(mode, world);
            for (var n = 1; n <= Identifiers.levelsPerWorld; n++)
            {
                // A locked level is skipped, so its path, button and bubble keep the state the
                // scene gave them.
                if (!IsLevelUnlocked(campaign, world, n))
                {
                    continue;
                }

                // Level 1 has no path leading to it; level 2 uses piece 0 and level 10 piece 8,
                // the last of nine.
                if (n > 1 && paths[n - 2] is { } path)
                {
                    path.SetActive(true);
                }

                var index = (world - 1) * Identifiers.levelsPerWorld + n - 1;
                if (index < levels.Length && levels[index] is { } button)
                {
                    button.Interactable = true;
                }

                if (bubbles[n - 1] is { } bubble)
                {
                    var percent = SettingsStore.GetFloat(Identifiers.LevelProcentage(mode, world, n), 0f);
                    var tokens = SettingsStore.GetInt(Identifiers.TokensCollected(mode, world, n), 0);
                    bubble.SetLevelProcentage(percent.ToString("F2", CultureInfo.InvariantCulture));
                    bubble.SetCoinsCollected(Number(tokens), n - 1 < maxTokens.Length ? maxTokens[n - 1] : 0);
                }
            }
        }
    }

    /// <summary>
    /// World 1 is opened by the menu itself; a later one by finishing the last level of the world before it. A save
    /// made while the game had one world never stored that unlock, so a finished last level opens it too (and the
    /// unlock is stored then).
    /// </summary>
    public bool IsWorldUnlocked(bool campaign, int world)
    {
        if (world < 1 || world > Identifiers.worldsPerMode)
        {
            return false;
        }

        var key = campaign ? Identifiers.CampaignWorld(world) : Identifiers.CoOpWorld(world);
        if (SettingsStore.GetInt(key, 0) == 1)
        {
            return true;
        }

        if (world == 1)
        {
            // World 1 has no world before it, so only its stored flag, written by Start, can open
            // it; this also ends the recursion below.
            return false;
        }

        var mode = campaign ? Identifiers.campaignMode : Identifiers.coOpMode;
        // The world before must be open as well as finished. For world 3 this asks about world 2,
        // which may in turn be opened by level 10 of world 1 and have its own flag stored on the
        // way.
        if (SettingsStore.GetFloat(Identifiers.LevelProcentage(mode, world - 1, Identifiers.levelsPerWorld), 0f) >= 100f
            && IsWorldUnlocked(campaign, world - 1))
        {
            SettingsStore.SetInt(key, 1);
            return true;
        }

        return false;
    }

    /// <summary>The token table of a world of the campaign or the co-op (empty for a world the game lacks).</summary>
    public int[] MaxTokens(string gameMode, int world)
    {
        var coop = gameMode == Identifiers.coOpMode;
        return world switch
        {
            1 => coop ? coop_w1_maxTokens : campaign_w1_maxTokens,
            2 => coop ? coop_w2_maxTokens : campaign_w2_maxTokens,
            3 => coop ? coop_w3_maxTokens : campaign_w3_maxTokens,
            _ => [],
        };
    }

    /// <summary>The statistics bubbles of a world, level order.</summary>
    public Stats?[] Bubbles(bool campaign, int world) => world switch
    {
        2 => campaign ? Campaign_W2_Stats : CoOp_W2_Stats,
        3 => campaign ? Campaign_W3_Stats : CoOp_W3_Stats,
        _ => campaign ? Campaign_W1_Stats : CoOp_W1_Stats,
    };

    /// <summary>The path pieces of a world; piece n − 2 leads to level n.</summary>
    public SceneObject?[] LevelPaths(bool campaign, int world) => world switch
    {
        2 => campaign ? levelPaths_w2_Campaign : levelPaths_w2_CoOp,
        3 => campaign ? levelPaths_w3_Campaign : levelPaths_w3_CoOp,
        _ => campaign ? levelPaths_w1_Campaign : levelPaths_w1_CoOp,
    };

    /// <summary>Tokens paid for a world at 100 %: later worlds are longer to master and pay more.</summary>
    public static int WorldAchievementReward(int world) => world switch { 2 => 40, 3 => 50, _ => 30 };

    /// <summary>The achievement for a world at 100 % in a mode: its id and its title.</summary>
    public static (int Id, string Title) WorldAchievement(bool campaign, int world) => world switch
    {
        2 => campaign ? (11, "Campaign World 2") : (12, "Co-Op World 2"),
        3 => campaign ? (13, "Campaign World 3") : (14, "Co-Op World 3"),
        _ => campaign ? (2, "Campaign World 1") : (3, "Co-Op World 1"),
    };

    private void OpenWorldMap(bool campaign)
    {
        // Campaign and CoOp can still be pressed during the wait for the game scene; the map must
        // not appear over the exit animations.
        if (_leaving)
        {
            return;
        }

        // The maps of both modes are hidden, because the other mode's map may have been shown
        // earlier in the same menu.
        foreach (var map in CampaignWorlds)
        {
            map?.SetActive(false);
        }

        foreach (var map in CoOpWorlds)
        {
            map?.SetActive(false);
        }

        worldSelected = campaign ? lastCampaignWorld : lastCoOpWorld;
        (campaign ? CampaignWorlds : CoOpWorlds)[worldSelected - 1]?.SetActive(true);
        SelectWorld?.SetActive(true);
        // The panel is activated before its animation is played, and the state is checked first so
        // that a panel without it simply appears.
        if (SelectWorld is not null && AnimatorOf(SelectWorld) is { } a && a.HasState("OpenSelectWorld"))
        {
            a.Play("OpenSelectWorld");
        }

        var tabs = campaign ? campaignTabs : coopTabs;
        for (var i = 0; i < TabWorlds.Length; i++)
        {
            if (TabWorlds[i] is { } tab)
            {
                // The selected world is tested first because its entry is 1 too. With entries 1,
                // 1, 0 and world 2 selected, the tabs become unlocked, selected and locked, the
                // colours ChangeWorld reads back.
                PaintTab(tab, i == worldSelected - 1 ? SelectedTab : tabs[i] == 1 ? UnlockedTab : LockedTab);
            }
        }

        ShowWorld(campaign);
    }

    /// <summary>A fresh look at the selected world: no bubble open, nothing to start, its completion and, at 100 %, its achievement.</summary>
    private void ShowWorld(bool campaign)
    {
        // No bubble open and nothing to start until a level is chosen.
        if (levelStatsTemp is not null)
        {
            // Hidden before the reference is dropped; otherwise the bubble would stay open on the
            // old map with nothing left to close it.
            levelStatsTemp.SetActive(false);
        }

        levelStatsTemp = null;
        if (startButton is not null)
        {
            startButton.Interactable = false;
        }

        if (startText is not null)
        {
            startText.Color = DisabledStartText;
        }

        var text = "Completed: " + CalculateTotalWorldProcentage(campaign ? Identifiers.campaignMode : Identifiers.coOpMode, worldSelected)
            .ToString("F2", CultureInfo.InvariantCulture) + "%";
        if (totalWorldProcentage is not null)
        {
            totalWorldProcentage.Value = text;
            // The formatted text is compared, not the sum, so small rounding errors from adding
            // ten floats do not matter: 99.996 prints as 100.00 and counts as complete. This
            // relies on the invariant culture, as a decimal comma would never match.
            totalWorldProcentage.Color = text == "Completed: 100.00%" ? CompletedWorldText : Color.White;
        }

        if (text == "Completed: 100.00%")
        {
            (var id, var title) = WorldAchievement(campaign, worldSelected);
            // ShowWorld runs each time the world is shown; the stored flag keeps the achievement
            // and its tokens from being sent again.
            if (SettingsStore.GetInt(Identifiers.AchievementKey(id)) == 0)
            {
                var sender = Achievements.Achievements.instance;
                if (sender is not null)
                {
                    sender.SendAchievement(id, title, WorldAchievementReward(worldSelected));
                }
                else
                {
                    Log.Line("Achievements not found in the scene, achievement " + Number(id) + " was not sent");
                }

                SettingsStore.SetInt(Identifiers.AchievementKey(id), 1);
            }
        }
    }

    // ---- Leaving for the game ----

    private void LeaveForGame(string mode, int? world, int? level, params (SceneObject? Target, string State)[] exits)
    {
        // One leave per menu: a second mode pressed during the wait would start a second run's
        // sequence and overwrite the stored mode.
        if (_leaving)
        {
            return;
        }

        // Set before anything else happens and not reset here: from now on this menu opens no map
        // and accepts no other mode.
        _leaving = true;
        foreach ((var target, var state) in exits)
        {
            Play(target, state);
        }

        SettingsStore.SetString(Identifiers.gameMode, mode);
        // Zero is a value and gets stored; only null leaves the earlier choice in place.
        if (world is int w)
        {
            SettingsStore.SetInt(Identifiers.worldChosen, w);
        }

        if (level is int l)
        {
            SettingsStore.SetInt(Identifiers.levelChosen, l);
        }

        Log.Line("Mode chosen: " + mode);
        // The mode, world and level are stored before the wait starts, so they are in place when
        // the game scene loads.
        StartSequence(PlayAfter(LeaveSeconds));
    }

    private IEnumerator<Wait> PlayAfter(float time)
    {
        yield return Wait.Seconds(time);
        Host.LoadScene(SceneIndices.Game);
    }

    private void BeginTransition()
    {
        transitioning = true;
        StartSequence(ResetTransitions());
    }

    private IEnumerator<Wait> ResetTransitions()
    {
        yield return Wait.Seconds(TransitionSeconds);
        transitioning = false;
    }

    private IEnumerator<Wait> CloseMenuPanel()
    {
        yield return Wait.Seconds(MenuPanelCloseSeconds);
        menuPanel?.SetActive(false);
    }

    private IEnumerator<Wait> CloseSettingsPanel()
    {
        yield return Wait.Seconds(SettingsCloseSeconds);
        settingsPanel?.SetActive(false);
    }

    private IEnumerator<Wait> CloseSelectWorldPanel()
    {
        yield return Wait.Seconds(SelectWorldCloseSeconds);
        SelectWorld?.SetActive(false);
    }

    private void CloseMenuPanelIfShown()
    {
        // True for a missing panel as well as a closed one, so callers need no check of their own.
        if (menuPanel is not { ActiveSelf: true })
        {
            return;
        }

        Play(menuPanel, "CloseMenu");
        StartSequence(CloseMenuPanel());
    }

    // ---- Helpers ----

    private void PaintDailyButton(bool available)
    {
        if (dailyButton is null)
        {
            return;
        }

        dailyButton.Color = available ? Color.White : Color.Black;
        // Inactive children are included, so the label can be coloured before it is shown.
        var label = dailyButton.SceneObject.ChildCount > 0 ? dailyButton.SceneObject.GetComponentInChildren<Text>(includeInactive: true) : null;
        if (label is not null)
        {
            label.Color = available ? DailyLabelAvailable : DailyLabelUsed;
        }
    }

    private void CacheAnimations()
    {
        foreach (var obj in new[] { FirstSection, SecondSection, ThirdSection, FourthSection, FifthSection, Logo, OpenTokenShop })
        {
            if (obj is not null && obj.GetComponent<Animator>() is { } animator)
            {
                _animations[obj] = animator;
            }
        }
    }

    /// <summary>
    /// The side menu and the world map panel are not cached by CacheAnimations and take the lookup
    /// on the object.
    /// </summary>
    private Animator? AnimatorOf(SceneObject obj) =>
        _animations.TryGetValue(obj, out var cached) ? cached : obj.GetComponent<Animator>();

    private void Play(SceneObject? target, string state)
    {
        if (target is null)
        {
            return;
        }

        var animator = AnimatorOf(target);
        if (animator is null)
        {
            // A missing animator is logged and the call returns normally, so LeaveForGame still
            // reaches the scene load when one exit cannot be animated.
            Log.Error("No animation on '" + target.Name + "' to play " + state);
            return;
        }

        animator.Play(state);
    }

    private void Rebind(SceneObject? target)
    {
        if (target is not null)
        {
            AnimatorOf(target)?.Rebind();
        }
    }

    private static void Click() => PlaySound(GameSound.ClickSound);

    /// <summary>
    /// Without an audio manager the press works silently.
    /// </summary>
    private static void PlaySound(GameSound sound) => AudioManager.instance?.Play(sound);

    /// <summary>
    /// A clock registered on the host takes the place of the system clock, so the daily wait can be
    /// run on a chosen time.
    /// </summary>
    private TimeProvider Clock => Host.GetService<TimeProvider>() ?? TimeProvider.System;

    /// <summary>
    /// The invariant culture keeps numbers in notices and logs the same on every device.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
