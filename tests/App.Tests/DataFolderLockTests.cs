using Orbitrek.Game.Rig;

namespace Orbitrek.App.Tests;

/// <summary>Two copies of the game on one data folder: the second says so and leaves the folder alone.</summary>
public sealed class DataFolderLockTests
{
    [Fact]
    public async Task A_second_copy_on_the_same_folder_exits_with_a_message_and_starts_no_server()
    {
        using var folder = new TempFolder();
        var data = folder["data"];
        // The first copy, as a running game holds the folder.
        using (var first = DataFolderLock.TryTake(data, out var problem))
        {
            Assert.NotNull(first);
            Assert.Null(problem);
            var before = Directory.GetFiles(data);

            var second = await GameProcess.RunAsync(new[] { "--headless", "--frames", "30" }, needsWindow: false, dataDir: data);

            Assert.Equal(Program.FolderInUseExitCode, second.ExitCode);
            Assert.Contains("already running with the data folder", second.StandardError, StringComparison.Ordinal);
            // Nothing written: no settings, no database of a second server.
            Assert.Equal(before, Directory.GetFiles(data));
        }

        // Once the first copy is gone the folder is free again.
        var next = await GameProcess.RunAsync(new[] { "--headless", "--frames", "30" }, needsWindow: false, dataDir: data);
        Assert.True(next.ExitCode == 0, next.ToString());
    }

    [Fact]
    public void The_same_process_cannot_take_a_folder_twice_but_another_folder_is_free()
    {
        using var folder = new TempFolder();
        using var first = DataFolderLock.TryTake(folder["a"], out _);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryTake(folder["a"], out var problem));
        Assert.Contains(folder["a"], problem, StringComparison.Ordinal);
        using var other = DataFolderLock.TryTake(folder["b"], out _);
        Assert.NotNull(other);
    }
}
