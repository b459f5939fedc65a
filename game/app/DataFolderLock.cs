namespace Orbitrek.App;

/// <summary>
/// Holds the data folder for one running copy of the game: an exclusively opened lock file, released when the
/// copy ends (the system lets go of it even when the process dies). A second copy on the same folder would
/// overwrite the first one's settings and start a second server on the same database.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "orbitrek.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// Takes the folder. Null, with <paramref name="problem"/> in plain words, when another copy holds it. A folder
    /// that cannot be written at all is not locked (nothing can be saved there to overwrite); the settings store
    /// tells the player about that.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out string? problem)
    {
        problem = null;
        var folder = Path.GetFullPath(dataDir);
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }

        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            using (var writer = new StreamWriter(stream, leaveOpen: true))
            {
                writer.Write(Environment.ProcessId);
            }

            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
        catch (IOException)
        {
            problem = "Orbitrek is already running with the data folder " + folder
                + "; close that copy first, or start this one with a folder of its own (--data-dir).";
            return null;
        }
    }

    public void Dispose() => _stream?.Dispose();
}
