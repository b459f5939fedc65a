/*
 * Drives the mode picker with scripted taps and keys and checks the mode and level it leaves in
 * the settings. Drive runs the game in-process, plays one step every fourth frame while scene 1 is
 * current and stops when the caller's condition holds. The tests that start a mode wait for scene
 * 2 and then read the settings afresh from the data folder. The quit test never stops the run
 * itself and looks for the quit message instead.
 */
using System.Numerics;
using Orbitrek.Engine;

namespace Orbitrek.App.Tests;

/// <summary>The mode picker (scene 1) driven by taps and keys, in-process and offline.</summary>
[Collection(InProcessGame.Collection)]
public sealed class ModePickerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Canvas points of the picker's controls: the mode column starts 148 px above the centre, 54 px apart.
    private static Vector2 ModeButton(int row) => new(180f, 320f - 148f + (row * 54f));

    /// <summary>
    /// Canvas point of the arrow that raises the level by one per tap.
    /// </summary>
    private static readonly Vector2 NextLevel = new(276f, 506f);

    /// <summary>
    /// The number after "tap" is a row of the mode column: row 0 is at y 172, row 2 at 280 and row
    /// 5 at 442. The level starts at 1, so two taps on the arrow give 3 and one press of the right
    /// key gives 2. An expected -1 means that no level was stored.
    /// </summary>
    public static TheoryData<string, string[], string, int> Choices => new()
    {
        { "tap Versus (keeps no level of its own)", new[] { "tap 2" }, "versus", -1 },
        { "tap Tutorial", new[] { "tap 5" }, "tutorial", 0 },
        { "two taps on the next-level arrow, then Campaign", new[] { "next", "next", "tap 0" }, "campaign", 3 },
        { "right arrow key, then Co-op", new[] { "key Right", "tap 1" }, "coop", 2 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_choice_stores_the_mode_and_level_and_opens_the_game_scene(string what, string[] steps, string mode, int level)
    {
        string data = _folder["data"];

        GameRunResult run = Drive(data, steps, until: host => host.CurrentSceneIndex == 2);

        Assert.True(run.ExitCode == 0 && run.StandardError.Length == 0, what + "\n" + run);
        Assert.StartsWith("Final state: scene 2,", InProcessGame.FinalState(run), StringComparison.Ordinal);
        // A new store on the same folder reads what the finished run saved, so a choice kept only
        // in memory would fail.
        var settings = new SettingsStore(data, new RecordingLog());
        Assert.Equal((mode, level), (settings.GetString("currentGameMode"), settings.GetInt("level", -1)));
    }

    [Fact]
    public void Escape_on_the_mode_picker_quits_the_game()
    {
        // As the condition is always false, a picker that ignored the key would run to its
        // 600-frame limit; the message checked below tells the two endings apart.
        GameRunResult run = Drive(_folder["data"], new[] { "key Back" }, until: _ => false);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Quit from the menu", run.StandardOutput, StringComparison.Ordinal);
        Assert.StartsWith("Final state: scene 1,", InProcessGame.FinalState(run), StringComparison.Ordinal);
    }

    /// <summary>Plays <paramref name="steps"/> on the picker, one every few frames once it is shown, and stops when <paramref name="until"/> holds.</summary>
    private static GameRunResult Drive(string data, string[] steps, Func<GameHost, bool> until)
    {
        int next = 0;
        // Frame on which scene 1 was first seen, or -1 before that; the steps are timed from it
        // and not from the start of the run.
        long shownAt = -1;
        return InProcessGame.Run(new[] { "--offline", "--headless", "--fixed-dt", "0.02", "--frames", "600", "--data-dir", data }, host =>
        {
            if (until(host))
            {
                return true;
            }

            // While another scene is loading or after the last step there is nothing to play, and
            // the run simply goes on.
            if (host.CurrentSceneIndex != 1 || next >= steps.Length)
            {
                return false;
            }

            if (shownAt < 0)
            {
                shownAt = host.Time.FrameCount;
            }

            // Lets a step through on the third frame after the picker appeared and on every fourth
            // one from there. If it was first seen at frame 5, the steps play at 8, 12 and 16,
            // which gives the picker frames to react in between.
            if ((host.Time.FrameCount - shownAt) % 4 != 3)
            {
                return false;
            }

            // Taking the step advances next at once, so no step is played twice.
            string[] step = steps[next++].Split(' ');
            switch (step[0])
            {
                case "tap": Tap(host, ModeButton(int.Parse(step[1], System.Globalization.CultureInfo.InvariantCulture))); break;
                case "next": Tap(host, NextLevel); break;
                // Anything that is neither "tap" nor "next" is treated as a key step and must have
                // a second word naming a Key.
                default:
                    Key key = Enum.Parse<Key>(step[1]);
                    host.Input.PushKeyDown(key);
                    host.Input.PushKeyUp(key);
                    break;
            }

            return false;
        });
    }

    /// <summary>
    /// Queues press and release at the same point before the next frame, so they count as a tap and
    /// not as a drag.
    /// </summary>
    private static void Tap(GameHost host, Vector2 at)
    {
        host.Input.PushPointerDown(at);
        host.Input.PushPointerUp(at);
    }
}
