using Orbitrek.Engine;
using Orbitrek.Game.Gameplay;

namespace Orbitrek.Game.Frontend.Achievements;

/// <summary>The menu's list of the ten achievements: unlocked ones lit with their title, hidden ones keep their secret.</summary>
public sealed class AchievementLoader : Component
{
    public static readonly IReadOnlyList<string> achievementNames =
    [
        "Mr. Long name", "Campaign World 1", "Co-Op World 1", "Almost there!", "Big pockets",
        "High Rise", "Competitive spirit", "Stage Champion", "You only live twice", "Helping hand",
        "Campaign World 2", "Co-Op World 2", "Campaign World 3", "Co-Op World 3",
    ];

    // Each text says what its sender's rule checks.
    public static readonly IReadOnlyList<string> achievementInfo =
    [
        "Secret achievement for when player tries to name second player with more than 12 characters",
        "Achievement for player that has completed Campaign World 1 at 100%",
        "Achievement for player that has completed Co-Op World 1 at 100%",
        "Achievement for player that has made 100 attempts on one level",
        "Secret achievement for having saved up 100 tokens or more",
        "Achievement for bungee jumping 5 times in a row",
        "Achievement for playing versus mode 5 times in a row",
        "Achievement for completing one level 5 times",
        "Achievement for using extra life on endless mode",
        "Achievement for finishing first level on co-op mode",
        "Achievement for player that has completed Campaign World 2 at 100%",
        "Achievement for player that has completed Co-Op World 2 at 100%",
        "Achievement for player that has completed Campaign World 3 at 100%",
        "Achievement for player that has completed Co-Op World 3 at 100%",
    ];

    /// <summary>
    /// Ids, not indexes: 1 is "Mr. Long name" at index 0 and 5 is "Big pockets" at index 4.
    /// </summary>
    public static readonly IReadOnlyList<int> hiddenAchievementsID = [1, 5];

    /// <summary>One entry per achievement in id order: an image, a text, and optionally a lock mark as its second child.</summary>
    public SceneObject?[] achievementsContent = new SceneObject?[14];

    /// <summary>The description panel; its text is the first child of its second child.</summary>
    public SceneObject? achievementsInfo;

    public Color unlockedColour = Color.White;

    protected override void Start() => Refresh();

    // An award granted since the list was last shown (a word solved, tokens saved up in the menu) shows lit at once.
    protected override void OnEnable() => Refresh();

    /// <summary>Lights every unlocked entry with its title.</summary>
    public void Refresh()
    {
        for (var n = 1; n <= Identifiers.achievementNumber && n <= achievementsContent.Length; n++)
        {
            if (!IsUnlocked(n) || achievementsContent[n - 1] is not { } entry)
            {
                continue;
            }

            if (entry.GetComponent<Image>() is { } image)
            {
                image.Color = unlockedColour;
            }

            var text = entry.GetComponentInChildren<Text>(includeInactive: true);
            if (text is not null)
            {
                text.Value = achievementNames[n - 1];
            }

            if (entry.ChildCount > 1)
            {
                entry.GetChild(1).SetActive(false);
            }
        }
    }

    public void OpenAchievementsInfo(int id)
    {
        // Ids 1 to 10 pass; 10 reads index 9, while 0 or 11 would fall outside the list.
        if (id < 1 || id > achievementInfo.Count)
        {
            return;
        }

        // A hidden achievement opens only once unlocked; another one, such as id 2, shows its
        // description even while locked.
        if (hiddenAchievementsID.Contains(id) && !IsUnlocked(id))
        {
            return;
        }

        if (achievementsInfo is null)
        {
            return;
        }

        achievementsInfo.SetActive(true);
        if (achievementsInfo.ChildCount > 1 && achievementsInfo.GetChild(1) is { ChildCount: > 0 } body
            && body.GetChild(0).GetComponent<Text>() is { } description)
        {
            description.Value = achievementInfo[id - 1];
        }
    }

    public void CloseAchievementsInfo() => achievementsInfo?.SetActive(false);

    private bool IsUnlocked(int id) =>
        SettingsStore.HasKey(Identifiers.AchievementKey(id)) && SettingsStore.GetInt(Identifiers.AchievementKey(id)) == 1;
}
