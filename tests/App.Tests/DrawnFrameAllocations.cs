using Orbitrek.Game.Rig;
using Orbitrek.Platform.Credentials;

namespace Orbitrek.App.Tests;

/// <summary>
/// What a drawn frame allocates on the main thread, in a real window: nothing, once the first screen (the account
/// panel over the loading scene, its texts and animations) has settled.
/// Needs a display, so it runs on demand: ORBITREK_DRAWN_FRAMES=1 xvfb-run -a dotnet test tests/App.Tests --filter DrawnFrameAllocations.
/// </summary>
[Collection(InProcessGame.Collection)]
public sealed class DrawnFrameAllocations : IDisposable
{
    private const int Settle = 2000;
    private const int Measured = 300;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [DrawnFramesFact]
    public void A_drawn_frame_allocates_nothing()
    {
        var options = AppOptionParser.Parse(new[] { "--fixed-dt", "0.02", "--frames", "4000", "--data-dir", _folder["drawn"] });
        options.CredentialStore = folder => FileCredentialStore.OwnerOnlyFile(Path.Combine(folder, FileCredentialStore.DefaultFileName));
        var frames = 0;
        long before = 0;
        long allocated = -1;
        options.AfterFrame = host =>
        {
            frames++;
            if (frames == Settle)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (frames == Settle + Measured)
            {
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                return true;
            }

            return false;
        };

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = GameLauncher.Launch(options, stdout, stderr);

        Assert.True(code == 0 && allocated >= 0, stdout + "\n" + stderr);
        Console.WriteLine($"drawn frame: {allocated / (double)Measured:0.0} B allocated per frame on the main thread over {Measured} frames");
        Assert.Equal(0, allocated);
    }

    private sealed class DrawnFramesFactAttribute : FactAttribute
    {
        public const string Variable = "ORBITREK_DRAWN_FRAMES";

        public DrawnFramesFactAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            {
                Skip = "Drawn frames are measured on demand: set " + Variable + "=1, under a display";
            }
        }
    }
}
