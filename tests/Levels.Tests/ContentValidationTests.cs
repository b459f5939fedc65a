/*
 * Damages a private copy of the shipped content in one place and checks that LevelContent.Load
 * refuses it with a LevelContentException saying where the fault is. xUnit makes a new instance
 * for a test case, so the constructor fills a temporary directory, the test changes or deletes one
 * file there and loads, and Dispose removes the directory. Edit and Remove follow a dotted path
 * through the parsed JSON with Step, between a Read and a Write of the same file.
 */
using System.Text.Json.Nodes;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Levels.Tests;

/// <summary>A broken content file is refused with the file, the entry and the field named, never half loaded.</summary>
public sealed class ContentValidationTests : IDisposable
{
    /// <summary>
    /// The Guid gives an instance its own directory, so the damage done by one case cannot reach
    /// another.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "orbitrek-content-" + Guid.NewGuid().ToString("N"));

    public ContentValidationTests()
    {
        Directory.CreateDirectory(_directory);
        foreach (var file in Directory.GetFiles(LevelContent.FindContentDirectory()!, "*.json"))
        {
            File.Copy(file, Path.Combine(_directory, Path.GetFileName(file)));
        }
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// Indexes in the path count from zero, while the entry in the message counts from one:
    /// "levels.2" is reported as level 3, but its "obstacles.0" stays obstacles[0]. The new value
    /// is JSON source, so a text needs its own inner quotes and a number has none.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // file, JSON path to change ("a.b.0.c"), new value (JSON), expected "entry: field" in the message
        { LevelContent.CampaignWorld1File, "levels.2.obstacles.0.kind", "\"laser\"", "level 3 \"Campaign 3\": obstacles[0].kind: unknown kind \"laser\"" },
        { LevelContent.CampaignWorld1File, "levels.0.obstacles.1.side", "\"up\"", "level 1 \"Campaign 1\": obstacles[1].side: unknown side \"up\"" },
        { LevelContent.CampaignWorld1File, "levels.4.obstacles.0.y", "120", "level 5 \"Campaign 5\": obstacles[0].y: 120 is outside 0 to 87" },
        { LevelContent.CampaignWorld1File, "levels.1.tokens.0.offset", "\"far\"", "level 2 \"Campaign 2\": tokens[0].offset: expected a number, found a text" },
        { LevelContent.CampaignWorld1File, "levels.0.letters.0.letter", "\"Q\"", "level 1 \"Campaign 1\": letters[0].letter: letter 1 of the goal word is \"F\", found \"Q\"" },
        { LevelContent.CampaignWorld1File, "levels.0.colour", "\"red\"", "level 1 \"Campaign 1\": colour: unknown field" },
        { LevelContent.CoopWorld1File, "levels.9.length", "-3", "level 10 \"Co-op 10\": length: -3 is outside 10 to 500" },
        { LevelContent.EndlessPartsFile, "parts.5.tier", "\"intro\"", "part 6 \"Endless tier2 1\": tier: expected \"tier2\" at this position, found \"intro\"" },
        { LevelContent.VersusPartsFile, "parts.0.obstacles.0.depth", "5", "part 1 \"Versus intro 1\": obstacles[0].depth: 5 is outside 0.1 to 2" },
        { LevelContent.DailyPartsFile, "parts.0.tier", "\"intro\"", "part 1 \"Daily 1\": tier: daily parts have no difficulty tier" },
        { LevelContent.TutorialFile, "level.tutorial.0.player", "3", "tutorial \"Tutorial\": tutorial[0].player: expected a whole number from 0 to 2, found 3" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_value_names_the_file_the_entry_and_the_field(string file, string path, string value, string expected)
    {
        Edit(file, path, JsonNode.Parse(value));
        var error = Assert.Throws<LevelContentException>(() => LevelContent.Load(_directory));
        // The file name must match exactly, but the entry and field are looked for inside the
        // message, so wording around them can change without breaking the cases.
        Assert.Equal(file, error.File);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_missing_field_is_named()
    {
        // The path leads to the object that owns the field, here the third obstacle of the seventh
        // level, and the field name is passed apart from it.
        Remove(LevelContent.CampaignWorld1File, "levels.6.obstacles.2", "depth");
        var error = Assert.Throws<LevelContentException>(() => LevelContent.Load(_directory));
        Assert.Equal("level 7 \"Campaign 7\"", error.Entry);
        Assert.Equal("obstacles[2].depth", error.Field);
        Assert.Equal("missing", error.Problem);
    }

    [Fact]
    public void A_world_file_needs_exactly_ten_levels()
    {
        var root = Read(LevelContent.CoopWorld1File);
        root["levels"]!.AsArray().RemoveAt(9);
        Write(LevelContent.CoopWorld1File, root);
        var error = Assert.Throws<LevelContentException>(() => LevelContent.Load(_directory));
        Assert.Equal("expected 10 levels, found 9", error.Problem);
    }

    [Fact]
    public void A_part_list_shorter_than_its_four_blocks_is_refused()
    {
        var root = Read(LevelContent.EndlessPartsFile);
        var parts = root["parts"]!.AsArray();
        // Parts are taken from the end, so the ones that stay keep their positions. Stopping at 19
        // leaves the list one short of the 20 that the message asks for.
        while (parts.Count > 19)
        {
            parts.RemoveAt(parts.Count - 1);
        }

        Write(LevelContent.EndlessPartsFile, root);
        var error = Assert.Throws<LevelContentException>(() => LevelContent.Load(_directory));
        Assert.Equal(LevelContent.EndlessPartsFile, error.File);
        Assert.Contains("at least 20 parts", error.Problem);
    }

    [Fact]
    public void Text_that_is_not_json_names_its_line()
    {
        File.WriteAllText(Path.Combine(_directory, LevelContent.DailyPartsFile), "{\n \"parts\": [\n  {\"name\": \"x\",,}\n ]\n}");
        var error = Assert.Throws<LevelContentException>(() => LevelContent.Load(_directory));
        Assert.Equal(LevelContent.DailyPartsFile, error.File);
        Assert.Equal("line 3", error.Field);
    }

    [Fact]
    public void A_missing_file_is_refused_cleanly()
    {
        File.Delete(Path.Combine(_directory, LevelContent.TutorialFile));
        var error = Assert.Throws<LevelContentException>(() => LevelContent.Load(_directory));
        Assert.Equal(LevelContent.TutorialFile, error.File);
        Assert.StartsWith("the file cannot be read", error.Problem);
    }

    /// <summary>
    /// Walks to the container of the last step and sets the value through it. For "levels.0.colour"
    /// it stops at the first level; setting a name that the object lacks adds it, which is how the
    /// unknown field case gets its extra field.
    /// </summary>
    private void Edit(string file, string path, JsonNode? value)
    {
        var root = Read(file);
        var steps = path.Split('.');
        var node = root;
        for (var i = 0; i < steps.Length - 1; i++)
        {
            node = Step(node, steps[i]);
        }

        var last = steps[^1];
        if (int.TryParse(last, out var index))
        {
            node.AsArray()[index] = value;
        }
        else
        {
            node.AsObject()[last] = value;
        }

        Write(file, root);
    }

    /// <summary>
    /// Unlike Edit, this walks the whole path, because the field to drop is given separately.
    /// Removing an absent name changes nothing, and the test would then fail for want of an
    /// exception.
    /// </summary>
    private void Remove(string file, string path, string field)
    {
        var root = Read(file);
        var node = root;
        foreach (var step in path.Split('.'))
        {
            node = Step(node, step);
        }

        node.AsObject().Remove(field);
        Write(file, root);
    }

    /// <summary>
    /// A step that parses as a whole number is an array index, and other steps are property names.
    /// A wrong path fails here or at the step after it, before the loader is called.
    /// </summary>
    private static JsonNode Step(JsonNode node, string step) =>
        int.TryParse(step, out var i) ? node.AsArray()[i]! : node[step]!;

    private JsonNode Read(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(_directory, file)))!;

    private void Write(string file, JsonNode root) => File.WriteAllText(Path.Combine(_directory, file), root.ToJsonString());
}
