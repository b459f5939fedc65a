using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orbitrek.Game.Gameplay.Replay;

/// <summary>
/// A recorded run: the random seed, the mode, world and level it was started with, every frame's
/// length and every input event. Replaying it frame by frame reproduces the run exactly.
/// </summary>
public sealed class RunRecording
{
    public const int CurrentVersion = 1;

    /// <summary>
    /// Shared by Save and Load so both agree on the format, with enum values as names such as
    /// pointerDown.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = false,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public int Version { get; set; } = CurrentVersion;
    public int Seed { get; set; }
    public string Mode { get; set; } = "";
    public int World { get; set; }
    public int Level { get; set; }

    /// <summary>The game version that played the run; a server verifies it only with that version's rules.</summary>
    public string GameVersion { get; set; } = "";

    /// <summary>Extra lives owned when the run started (they change what the extra-life button does); -1 when not recorded.</summary>
    public int ExtraLives { get; set; } = -1;

    public List<float> Frames { get; set; } = new();
    public List<RecordedInput> Inputs { get; set; } = new();

    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var temp = path + ".tmp";
        // Written beside the target and then moved over it, so a write that fails halfway leaves
        // an earlier recording at that path intact.
        File.WriteAllText(temp, JsonSerializer.Serialize(this, Json));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads a recording; a file that is not one fails with a message naming the file and the field.</summary>
    public static RunRecording Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        RunRecording? recording;
        try
        {
            recording = JsonSerializer.Deserialize<RunRecording>(File.ReadAllText(path), Json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("Replay file " + path + " is not a run recording: " + Plain(ex), ex);
        }
        // The JSON literal null deserializes to null without an exception; a zero-length file has
        // already failed above with a JsonException.
        if (recording is null)
        {
            throw new InvalidDataException("Replay file " + path + " is empty.");
        }

        recording.Validate(path);
        return recording;
    }

    // The serializer's own text names .NET types; the player gets the field and what it should hold.
    private static string Plain(JsonException ex)
    {
        // A path such as $.inputs[3].kind loses its prefix, so the message names inputs[3].kind,
        // and its last segment, kind, picks the wording below. A bare $ means the root itself
        // failed and leaves no field to name.
        var field = ex.Path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : null;
        if (field is null)
        {
            return "the file is not JSON of a recording" + (ex.LineNumber is long line ? " (line " + (line + 1) + ")" : "") + ".";
        }

        var last = field.Contains('.') ? field[(field.LastIndexOf('.') + 1)..] : field;
        // For frames[2] the name becomes frames, and the bracket tells one bad entry from a bad
        // list.
        var bracket = last.IndexOf('[');
        var name = bracket >= 0 ? last[..bracket] : last;
        var wanted = name switch
        {
            "version" or "seed" or "world" or "level" or "frame" or "pointer" => "a whole number",
            "mode" => "a text",
            "frames" => bracket >= 0 ? "a frame length in seconds" : "a list of frame lengths in seconds",
            "inputs" => bracket >= 0 ? "an input event" : "a list of input events",
            "kind" => "one of " + string.Join(", ", Enum.GetNames<RecordedInputKind>().Select(JsonNamingPolicy.CamelCase.ConvertName)),
            "key" => "one of " + string.Join(", ", Enum.GetNames<Engine.Key>().Select(JsonNamingPolicy.CamelCase.ConvertName)),
            "x" or "y" => "a number",
            _ => "a value of another kind",
        };
        return "field " + field + " must be " + wanted + ".";
    }

    private void Validate(string path)
    {
        if (Version != CurrentVersion)
        {
            throw new InvalidDataException("Replay file " + path + ": field version must be " + CurrentVersion + ".");
        }

        for (var i = 0; i < Frames.Count; i++)
        {
            var dt = Frames[i];
            // NaN needs its own test because both range comparisons are false for it.
            if (float.IsNaN(dt) || dt < 0f || dt > 1f)
            {
                throw new InvalidDataException("Replay file " + path + ": frames[" + i + "] must be a frame length from 0 to 1 second.");
            }
        }
        var last = -1;
        for (var i = 0; i < Inputs.Count; i++)
        {
            var input = Inputs[i];
            if (input is null)
            {
                throw new InvalidDataException("Replay file " + path + ": inputs[" + i + "] is missing.");
            }

            // Equal numbers are fine, since one frame can hold several events. The replayer looks
            // only at the next event in line, so frame 4 after frame 7 would never match and would
            // block the events behind it.
            if (input.Frame < last || input.Frame >= Frames.Count)
            {
                throw new InvalidDataException("Replay file " + path + ": inputs[" + i + "].frame must be in order and within the recorded frames.");
            }

            // The enum converter also accepts integers, so a number that matches no member gets
            // past parsing and is stopped here.
            if (!Enum.IsDefined(input.Kind))
            {
                throw new InvalidDataException("Replay file " + path + ": inputs[" + i + "].kind is unknown.");
            }

            if (!Enum.IsDefined(input.Key))
            {
                throw new InvalidDataException("Replay file " + path + ": inputs[" + i + "].key is unknown.");
            }

            last = input.Frame;
        }
    }
}
