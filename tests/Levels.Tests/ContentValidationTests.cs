/*
 * Breaks one thing in a copy of the shipped content and checks the exception that
 * LevelContent.Load throws for it. The constructor copies the JSON files into a new temporary
 * directory, a test changes or deletes one of them and loads the directory, and Dispose removes it
 * again. Faults supplies the single-value cases as file, path, new value and expected message.
 * Edit and Remove follow a dotted path with Step, reading the file through Read and storing it
 * through Write.
 */
using System.Text.Json.Nodes;
using Orbitrek.Game.Gameplay.Level;

namespace Orbitrek.Levels.Tests;

/// <summary>A broken content file is refused with the file, the entry and the field named, never half loaded.</summary>
public sealed class ContentValidationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// directory name and cannot see another case's damage.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "orbitrek-content-" + Guid.NewGuid().ToString("N"));

    public ContentValidationTests()
    {
        // The directory has to exist before the copies are made, and the copies before any test
        // body runs, since the tests edit files in place.
        Directory.CreateDirectory(_directory);
        foreach (var file in Directory.GetFiles(LevelContent.FindContentDirectory()!, "*.json"))
        {
            File.Copy(file, Path.Combine(_directory, Path.GetFileName(file)));
        }
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// Paths count from zero, while messages count levels and parts from one and list items from
    /// zero: "levels.2.obstacles.0.kind" is reported as level 3, obstacles[0].kind. The property
    /// builds its table on each access, after the static fields W2 and W3 below have been set; a
    /// field initialised at this position would read them while they are still null.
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
        { W2, "levels.0.obstacles.0", Obstacle("\"gate\", \"open\": 0.95"), "level 1 \"Campaign 11\": obstacles[0].open: 0.95 is outside 0.2 to 0.8" },
        { W2, "levels.0.obstacles.0", Obstacle("\"gate\", \"travel\": 2"), "obstacles[0].travel: a gate has no travel (only drifter)" },
        { W2, "levels.1.obstacles.0", Obstacle("\"spike\", \"key\": 5"), "level 2 \"Campaign 12\": obstacles[0].key: a spike has no key (only lock)" },
        { W2, "levels.0.obstacles.0", Obstacle("\"block\", \"period\": 2"), "obstacles[0].period: a block has no period (only slider, gate, drifter, crosser)" },
        { W2, "levels.0.obstacles.0", Obstacle("\"lock\", \"depth\": 1.9"), "obstacles[0].key: missing" },
        { W2, "levels.0.obstacles.0", Obstacle("\"lock\", \"depth\": 1.9, \"key\": 19.5"), "obstacles[0].key: the key must lie at least 1 unit below its lock" },
        { W2, "levels.0.obstacles.0", Obstacle("\"lock\", \"depth\": 1.2, \"key\": 15"), "obstacles[0].depth: a lock stands on the wall face and reaches at least 1.8 out" },
        { W2, "levels.0.obstacles.0", Obstacle("\"lock\", \"depth\": 1.9, \"gap\": 0.3, \"key\": 15"), "obstacles[0].gap: a lock stands on the wall face" },
        { W2, "levels.0.obstacles.0", Obstacle("\"lock\", \"depth\": 1.9, \"key\": 15, \"keySide\": \"up\""), "obstacles[0].keySide: unknown side \"up\"" },
        { W3, "levels.0.obstacles.0", Obstacle("\"drifter\""), "level 1 \"Campaign 21\": obstacles[0].travel: missing" },
        { W3, "levels.0.obstacles.0", Obstacle("\"drifter\", \"y\": 85, \"travel\": 3"), "obstacles[0].travel: the obstacle reaches 88.5, above the end at 87" },
        { W3, "levels.0.obstacles.0", Obstacle("\"crosser\", \"period\": 1"), "obstacles[0].period: 1 is outside 1.5 to 10" },
        { LevelContent.CoopWorldFile(3), "levels.0.letters", "[{\"id\": 1, \"letter\": \"F\", \"side\": \"left\", \"y\": 30}]", "level 1 \"Co-op 21\": letters: only world 1 holds letters" },
    };

    private static readonly string W2 = LevelContent.CampaignWorldFile(2);
    private static readonly string W3 = LevelContent.CampaignWorldFile(3);

    /// <summary>An obstacle of the kind given first, on the left at y 20, with the extra fields that follow it.</summary>
    private static string Obstacle(string kindAndExtras)
    {
        // The text up to the first comma is the kind, already quoted as JSON; the rest, with its
        // leading comma, holds the extra fields. Without a comma the whole text is the kind and
        // only the defaults below apply.
        var comma = kindAndExtras.IndexOf(',');
        var kind = comma < 0 ? kindAndExtras : kindAndExtras[..comma];
        var extras = comma < 0 ? "" : kindAndExtras[comma..];
        // Defaults that the extras may override, keyed by field name so that no field is written
        // twice. They also explain expected figures: a drifter at y 85 with travel 3 and the
        // default length 0.5 reaches 88.5, and a key at 19.5 lies only half a unit below a lock at
        // 20.
        var fields = new Dictionary<string, string> { ["side"] = "\"left\"", ["y"] = "20", ["length"] = "0.5", ["depth"] = "0.4" };
        // Later fields win, as they would in the file.
        foreach (var part in extras.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The name loses its quotes because they are added again on output, but the value
            // keeps its own: "up" has to remain a JSON text and 0.95 a number. Extras are split at
            // every comma, so a value given here cannot contain one.
            var kv = part.Split(':', 2);
            fields[kv[0].Trim().Trim('"')] = kv[1].Trim();
        }

        return "{\"kind\": " + kind + ", " + string.Join(", ", fields.Select(f => $"\"{f.Key}\": {f.Value}")) + "}";
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_value_names_the_file_the_entry_and_the_field(string file, string path, string value, string expected)
    {
        // The value is parsed afresh for each case because a JsonNode can belong to only one
        // parent.
        Edit(file, path, JsonNode.Parse(value));
        var error = Assert.Throws<LevelContentException>(() => LevelContent.Load(_directory));
        // The file has to match exactly, but the message only has to contain the expected text,
        // which lets some cases leave out the entry and state just the field and the problem.
        Assert.Equal(file, error.File);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_missing_field_is_named()
    {
        // Entry, Field and Problem are checked one by one here, so this test fixes how the
        // exception divides its message: the entry counts from one, the index inside the field
        // from zero.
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
        // Parts are taken from the end so that the 19 left keep the tier their position calls for.
        // Removing them from the front would shift the tiers and could raise the wrong-tier error
        // instead of the one about the count.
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
        // The stray second comma stands on the third line of the text. JsonException counts lines
        // from zero, whereas the message expected here counts from one.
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
    /// Replaces or adds one value in a copied file. The walk ends at the parent of the last step,
    /// because a node is replaced through the array or object that holds it.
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
        // A numeric last step replaces an array element, which has to exist already. A name sets
        // an object property and adds it when absent, which is how the unknown field "colour" gets
        // into a level.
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
    /// Here the path leads all the way to the object that owns the field, and the field is passed
    /// separately; Edit takes both in one path.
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
    /// A number indexes an array and anything else names a property. A path that matches nothing
    /// fails during the walk, so a mistyped path cannot pass for a content error.
    /// </summary>
    private static JsonNode Step(JsonNode node, string step) =>
        int.TryParse(step, out var i) ? node.AsArray()[i]! : node[step]!;

    /// <summary>
    /// Comments and trailing commas are accepted on reading, but ToJsonString writes neither back,
    /// so an edited copy is plain JSON.
    /// </summary>
    private JsonNode Read(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(_directory, file)), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    private void Write(string file, JsonNode root) => File.WriteAllText(Path.Combine(_directory, file), root.ToJsonString());
}
