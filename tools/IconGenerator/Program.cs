/*
 * Paints each icon size into its own PNG, then paints the Windows sizes again and packs them into
 * one .ico, replacing files of the same names.
 */
using Orbitrek.Tools.IconGenerator;

// Draws the game's icon at every size into the game's content folder (or the folder given):
// dotnet run --project tools/IconGenerator
var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "game", "content", "icon");
Directory.CreateDirectory(folder);
foreach (var size in IconPainter.Sizes)
{
    var path = Path.Combine(folder, IconPainter.FileName(size));
    File.WriteAllBytes(path, PngWriter.Encode(size, size, IconPainter.Paint(size)));
    Console.WriteLine($"{path}: {size}x{size}");
}

var ico = Path.Combine(folder, IconPainter.WindowsIconName);
File.WriteAllBytes(ico, IcoWriter.Encode(IconPainter.WindowsIconSizes.Select(s => (s, PngWriter.Encode(s, s, IconPainter.Paint(s))))));
Console.WriteLine($"{ico}: {string.Join(", ", IconPainter.WindowsIconSizes)}");

// Walks up from the running program's folder, not the current directory, to the first folder
// holding Orbitrek.sln. It is called only when no output folder is given.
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
