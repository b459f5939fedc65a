/*
 * Renders each named picture and writes it as a PNG, replacing a file of the same name; a folder
 * given as the first argument is used without looking for the repository.
 */
using Orbitrek.Tools.PictureGenerator;

// Draws every picture into the game's content folder (or the folder given): dotnet run --project tools/PictureGenerator
var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "game", "content", "sprites");
Directory.CreateDirectory(folder);
foreach (var name in Pictures.Names)
{
    var path = Path.Combine(folder, name + ".png");
    File.WriteAllBytes(path, PngFile.Encode(Pictures.Render(name)));
    Console.WriteLine($"{path}: {Pictures.Size}x{Pictures.Size}");
}

// Starts at the program's own folder and climbs until Orbitrek.sln is found; above the root Parent
// is null, which ends the search with the exception.
static string FindRepositoryRoot()
{
    for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Orbitrek.sln")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run from inside the repository, or pass the output folder.");
}
