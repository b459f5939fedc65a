/*
 * Renders the clips in Clips.Names one after another, encodes each with WaveFile and writes it as
 * a .wav, replacing a file of the same name.
 */
using Orbitrek.Tools.ClipGenerator;

// Renders every clip into the game's content folder (or the folder given): dotnet run --project tools/ClipGenerator
var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "game", "content", "sounds");
Directory.CreateDirectory(folder);
foreach (var name in Clips.Names)
{
    var samples = Clips.Render(name);
    var path = Path.Combine(folder, name + ".wav");
    File.WriteAllBytes(path, WaveFile.Encode(samples, Synth.SampleRate));
    Console.WriteLine($"{path}: {samples.Length / (double)Synth.SampleRate:F2} s");
}

static string FindRepositoryRoot()
{
    // Climbs from the program's own folder, not the working directory, until a folder holds
    // Orbitrek.sln.
    for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Orbitrek.sln")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run from inside the repository, or pass the output folder.");
}
