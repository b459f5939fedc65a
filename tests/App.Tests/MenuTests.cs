/*
 * Launches the game offline in-process and plays short scripts of taps, key presses and waits on
 * the menu. Drive performs the steps from the after-frame callback and returns the finished run.
 * The tests then check the final state line and, where a choice should be stored, open a new
 * SettingsStore on the same data folder. That store reads what the run saved, so it can only be
 * opened after the run has ended.
 */
using System.Numerics;
using Orbitrek.Engine;
using Orbitrek.Game.Rig;

namespace Orbitrek.App.Tests;

/// <summary>The menu (scene 1) of the real launch, driven by taps and keys, in-process and offline.</summary>
[Collection(InProcessGame.Collection)]
public sealed class MenuTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Canvas points of the menu's controls (360x640, y down).
    private static readonly Dictionary<string, Vector2> Controls = new()
    {
        ["one"] = new(180f, 224f),
        ["two"] = new(180f, 294f),
        ["upper"] = new(180f, 184f),
        ["lower"] = new(180f, 250f),
        ["events"] = new(112f, 328f),
        ["daily"] = new(180f, 332f),
        ["level1"] = new(80f, 460f),
        ["start"] = new(250f, 568f),
        ["exit"] = new(250f, 372f),
    };

    /// <summary>
    /// Each row is a label for failures, the steps, the stored mode and the stored level. -1 is the
    /// default passed when reading, so it means that no level was stored, while the tutorial stores
    /// 0.
    /// </summary>
    public static TheoryData<string, string[], string, int> Choices => new()
    {
        { "first campaign is the tutorial", ["tap one", "wait", "tap upper"], "tutorial", 0 },
        { "endless by taps", ["tap one", "wait", "tap lower"], "endless", -1 },
        { "versus by taps", ["tap two", "wait", "tap lower"], "versus", -1 },
        { "daily by taps", ["tap one", "wait", "tap events", "wait", "tap daily"], "daily", -1 },
        { "endless by keys", ["key Down", "key Enter", "wait", "key Enter"], "endless", -1 },
        { "co-op by keys", ["key Down", "key Down", "key Enter", "wait", "key Up", "key Enter"], "tutorial", 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_choice_stores_the_mode_and_opens_the_game_scene(string what, string[] steps, string mode, int level)
    {
        var data = _folder["data"];

        var run = Drive(data, steps, until: host => host.CurrentSceneIndex == 2);

        Assert.True(run.ExitCode == 0 && run.StandardError.Length == 0, what + "\n" + run);
        Assert.StartsWith("Final state: scene 2,", InProcessGame.FinalState(run), StringComparison.Ordinal);
        var settings = new SettingsStore(data, new RecordingLog());
        Assert.Equal((mode, level), (settings.GetString("currentGameMode"), settings.GetInt("level", -1)));
    }

    [Fact]
    public void A_campaign_level_is_started_from_the_map_once_the_tutorial_is_done()
    {
        var data = _folder["data"];
        var seed = new SettingsStore(data, new RecordingLog());
        seed.SetInt("tutorial", 0);
        // Saved before the launch so that the run finds it. Without this setting the same first
        // taps lead to the tutorial, as the first row of Choices shows.
        seed.Save();

        var run = Drive(data, ["tap one", "wait", "tap upper", "wait", "tap level1", "tap start"], until: host => host.CurrentSceneIndex == 2);

        Assert.True(run.ExitCode == 0, run.ToString());
        var settings = new SettingsStore(data, new RecordingLog());
        Assert.Equal(("campaign", 1, 1), (settings.GetString("currentGameMode"), settings.GetInt("world"), settings.GetInt("level")));
    }

    [Fact]
    public void Escape_on_the_first_section_asks_and_exit_quits_the_game()
    {
        // The condition never ends the run, so it stops either by quitting or after 900 frames.
        // The "Quit from the menu" line below tells the two apart.
        var run = Drive(_folder["data"], ["key Back", "wait", "tap exit"], until: _ => false);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Quit from the menu", run.StandardOutput, StringComparison.Ordinal);
        Assert.StartsWith("Final state: scene 1,", InProcessGame.FinalState(run), StringComparison.Ordinal);
    }

    /// <summary>Plays <paramref name="steps"/> on the menu, one every few frames once it is shown ("wait" lets a section slide in).</summary>
    private static GameRunResult Drive(string data, string[] steps, Func<GameHost, bool> until)
    {
        var next = 0;
        // -1 means the menu has not been seen yet, so the delay before the first step is counted
        // from the menu's first frame and not from the launch.
        long dueAt = -1;
        return InProcessGame.Run(["--offline", "--headless", "--fixed-dt", "0.02", "--frames", "900", "--data-dir", data], host =>
        {
            if (until(host))
            {
                return true;
            }

            // Outside the menu, or with no steps left, the run simply goes on until the condition
            // holds or the frames run out.
            if (host.CurrentSceneIndex != 1 || next >= steps.Length)
            {
                return false;
            }

            if (dueAt < 0)
            {
                // If the menu is first seen at frame 100, the first step is played at 140.
                dueAt = host.Time.FrameCount + 40;
            }

            if (host.Time.FrameCount < dueAt)
            {
                return false;
            }

            var step = steps[next++].Split(' ');
            // A tap played at frame 140 makes the next step due at 144. If that is a "wait", it
            // does nothing itself but moves the following step to 204, which is 1.2 seconds of
            // game time later.
            dueAt = host.Time.FrameCount + (step[0] == "wait" ? 60 : 4);
            switch (step[0])
            {
                case "tap":
                    // Down and up are pushed in the same callback, so the tap begins and ends
                    // between two frames, as the key presses below do.
                    host.Input.PushPointerDown(Controls[step[1]]);
                    host.Input.PushPointerUp(Controls[step[1]]);
                    break;
                case "key":
                    var key = Enum.Parse<Key>(step[1]);
                    host.Input.PushKeyDown(key);
                    host.Input.PushKeyUp(key);
                    break;
            }

            return false;
        });
    }

}
