/*
 * Turns a folder of ten JSON files into one LevelContent, stopping at the first fault with a
 * LevelContentException. LoadDirectory calls a reader for each file shape (level lists, the
 * tutorial, part lists); these open the document, check its top level and pass each entry to
 * ReadLayout, which calls ReadObstacle for the obstacles. The small typed readers further down do
 * the lookups, and the file, entry and field texts handed along with every element exist to word
 * the error. An element's field names are checked before its optional fields are read, because the
 * optional readers need an object and treat an absent field as a default. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Orbitrek.Game.Gameplay.Level;

/// <summary>
/// Reads the layout files strictly: unknown fields, missing fields and values out of range are refused with the
/// file, the entry and the field named, so a broken file stops the load instead of building a broken level.
/// </summary>
public static class LevelContentLoader
{
    /// <summary>
    /// ReadLevels demands exactly this count, since LevelContent treats entry n − 1 as level n and
    /// a missing entry would shift the ones after it.
    /// </summary>
    public const int LevelsPerFile = 10;
    /// <summary>
    /// Size of each of the first four tier blocks in a tiered part file; the Beyond block after
    /// them has no fixed size.
    /// </summary>
    public const int BlockSize = 5;

    /// <summary>
    /// Position is meaning here: id 4 is index 3, "U2". The names and their order match
    /// Letter.LetterNames, so change both together; Letter.Collected returns without saving a name
    /// missing from its own list.
    /// </summary>
    private static readonly string[] LetterNames = ["F", "U", "T", "U2", "R", "I", "S", "T2", "I2", "C"];

    /// <summary>
    /// The arguments are evaluated from top to bottom, so with several broken files the one listed
    /// first is reported. All ten files must exist. The two bracketed lists become worlds 2 onwards
    /// by position, because LevelContent puts world 1 in front of them: the first element is world
    /// 2, the second world 3. A null or empty directory throws an argument exception, not a
    /// LevelContentException.
    /// </summary>
    public static LevelContent LoadDirectory(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        return new LevelContent(
            ReadLevels(directory, LevelContent.CampaignWorld1File),
            ReadLevels(directory, LevelContent.CoopWorld1File),
            ReadTutorial(directory, LevelContent.TutorialFile),
            ReadParts(directory, LevelContent.EndlessPartsFile, tiered: true),
            ReadParts(directory, LevelContent.VersusPartsFile, tiered: true),
            ReadParts(directory, LevelContent.DailyPartsFile, tiered: false),
            [ReadLevels(directory, LevelContent.CampaignWorldFile(2), lettersAllowed: false), ReadLevels(directory, LevelContent.CampaignWorldFile(3), lettersAllowed: false)],
            [ReadLevels(directory, LevelContent.CoopWorldFile(2), lettersAllowed: false), ReadLevels(directory, LevelContent.CoopWorldFile(3), lettersAllowed: false)]);
    }

    /// <summary>Name of the letter pickup with the given position in the goal word (1 to 10).</summary>
    public static string LetterName(int id) => LetterNames[id - 1];

    /// <summary>
    /// With lettersAllowed false the letters are still parsed and checked by ReadLayout first, so a
    /// malformed letter is reported as such before the world rule refuses it. An empty letters list
    /// passes in any world.
    /// </summary>
    private static IReadOnlyList<LayoutDefinition> ReadLevels(string directory, string file, bool lettersAllowed = true)
    {
        // JsonElements are only valid while their document lives. The layouts hold plain strings,
        // numbers and enums taken out of it, so disposing it on return is fine; a definition that
        // kept a JsonElement would break.
        using var doc = Open(directory, file);
        var levels = Member(doc.RootElement, file, "file", "levels", JsonValueKind.Array);
        OnlyMembers(doc.RootElement, file, "file", null, "levels");
        if (levels.GetArrayLength() != LevelsPerFile)
        {
            throw new LevelContentException(file, "file", "levels", $"expected {LevelsPerFile} levels, found {levels.GetArrayLength()}");
        }

        var list = new List<LayoutDefinition>(LevelsPerFile);
        var n = 0;
        foreach (var level in levels.EnumerateArray())
        {
            // The counter is raised before it is used, so messages count from 1 and "level 3" is
            // the third entry of the list.
            var layout = ReadLayout(file, $"level {++n}", level, isPart: false, tiered: false);
            if (!lettersAllowed && layout.Letters.Count > 0)
            {
                // Only world 1 hides the letters of the word game; later worlds pay in tokens.
                throw new LevelContentException(file, $"level {n} \"{layout.Name}\"", "letters", "only world 1 holds letters");
            }

            list.Add(layout);
        }

        return list;
    }

    private static LayoutDefinition ReadTutorial(string directory, string file)
    {
        using var doc = Open(directory, file);
        var level = Member(doc.RootElement, file, "file", "level", JsonValueKind.Object);
        OnlyMembers(doc.RootElement, file, "file", null, "level");
        var layout = ReadLayout(file, "tutorial", level, isPart: false, tiered: false);
        // ReadLayout accepts an absent or empty zone list, so the need for at least one zone has
        // to be enforced here.
        if (layout.TutorialZones.Count == 0)
        {
            throw new LevelContentException(file, "tutorial", "tutorial", "the tutorial needs at least one zone");
        }

        return layout;
    }

    /// <summary>
    /// Tiered files must hold four blocks of five parts in tier order, then any number of Beyond
    /// parts. Untiered files have no rule on count or order, and ReadLayout refuses a tier on their
    /// parts.
    /// </summary>
    private static IReadOnlyList<LayoutDefinition> ReadParts(string directory, string file, bool tiered)
    {
        using var doc = Open(directory, file);
        var parts = Member(doc.RootElement, file, "file", "parts", JsonValueKind.Array);
        OnlyMembers(doc.RootElement, file, "file", null, "parts");
        var list = new List<LayoutDefinition>(parts.GetArrayLength());
        var n = 0;
        foreach (var part in parts.EnumerateArray())
        {
            var entry = $"part {++n}";
            var layout = ReadLayout(file, entry, part, isPart: true, tiered: tiered);
            if (tiered)
            {
                // The draws index the list by fixed block sizes, so the blocks must sit exactly where the draws expect them.
                var index = n - 1;
                // Integer division gives the block: part 7 has index 6, and 6 / 5 = 1, the second
                // tier; from index 20 on it is Beyond. The cast relies on the first four PartTier
                // values being 0 to 3 in block order, so reordering the enum would change which
                // files load.
                var expected = index < 4 * BlockSize ? (PartTier)(index / BlockSize) : PartTier.Beyond;
                if (layout.Tier != expected)
                {
                    // Tier cannot be null here, as ReadLayout sets it or throws whenever tiered is
                    // true.
                    throw new LevelContentException(file, $"{entry} \"{layout.Name}\"", "tier", $"expected \"{TierName(expected)}\" at this position, found \"{TierName(layout.Tier!.Value)}\"");
                }
            }
            list.Add(layout);
        }
        // The loop proves only that the parts present are in order, so a file that stops early is
        // caught here. Exactly 20 parts pass and leave the Beyond block empty.
        if (tiered && list.Count < 4 * BlockSize)
        {
            throw new LevelContentException(file, "file", "parts", $"expected at least {4 * BlockSize} parts (four blocks of {BlockSize}), found {list.Count}");
        }

        return list;
    }

    /// <summary>
    /// Shared by levels, the tutorial and parts. isPart picks the allowed fields, the height range
    /// and whether there is a finish line; tiered matters only for parts. The obstacle, token,
    /// letter and zone lists may be left out and then come back empty.
    /// </summary>
    private static LayoutDefinition ReadLayout(string file, string entry, JsonElement e, bool isPart, bool tiered)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new LevelContentException(file, entry, "entry", "expected an object");
        }

        // The name is read before anything else so that later messages can carry it: "level 3"
        // becomes level 3 followed by the quoted name.
        var name = String(e, file, entry, "name");
        entry = $"{entry} \"{name}\"";

        float length;
        PartTier? tier = null;
        if (isPart)
        {
            // "tier" is allowed for every part, even untiered ones, so that a daily part with a
            // tier gets its own message below instead of "unknown field". Letters and tutorial
            // zones are refused here, which is why they are read only for levels.
            OnlyMembers(e, file, entry, null, "name", "tier", "obstacles", "tokens");
            length = 2f * LayoutDefinition.PartHalfHeight;
            if (tiered)
            {
                tier = ParseTier(file, entry, String(e, file, entry, "tier"));
            }
            else if (e.TryGetProperty("tier", out _))
            {
                throw new LevelContentException(file, entry, "tier", "daily parts have no difficulty tier");
            }
        }
        else
        {
            OnlyMembers(e, file, entry, null, "name", "length", "obstacles", "tokens", "letters", "tutorial");
            length = Number(e, file, entry, "length", 10f, 500f);
        }
        // Heights are local to the layout: −5 to 5 for a part, 0 to length for a level. The same
        // two bounds apply to obstacles, tokens, letters, zones and lock keys.
        var low = isPart ? -LayoutDefinition.PartHalfHeight : 0f;
        var high = isPart ? LayoutDefinition.PartHalfHeight : length;

        var obstacles = new List<ObstacleDefinition>();
        var i = 0;
        foreach (var o in OptionalArray(e, file, entry, "obstacles"))
        {
            obstacles.Add(ReadObstacle(file, entry, $"obstacles[{i++}]", o, low, high));
        }

        var tokens = new List<TokenDefinition>();
        // The index restarts for each list and counts from 0, unlike the entry number, so
        // tokens[0] is the first token.
        i = 0;
        foreach (var t in OptionalArray(e, file, entry, "tokens"))
        {
            var field = $"tokens[{i++}]";
            OnlyMembers(t, file, entry, field, "side", "y", "offset");
            tokens.Add(new TokenDefinition(
                ParseSide(file, entry, field, String(t, file, entry, "side", field)),
                Number(t, file, entry, "y", low, high, field),
                OptionalNumber(t, file, entry, "offset", 0f, 2f, 0f, field)));
        }

        var letters = new List<LetterDefinition>();
        var zones = new List<TutorialZoneDefinition>();
        if (!isPart)
        {
            i = 0;
            foreach (var l in OptionalArray(e, file, entry, "letters"))
            {
                var field = $"letters[{i++}]";
                OnlyMembers(l, file, entry, field, "id", "letter", "side", "y", "offset");
                var id = Integer(l, file, entry, "id", 1, LetterNames.Length, field);
                var letter = String(l, file, entry, "letter", field);
                // The id and the name must agree although either would identify the letter: id 4
                // with "U" is refused, because the fourth letter is "U2". The Integer call above
                // keeps the id within 1 to 10, so the index cannot run out of the array.
                if (letter != LetterNames[id - 1])
                {
                    throw new LevelContentException(file, entry, field + ".letter", $"letter {id} of the goal word is \"{LetterNames[id - 1]}\", found \"{letter}\"");
                }

                letters.Add(new LetterDefinition(
                    id, letter,
                    ParseSide(file, entry, field, String(l, file, entry, "side", field)),
                    Number(l, file, entry, "y", low, high, field),
                    OptionalNumber(l, file, entry, "offset", 0f, 2f, 0f, field)));
            }
            i = 0;
            foreach (var z in OptionalArray(e, file, entry, "tutorial"))
            {
                var field = $"tutorial[{i++}]";
                OnlyMembers(z, file, entry, field, "y", "player", "textLeft", "textRight", "jump");
                // All five fields of a zone are required. The two texts may be empty but must
                // still be written out.
                zones.Add(new TutorialZoneDefinition(
                    Number(z, file, entry, "y", low, high, field),
                    Integer(z, file, entry, "player", 0, 2, field),
                    String(z, file, entry, "textLeft", field, allowEmpty: true),
                    String(z, file, entry, "textRight", field, allowEmpty: true),
                    Bool(z, file, entry, "jump", field)));
            }
        }

        return new LayoutDefinition(name, length, !isPart, tier, obstacles, tokens, letters, zones);
    }

    /// <summary>
    /// Works from general to specific: known names, then the kind, then fields that do not suit the
    /// kind, then ranges, then rules that tie several fields together. The kind has to come early
    /// because it decides which fields are allowed and which limits and defaults apply.
    /// </summary>
    private static ObstacleDefinition ReadObstacle(string file, string entry, string field, JsonElement o, float low, float high)
    {
        OnlyMembers(o, file, entry, field, "kind", "side", "y", "length", "depth", "gap", "period", "phase", "open", "travel", "key", "keySide", "keyOffset");
        var kind = ParseKind(file, entry, field, String(o, file, entry, "kind", field));
        // Each timed or linked field belongs to the kinds that use it; anywhere else it would be silently ignored.
        OnlyFor(o, file, entry, field, kind, "period", ObstacleKind.Slider, ObstacleKind.Gate, ObstacleKind.Drifter, ObstacleKind.Crosser);
        OnlyFor(o, file, entry, field, kind, "phase", ObstacleKind.Slider, ObstacleKind.Gate, ObstacleKind.Drifter, ObstacleKind.Crosser);
        OnlyFor(o, file, entry, field, kind, "open", ObstacleKind.Gate);
        OnlyFor(o, file, entry, field, kind, "travel", ObstacleKind.Drifter);
        OnlyFor(o, file, entry, field, kind, "key", ObstacleKind.Lock);
        OnlyFor(o, file, entry, field, kind, "keySide", ObstacleKind.Lock);
        OnlyFor(o, file, entry, field, kind, "keyOffset", ObstacleKind.Lock);

        var side = ParseSide(file, entry, field, String(o, file, entry, "side", field));
        // Only y is held to the layout's height range at this point; length and depth have fixed
        // limits of their own.
        var y = Number(o, file, entry, "y", low, high, field);
        var length = Number(o, file, entry, "length", 0.1f, 5f, field);
        var depth = Number(o, file, entry, "depth", 0.1f, 2f, field);
        var gap = OptionalNumber(o, file, entry, "gap", 0f, 2f, 0f, field);
        // A crosser takes 1.5 to 10 and defaults to 4; other kinds take 0.5 to 10 and default to
        // 2. Kinds without a period cannot have the field, so their definition simply carries the
        // default 2, and likewise phase 0 and open 0.5.
        var period = OptionalNumber(o, file, entry, "period", kind == ObstacleKind.Crosser ? 1.5f : 0.5f, 10f, kind == ObstacleKind.Crosser ? 4f : 2f, field);
        var phase = OptionalNumber(o, file, entry, "phase", 0f, 1f, 0f, field);
        var open = OptionalNumber(o, file, entry, "open", 0.2f, 0.8f, 0.5f, field);
        // Travel has no default: a drifter must state it, and every other kind gets 0.
        var travel = kind == ObstacleKind.Drifter ? Number(o, file, entry, "travel", 0.5f, 6f, field) : 0f;
        var keyY = 0f;
        var keySide = WallSide.Left;
        var keyOffset = 0f;

        // The gap defaults to 0, so a bar that leaves it out fails here too; in effect the field
        // is required for bars.
        if (kind == ObstacleKind.Bar && gap < 0.5f)
        {
            throw new LevelContentException(file, entry, field + ".gap", "a bar must hang at least 0.5 units away from the wall");
        }

        // The top of the drifter's path must stay inside the layout. In a part, whose end is 5, y
        // 1 with length 1 and travel 3 reaches 5 and passes, while travel 3.5 reaches 5.5 and is
        // refused. The small margin keeps float rounding in the sum from refusing a path that ends
        // exactly at the limit.
        if (kind == ObstacleKind.Drifter && y + length + travel > high + 1e-4f)
        {
            throw new LevelContentException(file, entry, field + ".travel",
                string.Create(CultureInfo.InvariantCulture, $"the obstacle reaches {y + length + travel:0.##}, above the end at {high:0.##}"));
        }

        if (kind == ObstacleKind.Lock)
        {
            // With the general limit of 2 on depth, a lock can only be 1.8 to 2 deep. If both gap
            // and depth are wrong, the message names the gap.
            if (depth < LockMinDepth || gap > 0f)
            {
                throw new LevelContentException(file, entry, field + (gap > 0f ? ".gap" : ".depth"),
                    string.Create(CultureInfo.InvariantCulture, $"a lock stands on the wall face and reaches at least {LockMinDepth} out, so no jump clears it"));
            }

            keyY = Number(o, file, entry, "key", low, high, field);
            // A lock at y 4 takes a key at 3 or lower. As the key must also lie in the layout's
            // range, a lock needs y of at least 1 in a level and −4 in a part.
            if (keyY > y - 1f)
            {
                throw new LevelContentException(file, entry, field + ".key", "the key must lie at least 1 unit below its lock");
            }

            // Without a keySide the key goes on the wall opposite the lock: a lock on the left has
            // its key on the right.
            keySide = side == WallSide.Left ? WallSide.Right : WallSide.Left;
            if (o.TryGetProperty("keySide", out _))
            {
                var text = String(o, file, entry, "keySide", field);
                // ParseSide is not used because its message would name the field "side" instead of
                // "keySide".
                keySide = text switch
                {
                    "left" => WallSide.Left,
                    "right" => WallSide.Right,
                    _ => throw new LevelContentException(file, entry, field + ".keySide", $"unknown side \"{text}\" (left, right)"),
                };
            }

            keyOffset = OptionalNumber(o, file, entry, "keyOffset", 0f, 2f, 0f, field);
        }

        return new ObstacleDefinition(kind, side, y, length, depth, gap, period, phase, travel, open, keyY, keySide, keyOffset);
    }

    /// <summary>
    /// Tests for presence, not value, so even a null is refused on the wrong kind. A spike with a
    /// period gives "a spike has no period (only slider, gate, drifter, crosser)". The element must
    /// already be known to be an object.
    /// </summary>
    private static void OnlyFor(JsonElement o, string file, string entry, string field, ObstacleKind kind, string name, params ObstacleKind[] kinds)
    {
        if (o.TryGetProperty(name, out _) && Array.IndexOf(kinds, kind) < 0)
        {
            throw new LevelContentException(file, entry, field + "." + name,
                $"a {KindText(kind)} has no {name} (only {string.Join(", ", kinds.Select(KindText))})");
        }
    }

    /// <summary>A lock reaches this far out at least: further than a bungee jump carries a ball's edge.</summary>
    public const float LockMinDepth = 1.8f;

    /// <summary>
    /// Gives back the words ParseKind accepts, for use in messages. Crosser comes from the default
    /// arm, so a new kind needs its own arm here as well as in ParseKind, or messages would call it
    /// a crosser.
    /// </summary>
    public static string KindText(ObstacleKind kind) => kind switch
    {
        ObstacleKind.Spike => "spike",
        ObstacleKind.Block => "block",
        ObstacleKind.Bar => "bar",
        ObstacleKind.Slider => "slider",
        ObstacleKind.Gate => "gate",
        ObstacleKind.Lock => "lock",
        ObstacleKind.Drifter => "drifter",
        _ => "crosser",
    };

    /// <summary>
    /// The caller owns the returned document and must dispose it. Read failures and bad JSON are
    /// both turned into LevelContentException, with the cause kept as the inner exception.
    /// </summary>
    private static JsonDocument Open(string directory, string file)
    {
        var path = Path.Combine(directory, file);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelContentException(file, "file", "file", "the file cannot be read: " + ex.Message, ex);
        }
        try
        {
            // Content files may hold comments and trailing commas, which plain JSON forbids.
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new LevelContentException(file, "file", $"line {(ex.LineNumber ?? 0) + 1}", "not valid JSON: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// A null field means the element is the entry or the file itself, so a bad name is reported
    /// without a prefix. Names are compared exactly, so "Name" is unknown where "name" is allowed.
    /// It also proves the element is an object, which the optional readers rely on.
    /// </summary>
    private static void OnlyMembers(JsonElement e, string file, string entry, string? field, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new LevelContentException(file, entry, field ?? "entry", "expected an object");
        }

        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                throw new LevelContentException(file, entry, Join(field, p.Name), "unknown field");
            }
        }
    }

    /// <summary>
    /// Base of the required readers: it checks in turn that the element is an object, that the
    /// field exists and that its kind fits, so callers can take the value without testing it again.
    /// A null value counts as present with the wrong kind.
    /// </summary>
    private static JsonElement Member(JsonElement e, string file, string entry, string name, JsonValueKind kind, string? parent = null)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new LevelContentException(file, entry, parent ?? name, "expected an object");
        }

        if (!e.TryGetProperty(name, out var v))
        {
            throw new LevelContentException(file, entry, Join(parent, name), "missing");
        }

        if (v.ValueKind != kind)
        {
            throw new LevelContentException(file, entry, Join(parent, name), $"expected {KindName(kind)}, found {KindName(v.ValueKind)}");
        }

        return v;
    }

    private static JsonElement.ArrayEnumerator OptionalArray(JsonElement e, string file, string entry, string name)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            // A default enumerator yields nothing, so the caller's foreach treats a missing list
            // as an empty one. An explicit null is not missing and is refused below.
            return default;
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new LevelContentException(file, entry, name, $"expected a list, found {KindName(v.ValueKind)}");
        }

        return v.EnumerateArray();
    }

    private static string String(JsonElement e, string file, string entry, string name, string? parent = null, bool allowEmpty = false)
    {
        var value = Member(e, file, entry, name, JsonValueKind.String, parent).GetString()!;
        if (value.Length == 0 && !allowEmpty)
        {
            throw new LevelContentException(file, entry, Join(parent, name), "must not be empty");
        }

        return value;
    }

    /// <summary>
    /// Does not go through Member because JSON has separate kinds for true and false, and Member
    /// compares with a single one.
    /// </summary>
    private static bool Bool(JsonElement e, string file, string entry, string name, string? parent = null)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            throw new LevelContentException(file, entry, Join(parent, name), "missing");
        }

        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new LevelContentException(file, entry, Join(parent, name), $"expected true or false, found {KindName(v.ValueKind)}"),
        };
    }

    private static float Number(JsonElement e, string file, string entry, string name, float min, float max, string? parent = null)
    {
        var v = Member(e, file, entry, name, JsonValueKind.Number, parent);
        var d = v.GetDouble();
        // The finite test catches a number too large for a double, which can be parsed as
        // infinity. The range is tested on the double, before it is narrowed to float.
        if (!double.IsFinite(d) || d < min || d > max)
        {
            throw new LevelContentException(file, entry, Join(parent, name),
                string.Create(CultureInfo.InvariantCulture, $"{d} is outside {min} to {max}"));
        }

        return (float)d;
    }

    /// <summary>
    /// Only an absent field gives the fallback; a field that is present, even as null, has to pass
    /// the full check. The fallback itself is not range-checked, so keep it within min and max.
    /// </summary>
    private static float OptionalNumber(JsonElement e, string file, string entry, string name, float min, float max, float fallback, string? parent = null) =>
        e.TryGetProperty(name, out _) ? Number(e, file, entry, name, min, max, parent) : fallback;

    private static int Integer(JsonElement e, string file, string entry, string name, int min, int max, string? parent = null)
    {
        var v = Member(e, file, entry, name, JsonValueKind.Number, parent);
        // Fractions such as 1.5 and values too big for an int fail TryGetInt32 and get the same
        // message as a value out of range. It quotes the number as written in the file.
        if (!v.TryGetInt32(out var i) || i < min || i > max)
        {
            throw new LevelContentException(file, entry, Join(parent, name), $"expected a whole number from {min} to {max}, found {v.GetRawText()}");
        }

        return i;
    }

    private static ObstacleKind ParseKind(string file, string entry, string field, string text) => text switch
    {
        "spike" => ObstacleKind.Spike,
        "block" => ObstacleKind.Block,
        "bar" => ObstacleKind.Bar,
        "slider" => ObstacleKind.Slider,
        "gate" => ObstacleKind.Gate,
        "lock" => ObstacleKind.Lock,
        "drifter" => ObstacleKind.Drifter,
        "crosser" => ObstacleKind.Crosser,
        _ => throw new LevelContentException(file, entry, field + ".kind", $"unknown kind \"{text}\" (spike, block, bar, slider, gate, lock, drifter, crosser)"),
    };

    private static WallSide ParseSide(string file, string entry, string field, string text) => text switch
    {
        "left" => WallSide.Left,
        "right" => WallSide.Right,
        _ => throw new LevelContentException(file, entry, field + ".side", $"unknown side \"{text}\" (left, right)"),
    };

    /// <summary>
    /// The message names plain "tier" with no list prefix, because the field sits on the part
    /// itself.
    /// </summary>
    private static PartTier ParseTier(string file, string entry, string text) => text switch
    {
        "intro" => PartTier.Intro,
        "tier2" => PartTier.Tier2,
        "tier3" => PartTier.Tier3,
        "tier4" => PartTier.Tier4,
        "beyond" => PartTier.Beyond,
        _ => throw new LevelContentException(file, entry, "tier", $"unknown tier \"{text}\" (intro, tier2, tier3, tier4, beyond)"),
    };

    /// <summary>
    /// Inverse of ParseTier, used in the block order message. Beyond comes from the default arm, so
    /// a new tier needs its own arm here.
    /// </summary>
    public static string TierName(PartTier tier) => tier switch
    {
        PartTier.Intro => "intro",
        PartTier.Tier2 => "tier2",
        PartTier.Tier3 => "tier3",
        PartTier.Tier4 => "tier4",
        _ => "beyond",
    };

    /// <summary>
    /// Builds the field path for messages: "obstacles[2]" and "y" give "obstacles[2].y", while a
    /// field of the entry itself stays "length".
    /// </summary>
    private static string Join(string? parent, string name) => parent is null ? name : parent + "." + name;

    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
