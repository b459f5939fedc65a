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
    public List<float> Frames { get; set; } = new();
    public List<RecordedInput> Inputs { get; set; } = new();

    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string temp = path + ".tmp";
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
            throw new InvalidDataException("Replay file " + path + " is not a run recording: " + ex.Message, ex);
        }
        if (recording is null) throw new InvalidDataException("Replay file " + path + " is empty.");
        recording.Validate(path);
        return recording;
    }

    private void Validate(string path)
    {
        if (Version != CurrentVersion)
            throw new InvalidDataException("Replay file " + path + ": field version must be " + CurrentVersion + ".");
        for (int i = 0; i < Frames.Count; i++)
        {
            float dt = Frames[i];
            if (float.IsNaN(dt) || dt < 0f || dt > 1f)
                throw new InvalidDataException("Replay file " + path + ": frames[" + i + "] must be a frame length from 0 to 1 second.");
        }
        int last = -1;
        for (int i = 0; i < Inputs.Count; i++)
        {
            RecordedInput input = Inputs[i];
            if (input is null) throw new InvalidDataException("Replay file " + path + ": inputs[" + i + "] is missing.");
            if (input.Frame < last || input.Frame >= Frames.Count)
                throw new InvalidDataException("Replay file " + path + ": inputs[" + i + "].frame must be in order and within the recorded frames.");
            if (!Enum.IsDefined(input.Kind))
                throw new InvalidDataException("Replay file " + path + ": inputs[" + i + "].kind is unknown.");
            if (!Enum.IsDefined(input.Key))
                throw new InvalidDataException("Replay file " + path + ": inputs[" + i + "].key is unknown.");
            last = input.Frame;
        }
    }
}
