using System.Globalization;

namespace Orbitrek.Game.Gameplay;

/// <summary>
/// The one table of stored keys, mode names and game-wide constants. Every component reads and
/// writes the settings store through these names (plus the three literal keys "WORD", "GW" and
/// "welcome_notification").
/// </summary>
public static class Identifiers
{
    // Game-wide constants.
    // The build stamps it from OrbitrekVersion in Directory.Build.props.
    public static string appVersion { get; } = BuildSetting("GameVersion");
    public const int worldsPerMode = 3;
    public const int levelsPerWorld = 10;
    public static readonly int letterFuturisticCount = 10;
    public static readonly int achievementNumber = 14;

    // Web addresses are build settings (PrivacyPolicyAddress and GamePageAddress in the game's project file,
    // or -p: on the build's command line), read back from the assembly's metadata; empty when the build names none.
    public static string privacyPolicy { get; private set; } = BuildSetting("PrivacyPolicyAddress");
    /// <summary>
    /// Reading the metadata needs no other static field, so the order of the initialisers in this
    /// class does not matter here.
    /// </summary>
    public static string gamePage { get; private set; } = BuildSetting("GamePageAddress");

    /// <summary>The privacy policy shipped beside the game, opened when the build names no page for it.</summary>
    public static string privacyPolicyFile => Path.Combine(AppContext.BaseDirectory, "PRIVACY.md");

    /// <summary>Whether the build names a store page; without one the store, update and rate buttons are not shown.</summary>
    public static bool HasGamePage => !string.IsNullOrWhiteSpace(gamePage);

    // Mode names stored under gameMode.
    public static readonly string campaignMode = "campaign";
    /// <summary>
    /// These mode names also begin the built world and level keys, so renaming one moves that
    /// mode's stored progress to new keys.
    /// </summary>
    public static readonly string coOpMode = "coop";
    public static readonly string endlessMode = "endless";
    public static readonly string versusMode = "versus";
    public static readonly string dailyMode = "daily";
    public static readonly string tutorial = "tutorial";

    // Fixed keys.
    public static readonly string guest = "guest-mode";
    public static readonly string gameMode = "currentGameMode";
    public static readonly string activeScene = "active_scene";
    public static readonly string dailyAvailable = "daily-available";
    public static readonly string dailyTimer = "daily-ticks_left";
    public static readonly string android_eventNotification = "android_last-daily-notification";
    public static readonly string iOS_eventNotification = "iOS_last-daily-notification";
    public static readonly string inspirationalNotificationID = "inspirational_notification-id";
    public static readonly string worldChosen = "world";
    public static readonly string levelChosen = "level";
    public static readonly string wordGame = "wordGame";
    public static readonly string itemsCounter = "itemsCounter";
    public static readonly string itemsSlotCounter = "itemSlotCounter";
    public static readonly string checkIndexCounter = "checkIndexCounter";
    public static readonly string checkPrice = "checkPrice";
    public static readonly string checkPriceTxt = "checkPriceTxt";
    public static readonly string tokenCount = "token-count";
    public static readonly string extraLivesCount = "extraLives-count";
    // What a player holds before buying or using any: the run, the menu and the shop all count from it.
    public const int extraLivesStart = 5;

    /// <summary>Tokens of this device's best daily climb of the day in <see cref="dailyBestDay"/> (yyyy-MM-dd, UTC).</summary>
    public static readonly string dailyBest = "daily-best";
    public static readonly string dailyBestDay = "daily-best_day";
    public static readonly string totalJumpsLeft = "jump_left-count";
    public static readonly string totalJumpsRight = "jump_right-count";
    public static readonly string totalTokensCollected = "tokens_collected";
    public static readonly string totalFails = "failed-count";
    public static readonly string rememberUsername = "username";
    public static readonly string rememberPassword = "password";
    public static readonly string player1name = "player1-name";
    public static readonly string player2name = "player2-name";
    public static readonly string player1color = "player1-color";
    public static readonly string player2color = "player2-color";
    public static readonly string player1trail = "player1-trail";
    public static readonly string player2trail = "player2-trail";
    public static readonly string player1skin = "player1-skin";
    public static readonly string player2skin = "player2-skin";
    public static readonly string playerEntry = "player_entry-counter";
    public static readonly string soundSettings = "sound-state";
    public static readonly string musicSettings = "music-state";
    public static readonly string rateUs = "rated";
    public static readonly string timeCounter = "time-counter";
    public static readonly string ads = "ads";
    public static readonly string connectionFlag = "connectionFlag";

    // The three last-reached marks; their texts only need to be distinct from every other key.
    public static readonly string lastCampaignLevel = "progress_campaign-last-level";
    public static readonly string lastCoOpLevel = "progress_coop-last-level";
    public static readonly string lastCampaignWorld = "progress_campaign-last-world";

    // Prefixes of built keys.
    public static readonly string letter = "letter";
    /// <summary>
    /// This prefix and the two after it end in a dash, but "letter" does not, so LetterCollected
    /// adds its own.
    /// </summary>
    public static readonly string achievement = "achievement-";
    public static readonly string purchaseId = "purchase_id-";
    public static readonly string leaderboard = "leaderboard-";

    /// <summary>Replaces the build's web addresses (null or empty: none), for a build configured after it was compiled and for tests.</summary>
    public static void ConfigureAddresses(string? privacyPolicyAddress, string? gamePageAddress)
    {
        privacyPolicy = privacyPolicyAddress?.Trim() ?? "";
        gamePage = gamePageAddress?.Trim() ?? "";
    }

    /// <summary>
    /// CampaignWorld(1) gives "campaign_world-1".
    /// </summary>
    public static string CampaignWorld(int world) => campaignMode + "_" + worldChosen + "-" + Number(world);

    public static string CampaignLevel(int level) => campaignMode + "_" + levelChosen + "-" + Number(level);

    public static string CoOpWorld(int world) => coOpMode + "_" + worldChosen + "-" + Number(world);

    /// <summary>
    /// CoOpLevel(4) gives "coop_level-4"; the world is not part of the key, so the same level
    /// number in two worlds would share one entry.
    /// </summary>
    public static string CoOpLevel(int level) => coOpMode + "_" + levelChosen + "-" + Number(level);

    /// <summary>
    /// LevelProcentage("campaign", 1, 3) gives "campaign_world1_level3-procentage". The spelling of
    /// the ending is part of the stored key.
    /// </summary>
    public static string LevelProcentage(string gameMode, int world, int level) =>
        gameMode + "_" + worldChosen + Number(world) + "_" + levelChosen + Number(level) + "-procentage";

    /// <summary>
    /// Shortens the world to "w" and puts dashes around the level, unlike its neighbours: mode
    /// "campaign", world 1, level 3 gives "campaign_w1-level3-attempts".
    /// </summary>
    public static string LevelAttempts(string mode, int world, int level) =>
        mode + "_w" + Number(world) + "-level" + Number(level) + "-attempts";

    // How often a level's finish line was crossed, over every visit: Stage Champion counts finishes, not restarts.
    public static string LevelCompletions(string mode, int world, int level) =>
        mode + "_w" + Number(world) + "-level" + Number(level) + "-completions";

    public const int StageChampionCompletions = 5;

    /// <summary>
    /// Follows the pattern of LevelProcentage but ends in "-coins", which keeps the two values of a
    /// level apart.
    /// </summary>
    public static string TokensCollected(string gameMode, int world, int level) =>
        gameMode + "_" + worldChosen + Number(world) + "_" + levelChosen + Number(level) + "-coins";

    /// <summary>
    /// Index 0 of "futuristic" gives "futuristic_letter-0". Letter reads this entry to decide
    /// whether to remove itself and stores 1 in it on pickup.
    /// </summary>
    public static string LetterCollected(string goalWord, int index) => goalWord + "_" + letter + "-" + Number(index);

    public static string AchievementKey(int id) => achievement + Number(id);

    public static string PurchaseKey(int id) => purchaseId + Number(id);

    public static string LeaderboardKey(int n) => leaderboard + Number(n);

    /// <summary>
    /// Takes the first metadata entry whose key matches exactly, including case. A missing entry or
    /// a null value yields an empty string, so the address properties do not start as null.
    /// </summary>
    private static string BuildSetting(string name) =>
        typeof(Identifiers).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == name)?.Value ?? "";

    // Keys must not change with the machine's culture (a minus sign, digit shapes).
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
