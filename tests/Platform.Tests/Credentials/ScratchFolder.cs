/*
 * Creates a uniquely named folder under the temporary folder for one test and deletes it on
 * dispose, ignoring an IOException so that a failed cleanup doesn't fail the test.
 */
namespace Orbitrek.Platform.Tests.Credentials;

public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orbitrek-credentials-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
