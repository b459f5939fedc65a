using System.Text.Json;

namespace Orbitrek.Levels.Tests.AutoPlay;

/// <summary>
/// Taps found by the automated player for one run: before frame <c>Frame</c>, tap runner <c>Runner</c> (0 left,
/// 1 right), or answer the tutorial panel with side <c>Runner</c> + 1. Stored so the tests only replay them.
/// </summary>
public sealed class LevelReplay
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string Mode { get; set; } = "";
    public int World { get; set; }
    public int Level { get; set; }
    public int Seed { get; set; }
    public int Frames { get; set; }
    public List<int[]> Taps { get; set; } = new();

    public static string FileName(string mode, int world, int level) => $"{mode}_w{world}_l{level}.json";

    public void Save(string directory)
    {
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, FileName(Mode, World, Level)), JsonSerializer.Serialize(this, Json));
    }

    public static LevelReplay Load(string directory, string mode, int world, int level)
    {
        string path = Path.Combine(directory, FileName(mode, world, level));
        return JsonSerializer.Deserialize<LevelReplay>(File.ReadAllText(path), Json)
            ?? throw new InvalidDataException("Replay " + path + " is empty.");
    }
}
