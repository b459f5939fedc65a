namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// Every layout the game scene can build, read from the content folder. Lists keep file order:
/// campaign and co-op entry n − 1 is level n, part lists are in difficulty blocks.
/// </summary>
public sealed class LevelContent
{
    public const string CampaignWorld1File = "campaign_world1.json";
    public const string CoopWorld1File = "coop_world1.json";
    public const string TutorialFile = "tutorial.json";
    public const string EndlessPartsFile = "endless_parts.json";
    public const string VersusPartsFile = "versus_parts.json";
    public const string DailyPartsFile = "daily_parts.json";

    private readonly IReadOnlyList<LayoutDefinition>[] _campaign;
    private readonly IReadOnlyList<LayoutDefinition>[] _coop;

    /// <param name="campaignLaterWorlds">Campaign worlds 2 onwards, in order; none leaves the game with world 1 only.</param>
    /// <param name="coopLaterWorlds">Co-op worlds 2 onwards, in order.</param>
    public LevelContent(
        IReadOnlyList<LayoutDefinition> campaignWorld1,
        IReadOnlyList<LayoutDefinition> coopWorld1,
        LayoutDefinition tutorial,
        IReadOnlyList<LayoutDefinition> endlessParts,
        IReadOnlyList<LayoutDefinition> versusParts,
        IReadOnlyList<LayoutDefinition> dailyParts,
        IReadOnlyList<IReadOnlyList<LayoutDefinition>>? campaignLaterWorlds = null,
        IReadOnlyList<IReadOnlyList<LayoutDefinition>>? coopLaterWorlds = null)
    {
        CampaignWorld1 = campaignWorld1 ?? throw new ArgumentNullException(nameof(campaignWorld1));
        CoopWorld1 = coopWorld1 ?? throw new ArgumentNullException(nameof(coopWorld1));
        Tutorial = tutorial ?? throw new ArgumentNullException(nameof(tutorial));
        EndlessParts = endlessParts ?? throw new ArgumentNullException(nameof(endlessParts));
        VersusParts = versusParts ?? throw new ArgumentNullException(nameof(versusParts));
        DailyParts = dailyParts ?? throw new ArgumentNullException(nameof(dailyParts));
        _campaign = [campaignWorld1, .. campaignLaterWorlds ?? []];
        _coop = [coopWorld1, .. coopLaterWorlds ?? []];
    }

    public IReadOnlyList<LayoutDefinition> CampaignWorld1 { get; }
    public IReadOnlyList<LayoutDefinition> CoopWorld1 { get; }
    public LayoutDefinition Tutorial { get; }
    public IReadOnlyList<LayoutDefinition> EndlessParts { get; }
    public IReadOnlyList<LayoutDefinition> VersusParts { get; }
    public IReadOnlyList<LayoutDefinition> DailyParts { get; }

    /// <summary>Campaign worlds held (world 1 and those after it).</summary>
    public int CampaignWorldCount => _campaign.Length;

    public int CoopWorldCount => _coop.Length;

    /// <summary>The levels of campaign world <paramref name="world"/> (1-based); empty for a world not held.</summary>
    public IReadOnlyList<LayoutDefinition> CampaignWorld(int world) => world >= 1 && world <= _campaign.Length ? _campaign[world - 1] : [];

    /// <summary>The levels of co-op world <paramref name="world"/> (1-based); empty for a world not held.</summary>
    public IReadOnlyList<LayoutDefinition> CoopWorld(int world) => world >= 1 && world <= _coop.Length ? _coop[world - 1] : [];

    public static string CampaignWorldFile(int world) => "campaign_world" + world.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json";

    public static string CoopWorldFile(int world) => "coop_world" + world.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json";

    /// <summary>Reads and checks every file of the folder; the first fault found is thrown as a <see cref="LevelContentException"/>.</summary>
    public static LevelContent Load(string directory) => LevelContentLoader.LoadDirectory(directory);

    /// <summary>
    /// The shipped content folder: "content" beside the program, else "game/content" in the nearest folder above it
    /// (a run from the source tree). Null when neither exists.
    /// </summary>
    public static string? FindContentDirectory()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, CampaignWorld1File)))
        {
            return beside;
        }

        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "game", "content");
            if (File.Exists(Path.Combine(candidate, CampaignWorld1File)))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Loads the shipped content folder.</summary>
    public static LevelContent LoadDefault()
    {
        var directory = FindContentDirectory()
            ?? throw new LevelContentException(CampaignWorld1File, "folder", "path", "the content folder was not found beside the program or in game/content above it");
        return Load(directory);
    }
}
