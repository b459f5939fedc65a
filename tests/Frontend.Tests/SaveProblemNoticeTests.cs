/*
 * Runs a game host whose data directory cannot be written and checks that the player hears of it
 * once, through a banner that hides itself again.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Frontend;

namespace Orbitrek.Frontend.Tests;

public sealed class SaveProblemNoticeTests
{
    [Fact]
    public void A_failing_save_is_told_once_on_screen_with_its_reason_and_the_banner_goes_away()
    {
        var folder = Path.Combine(Path.GetTempPath(), "orbitrek-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A file where the data folder should be: every save fails, as on a read-only folder.
            var blocked = Path.Combine(folder, "data");
            File.WriteAllText(blocked, "x");
            var log = new RecordingLog();
            using var host = new GameHost(new GameHostOptions { Log = log, DataDirectory = blocked });
            var notice = SaveProblemNoticeSetup.Create(host);
            host.Step(5, 0.02f);
            Assert.False(notice.banner!.ActiveSelf);

            // Each pass stores a new number, so there is always something to save; 100 passes of 5
            // steps make 10 s.
            for (var i = 0; i < 100; i++)
            {
                host.Settings.SetInt("totalJumpsLeft", i);
                host.Step(5, 0.02f);
            }
            Assert.True(notice.Told);
            Assert.StartsWith("Progress can't be saved: ", notice.message!.Value);
            Assert.Single(log.Errors, e => e.Contains("could not be saved"));

            // 400 steps are 8 s, time enough for the banner to go; the failing save after it must
            // not bring it back.
            host.Step(400, 0.02f);
            Assert.False(notice.banner.ActiveSelf);
            host.Settings.SetInt("totalJumpsLeft", 1000);
            host.Step(50, 0.02f);
            Assert.False(notice.banner.ActiveSelf);
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
