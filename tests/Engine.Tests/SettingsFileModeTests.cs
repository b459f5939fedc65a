/*
 * Checks that saving leaves the settings file with read and write access for its owner and none
 * for others, even where looser files were there before.
 */
namespace Orbitrek.Engine.Tests;

public class SettingsFileModeTests
{
    [Fact]
    public void The_settings_file_is_readable_by_its_owner_only_also_when_it_was_made_readable_before()
    {
        // Unix file modes do not exist on Windows, where the calls below would throw.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var dir = new TempDirectory();
        var store = new SettingsStore(dir.Path, new RecordingLog());
        store.SetString("device-id", "a-device");
        Assert.True(store.Save());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath!));

        // A file saved by an earlier build, and a temporary file it left behind, both world-readable.
        File.SetUnixFileMode(store.FilePath!, (UnixFileMode)0b110_100_100);
        // Writing into an existing file keeps its mode, so a save that reused this leftover as it
        // is would carry the loose access over to the settings file with the rename. The store is
        // not reopened, so the leftover is still there when Save runs.
        File.WriteAllText(store.FilePath + SettingsStore.TempSuffix, "{}");
        File.SetUnixFileMode(store.FilePath + SettingsStore.TempSuffix, (UnixFileMode)0b110_100_100);
        store.SetString("device-id", "another");
        Assert.True(store.Save());

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath!));
    }
}
