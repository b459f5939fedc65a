namespace Services.Tests.Frontend;

/// <summary>
/// A real server on loopback and a fresh data folder for each test, with the game launched on it
/// (unless the test launches it itself); all of it is torn down after the test.
/// </summary>
public abstract class LoadingSceneFixture : IAsyncLifetime
{
    protected const string Password = "correct-horse";

    private readonly bool _launchAtStart;

    protected LoadingSceneFixture(string folderName, bool launchAtStart = true)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), folderName, Guid.NewGuid().ToString("N"));
        _launchAtStart = launchAtStart;
    }

    protected string DataFolder { get; }
    protected LoopbackBackend Backend { get; private set; } = null!;
    protected LoadingSceneRig? Rig { get; set; }
    protected LoadingSceneRig Game => Rig!;

    /// <summary>The server keeps its boards that rank verified runs only, with this build's verifier.</summary>
    protected virtual bool Verified => false;

    public async Task InitializeAsync()
    {
        Backend = await LoopbackBackend.StartAsync(verified: Verified);
        if (_launchAtStart)
        {
            Rig = LoadingSceneRig.Launch(Backend, DataFolder);
        }
    }

    public async Task DisposeAsync()
    {
        if (Rig is not null)
        {
            await Rig.DisposeAsync();
        }

        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
