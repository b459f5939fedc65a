/*
 * Reads the seed file from the test output folder, keys its achievements by short code and
 * compares them with the game's lists. The loop walks the game's codes, so each of them must be
 * seeded.
 */
using System.Text.Json.Nodes;
using Orbitrek.Game.Frontend.Achievements;

namespace Services.Tests;

/// <summary>The server's seed file and the game describe each achievement with the same words.</summary>
public sealed class AchievementSeedTests
{
    [Fact]
    public void Every_seeded_achievement_has_the_game_s_name_and_description()
    {
        var seed = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "quillmark.json")))!;
        // ToDictionary throws on a repeated short code, so a duplicate seed fails here.
        var seeded = seed["seeds"]!["achievements"]!.AsArray()
            .ToDictionary(a => (string)a!["shortCode"]!, a => ((string)a!["name"]!, (string)a["displayMessage"]!));
        // Ids start at 1 and the lists run in parallel: id 1 reads index 0 of each.
        for (var id = 1; id <= Achievements.ShortCodes.Count; id++)
        {
            var code = Achievements.ShortCodes[id - 1];
            Assert.True(seeded.TryGetValue(code, out var entry), code + " is not seeded");
            Assert.Equal((AchievementLoader.achievementNames[id - 1], AchievementLoader.achievementInfo[id - 1]), entry);
        }
    }
}
