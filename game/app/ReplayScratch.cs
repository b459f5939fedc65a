using Orbitrek.Engine;

namespace Orbitrek.App;

/// <summary>
/// A recording is saved with the settings the run started from, beside it; a replay runs in a throwaway data
/// folder seeded with them. The replay so starts from the recorded progress, and the player's own saves are
/// neither read nor changed by it.
/// </summary>
internal sealed class ReplayScratch : IDisposable
{
    public const string SettingsSuffix = ".settings.json";

    private ReplayScratch(string folder) => Folder = folder;

    public string Folder { get; }

    public static string SettingsPathFor(string recordingPath) => recordingPath + SettingsSuffix;

    /// <summary>Reads the settings file of a fresh run's data folder, to save with its recording; empty when there is none.</summary>
    public static string SnapshotOf(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Save();
        return settings.FilePath is { } path && File.Exists(path) ? File.ReadAllText(path) : "";
    }

    public static void SaveSnapshot(string recordingPath, string snapshot)
    {
        var target = SettingsPathFor(recordingPath);
        var temp = target + ".tmp";
        File.WriteAllText(temp, snapshot);
        File.Move(temp, target, overwrite: true);
    }

    public static ReplayScratch Create(string recordingPath, ILog log)
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var saved = SettingsPathFor(recordingPath);
        if (File.Exists(saved))
        {
            File.Copy(saved, Path.Combine(folder, SettingsStore.FileName));
        }
        else
        {
            log.Line("No saved settings beside " + recordingPath + ": the replay starts from fresh settings");
        }

        return new ReplayScratch(folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover folder in the temp directory is harmless; every replay makes a fresh one.
        }
    }
}
