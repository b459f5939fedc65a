/*
 * Checks the settings store on its own and inside a host. Most tests save to a temporary folder
 * and open a second store on it, since a new instance shows what really reached the disk. Loading
 * happens in the constructor, which sets damaged files aside and clears away unfinished writes;
 * Save then writes a temporary file and renames it. In a host, the end of a frame triggers saves,
 * spaced by an interval, and a pause, quit or scene switch writes what is still waiting.
 */
namespace Orbitrek.Engine.Tests;

public class SettingsStoreTests
{
    /// <summary>
    /// The values are picked to show losses: pi needs the full float precision to come back equal,
    /// and the name holds quotes that must be escaped and a letter outside ASCII.
    /// </summary>
    [Fact]
    public void Values_survive_into_a_second_instance_with_their_types()
    {
        using var dir = new TempDirectory();
        var first = new SettingsStore(dir.Path, new RecordingLog());
        first.SetInt("token-count", 42);
        first.SetFloat("best", 0.125f);
        first.SetString("player1-name", "Ann \"A\" ü");
        first.SetFloat("pi", MathF.PI);
        Assert.True(first.Save());

        var second = new SettingsStore(dir.Path, new RecordingLog());
        Assert.Equal(42, second.GetInt("token-count"));
        Assert.Equal(0.125f, second.GetFloat("best"));
        Assert.Equal(MathF.PI, second.GetFloat("pi"));
        Assert.Equal("Ann \"A\" ü", second.GetString("player1-name"));
        // A key keeps one type: asking for another type gives the default, not a conversion.
        Assert.Equal(0f, second.GetFloat("token-count"));
        Assert.Equal("", second.GetString("token-count"));
        Assert.Equal(7, second.GetInt("best", 7));
    }

    /// <summary>
    /// With a null folder the store works in memory. Asking for a key that is not there gives the
    /// type's own default or the one passed in.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("")]
    public void Missing_keys_give_the_defaults(string key)
    {
        var store = new SettingsStore(null, new RecordingLog());
        Assert.False(store.HasKey(key));
        Assert.Equal(0, store.GetInt(key));
        Assert.Equal(0f, store.GetFloat(key));
        Assert.Equal("", store.GetString(key));
        Assert.Equal(-1, store.GetInt(key, -1));
        Assert.Equal(2.5f, store.GetFloat(key, 2.5f));
        Assert.Equal("Player One", store.GetString(key, "Player One"));
    }

    /// <summary>
    /// Covers broken JSON, a root that is not an object, an unknown version, a version of the wrong
    /// type and an empty file. The content must be kept under another name, not lost.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[]")]
    [InlineData("{\"version\":99,\"values\":{}}")]
    [InlineData("{\"version\":\"1\",\"values\":{}}")]
    [InlineData("")]
    public void Damaged_file_is_moved_aside_with_an_error_line_and_defaults_are_used(string content)
    {
        using var dir = new TempDirectory();
        var path = dir.File(SettingsStore.FileName);
        File.WriteAllText(path, content);
        var log = new RecordingLog();
        var store = new SettingsStore(dir.Path, log);

        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(path));
        var aside = Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(log.Errors, e => e.Contains("damaged") && e.Contains(aside[0]));

        store.SetInt("a", 1);
        Assert.True(store.Save());
        // Saving new values must not write over the copy set aside.
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    /// <summary>
    /// Here the file as a whole is sound and one entry is not. Of the numbers, 1e12 is beyond the
    /// int range, 2.5 is not whole, and 1e40 and -1e39 are beyond what a float can hold.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":\"int\",\"value\":\"x\"}", "whole number")]
    [InlineData("{\"type\":\"int\",\"value\":1e12}", "whole number")]
    [InlineData("{\"type\":\"int\",\"value\":2.5}", "whole number")]
    [InlineData("{\"type\":\"float\",\"value\":1e40}", "finite number")]
    [InlineData("{\"type\":\"float\",\"value\":-1e39}", "finite number")]
    [InlineData("{\"type\":\"float\",\"value\":\"NaN\"}", "finite number")]
    [InlineData("{\"type\":\"string\",\"value\":7}", "text")]
    [InlineData("{\"type\":\"bool\",\"value\":true}", "unknown type")]
    [InlineData("{\"type\":\"int\"}", "no type and value")]
    [InlineData("12", "no type and value")]
    public void One_unreadable_value_is_dropped_with_an_error_line_and_the_rest_is_kept(string entry, string problem)
    {
        using var dir = new TempDirectory();
        var path = dir.File(SettingsStore.FileName);
        // The bad entry stands between good ones, so the values after it show that reading went on
        // past it.
        var content = "{\"version\":1,\"values\":{\"tokens\":{\"type\":\"int\",\"value\":250},\"bad\":" + entry
            + ",\"best\":{\"type\":\"float\",\"value\":37.5},\"name\":{\"type\":\"string\",\"value\":\"Ann\"}}}";
        File.WriteAllText(path, content);
        var log = new RecordingLog();
        var store = new SettingsStore(dir.Path, log);

        Assert.Equal(250, store.GetInt("tokens"));
        Assert.Equal(37.5f, store.GetFloat("best"));
        Assert.Equal("Ann", store.GetString("name"));
        Assert.False(store.HasKey("bad"));
        Assert.Contains(log.Errors, e => e.Contains("'bad'") && e.Contains(problem));
        // The file as it was is kept aside; the next save writes a clean one that reads back whole.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*"))));
        // No value was set since loading, yet this save has to write the three that were kept.
        Assert.True(store.Save());
        Assert.False(File.Exists(path + SettingsStore.TempSuffix));
        var reopened = new SettingsStore(dir.Path, new RecordingLog());
        Assert.Equal(3, reopened.Count);
        Assert.Equal(37.5f, reopened.GetFloat("best"));
    }

    /// <summary>
    /// The rename is the moment a save takes effect. Until then the old file counts, and a leftover
    /// temporary file is deleted on opening and never read, not even treated as damage.
    /// </summary>
    [Fact]
    public void Crash_between_write_and_rename_leaves_the_old_file_in_charge()
    {
        using var dir = new TempDirectory();
        var store = new SettingsStore(dir.Path, new RecordingLog());
        store.SetInt("level", 3);
        store.Save();
        var path = dir.File(SettingsStore.FileName);
        var before = File.ReadAllText(path);

        // What a save leaves behind when the process dies before the rename: a complete or partial temp file.
        File.WriteAllText(path + SettingsStore.TempSuffix, "{\"version\":1,\"values\":{\"level\":{\"type\":\"int\",\"va");

        var log = new RecordingLog();
        var reopened = new SettingsStore(dir.Path, log);
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Equal(before, File.ReadAllText(path));
        Assert.False(File.Exists(path + SettingsStore.TempSuffix));
        // The settings file itself is sound, so nothing may be set aside.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        Assert.True(log.Contains("unfinished settings write"));
    }

    /// <summary>
    /// The folder path names an ordinary file, so nothing can be stored beneath it. Save reports
    /// this by returning false rather than throwing, and the value stays in memory.
    /// </summary>
    [Fact]
    public void Save_failure_is_logged_and_keeps_the_values()
    {
        using var dir = new TempDirectory();
        var blocked = dir.File("not-a-folder");
        File.WriteAllText(blocked, "x");
        var log = new RecordingLog();
        var store = new SettingsStore(blocked, log);
        store.SetInt("a", 5);
        Assert.False(store.Save());
        Assert.Equal(5, store.GetInt("a"));
        Assert.NotEmpty(log.Errors);
    }

    /// <summary>
    /// A store that cannot write may be asked to save again and again. The log gets one error for
    /// the whole run of failures, while SaveProblem stays set for as long as the trouble lasts.
    /// </summary>
    [Fact]
    public void A_save_that_keeps_failing_is_logged_once_and_named_until_one_works_again()
    {
        using var dir = new TempDirectory();
        var blocked = dir.File("not-a-folder");
        File.WriteAllText(blocked, "x");
        var log = new RecordingLog();
        var store = new SettingsStore(blocked, log);
        for (var i = 0; i < 64; i++)
        {
            store.SetInt("a", i);
            Assert.False(store.Save());
        }
        Assert.Single(log.Errors);
        Assert.NotNull(store.SaveProblem);

        // With the file out of the way the folder can be created, so the next save works, clears
        // the problem and stores the last value of the loop, 63.
        File.Delete(blocked);
        Assert.True(store.Save());
        Assert.Null(store.SaveProblem);
        Assert.True(log.Contains("saved again"));
        Assert.Equal(63, new SettingsStore(blocked, new RecordingLog()).GetInt("a"));
    }

    [Fact]
    public void Host_saves_changes_at_the_end_of_the_frame_they_were_made_in()
    {
        using var dir = new TempDirectory();
        using (var host = new GameHost(new GameHostOptions { Log = new RecordingLog(), DataDirectory = dir.Path }))
        {
            host.Settings.SetString("currentGameMode", "endless");
            host.Tick(0.02f);
            // Checked while the host is still alive, so the save must have come from the frame and
            // not from disposing the host.
            Assert.False(host.Settings.IsDirty);
        }
        var reopened = new SettingsStore(dir.Path, new RecordingLog());
        Assert.Equal("endless", reopened.GetString("currentGameMode"));
    }

    /// <summary>
    /// The first change is written at the end of its frame; later ones wait for the interval,
    /// unless one of the listed events writes them sooner.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("scene switch")]
    [InlineData("interval")]
    public void A_burst_of_changes_is_written_once_per_interval_and_nothing_waits_past_a_pause_quit_or_switch(string trigger)
    {
        using var dir = new TempDirectory();
        // Opens a fresh store each time, so it reads the disk and not the host's memory; -1 means
        // the key was not saved.
        int Stored() => new SettingsStore(dir.Path, new RecordingLog()).GetInt("totalJumpsLeft", -1);
        // Declared after the folder and therefore disposed before it, so the host never outlives
        // the place it saves to.
        using var host = new GameHost(new GameHostOptions { Log = new RecordingLog(), DataDirectory = dir.Path });
        host.RegisterScene(1, "next", h => h.CreateObject("n"));
        host.Settings.SetInt("totalJumpsLeft", 1);
        host.Tick(0.02f);
        Assert.Equal(1, Stored());

        // A counter bumped every frame right after a save waits for the interval instead of rewriting the file.
        for (var i = 2; i <= 10; i++)
        {
            host.Settings.SetInt("totalJumpsLeft", i);
            host.Tick(0.02f);
        }
        // Nine frames, or 0.18 s, have passed since the save, which is less than the interval, so
        // the file still holds 1.
        Assert.Equal(1, Stored());
        Assert.True(host.Settings.IsDirty);

        switch (trigger)
        {
            case "pause": host.Application.SetPaused(true); break;
            case "quit": host.Application.Quit(); break;
            case "scene switch": host.LoadScene(1); break;
            // The division gives the frames in one interval, cut down to a whole number; the extra
            // frame makes sure that the interval has passed.
            default: host.Step((int)(SettingsStore.DefaultSaveIntervalSeconds / 0.02) + 1, 0.02f); break;
        }
        Assert.Equal(10, Stored());
        Assert.False(host.Settings.IsDirty);
    }

    /// <summary>
    /// With no interval to wait for, three changes in three frames are three saves. A negative
    /// interval is refused when it is set.
    /// </summary>
    [Fact]
    public void A_zero_interval_saves_at_the_end_of_every_frame_with_a_change()
    {
        using var dir = new TempDirectory();
        using var host = new GameHost(new GameHostOptions { Log = new RecordingLog(), DataDirectory = dir.Path });
        host.Settings.SaveIntervalSeconds = 0;
        for (var i = 1; i <= 3; i++)
        {
            host.Settings.SetInt("a", i);
            host.Tick(0.02f);
            Assert.Equal(i, new SettingsStore(dir.Path, new RecordingLog()).GetInt("a"));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Settings.SaveIntervalSeconds = -1);
    }

    /// <summary>
    /// A component's write has to land in the same store that the host exposes.
    /// </summary>
    [Fact]
    public void Components_reach_the_store_by_its_type_name()
    {
        using var host = TestHost.Create();
        var writer = host.CreateObject("w").AddComponent<SettingsWriter>();
        writer.Write("tutorial", 1);
        Assert.Equal(1, host.Settings.GetInt("tutorial"));
    }

    /// <summary>
    /// Refused on setting, before anything is stored. JSON has no number for NaN, and loading drops
    /// values that are not finite, so such a value could not come back.
    /// </summary>
    [Fact]
    public void Non_finite_floats_are_refused()
    {
        var store = new SettingsStore(null, new RecordingLog());
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("x", float.NaN));
        Assert.False(store.HasKey("x"));
    }
}
