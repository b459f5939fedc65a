/*
 * Runs the whole game inside the test process through InProcessGame.Run and judges it from
 * outside: exit code, the two captured output streams, the printed final state line and the files
 * left in the data folder. Tests that must act or look during a run pass a callback, which is
 * called after every frame and ends the run by returning true. Locals captured by that callback
 * carry what was seen back to the assertions. Replay and record paths are checked both for runs
 * that work and for input that is refused with exit code 2.
 */
using Orbitrek.Engine;
using Orbitrek.Game.Rig;

namespace Orbitrek.App.Tests;

/// <summary>The game started in-process with the mode options, record and replay, and the offline start.</summary>
[Collection(InProcessGame.Collection)]
public sealed class GameModeRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// folder and no settings carry over from one mode to the next.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("campaign")]
    [InlineData("coop")]
    [InlineData("versus")]
    [InlineData("endless")]
    [InlineData("daily")]
    [InlineData("tutorial")]
    public void Each_mode_opens_the_game_scene_headless_and_ends_cleanly(string mode)
    {
        var run = InProcessGame.Run(new[]
        {
            "--mode", mode, "--headless", "--frames", "300", "--fixed-dt", "0.02", "--data-dir", _folder["data"],
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        // The exit code alone would not show errors that were logged while the run went on, so the
        // error stream must be empty as well.
        Assert.True(run.StandardError.Length == 0, "Error lines were logged.\n" + run);
        // The comma after the mode closes the match, so the mode has to be the whole word. 300
        // frames of 0.02 are 6 seconds of game time.
        Assert.StartsWith("Final state: scene 2, frame 300, mode " + mode + ",", InProcessGame.FinalState(run), StringComparison.Ordinal);
    }

    /// <summary>
    /// The second value picks which object the callback looks at: "ShopManager" is found as a
    /// component, anything else goes to the WordGame instance.
    /// </summary>
    [Theory]
    [InlineData("shop", "ShopManager")]
    [InlineData("wordgame", "WordGame")]
    public void A_menu_panel_opens_on_its_own_headless_and_ends_cleanly(string panel, string component)
    {
        var shown = false;
        var run = InProcessGame.Run(new[] { "--panel", panel, "--headless", "--frames", "60", "--fixed-dt", "0.02", "--offline", "--data-dir", _folder["data"] },
            host =>
            {
                // The flag is latched with |=, so one frame with the panel open is enough even if
                // it is closed by the end. The null-conditional calls compared with true count a
                // panel that does not exist yet as not shown.
                shown |= component == "ShopManager"
                    ? host.FindComponent<Game.Frontend.Shop.ShopManager>()?.IsOpen == true
                    : Game.Gameplay.WordGame.WordGame.instance?.SceneObject.ActiveInHierarchy == true;
                // Returning false keeps the run going to its full 60 frames, which the final state
                // line below relies on.
                return false;
            });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.StandardError.Length == 0, "Error lines were logged.\n" + run);
        Assert.True(shown, panel + " was never shown.\n" + run);
        Assert.StartsWith("Final state: scene 1, frame 60", InProcessGame.FinalState(run), StringComparison.Ordinal);
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_end_state_and_its_taps_matter()
    {
        // Three runs are compared: one recorded with taps, one replayed from that recording, and
        // one with the same options but no taps. Each has its own data folder, so none starts from
        // settings saved by another.
        var recording = _folder["run.json"];
        string[] run = { "--mode", "campaign", "--level", "2", "--seed", "7", "--headless", "--frames", "700", "--fixed-dt", "0.02", "--offline" };

        // Taps of both runners after the countdown, some held over several frames.
        var recorded = InProcessGame.Run(
            run.Concat(new[] { "--record", recording, "--data-dir", _folder["recorded"] }).ToArray(),
            host =>
            {
                var frame = host.Time.FrameCount;
                // The first multiple of 37 from 280 on is 296, which is even and presses the left
                // runner; 333 is odd and presses the right one. The two keep alternating up to
                // frame 666.
                if (frame >= 280 && frame % 37 == 0)
                {
                    host.Input.PushKeyDown(frame % 2 == 0 ? Key.LeftRunner : Key.RightRunner);
                }

                // The left key pressed at 296 is let go at 299, three frames later.
                if (frame >= 280 && frame % 37 == 3)
                {
                    host.Input.PushKeyUp(Key.LeftRunner);
                }

                // The right key pressed at 333 is let go at 338, five frames later. Both releases
                // are pushed in every round, whichever key was pressed.
                if (frame >= 280 && frame % 37 == 5)
                {
                    host.Input.PushKeyUp(Key.RightRunner);
                }

                return false;
            });
        // No mode, level, seed or frame count is passed here, so an equal end state has to come
        // from what the recording holds.
        var replayed = InProcessGame.Run(new[] { "--replay", recording, "--headless", "--data-dir", _folder["replayed"] });
        var untouched = InProcessGame.Run(run.Concat(new[] { "--data-dir", _folder["untouched"] }).ToArray());

        Assert.True(recorded.ExitCode == 0 && replayed.ExitCode == 0 && untouched.ExitCode == 0, recorded + "\n" + replayed + "\n" + untouched);
        Assert.Contains("Recording of 700 frames saved to " + recording, recorded.StandardOutput, StringComparison.Ordinal);
        Assert.Equal(InProcessGame.FinalState(recorded), InProcessGame.FinalState(replayed));
        // Without this the equality above could hold trivially, with taps that never changed
        // anything in the run.
        Assert.NotEqual(InProcessGame.FinalState(untouched), InProcessGame.FinalState(recorded));
        // The replay ran in a scratch folder: the data folder it was given stays untouched.
        Assert.False(File.Exists(Path.Combine(_folder["replayed"], SettingsStore.FileName)));
    }

    /// <summary>
    /// Each row is the file content and a fragment of the expected message. Indexes count from
    /// zero: in the first row 0.02 is frames[0] and the refused -1 is frames[1].
    /// </summary>
    public static TheoryData<string, string> BadRecordings => new()
    {
        { "{\"version\":1,\"seed\":1,\"mode\":\"endless\",\"frames\":[0.02,-1]}", "frames[1] must be a frame length from 0 to 1 second." },
        { "{\"version\":9}", "field version must be 1." },
        { "[1,2", "is not a run recording" },
        // The field and what it must hold, in plain words, never a .NET type name.
        { "{\"version\":1,\"frames\":\"x\"}", "is not a run recording: field frames must be a list of frame lengths in seconds." },
        { "{\"version\":1,\"frames\":[0.02],\"inputs\":[{\"frame\":0,\"kind\":\"jump\"}]}", "field inputs[0].kind must be one of pointerDown, pointerUp, pointerMove, keyDown, keyUp." },
        { "{\"version\":1,\"mode\":\"campaign\",\"world\":1,\"level\":12,\"frames\":[0.02]}", "Level must be from 1 to 10." },
    };

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void A_bad_replay_file_is_refused_with_a_message_naming_the_file_and_the_field(string content, string message)
    {
        var file = _folder["bad.json"];
        File.WriteAllText(file, content);

        var run = InProcessGame.Run(new[] { "--replay", file, "--headless", "--data-dir", _folder["data"] });

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(file, run.StandardError, StringComparison.Ordinal);
        Assert.Contains(message, run.StandardError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing-folder/run.json", "its folder does not exist.")]
    [InlineData("", "it is a folder.")]
    public void A_record_path_that_cannot_be_written_is_refused_before_the_run(string relative, string reason)
    {
        // An empty relative path stands for the temporary folder itself, which exists but is a
        // directory and so cannot be written as a file.
        var target = relative.Length == 0 ? _folder.Path : _folder[relative];
        var run = InProcessGame.Run(new[]
        {
            "--mode", "campaign", "--headless", "--frames", "30", "--offline", "--data-dir", _folder["data"], "--record", target,
        });

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Option '--record' cannot write " + target + ": " + reason, run.StandardError, StringComparison.Ordinal);
        // Refused before the run: no frame was played and nothing was saved.
        Assert.DoesNotContain(RunStateReport.Prefix, run.StandardOutput, StringComparison.Ordinal);
        // The data folder is not created by the test, so its absence shows that the refusal came
        // before anything set it up.
        Assert.False(Directory.Exists(_folder["data"]));
    }

    [Fact]
    public void A_backend_that_refuses_ends_the_loading_bar_at_once_with_the_reason_and_a_retry()
    {
        // Port 0 lets the system choose a free port. The number must be read before Stop;
        // afterwards nothing listens there, so a connection is refused at once instead of waiting
        // for a timeout.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var offered = false;
        // -1 means the loading script has not finished yet. The check for a negative value in the
        // callback keeps the first finished frame and ignores later ones.
        long panelFrame = -1;
        var run = InProcessGame.Run(
            new[] { "--headless", "--frames", "1500", "--backend", "http://127.0.0.1:" + port, "--data-dir", _folder["data"] },
            host =>
            {
                offered |= host.Find("RetryButton") is { ActiveInHierarchy: true };
                if (panelFrame < 0 && host.FindComponent<Orbitrek.Game.Frontend.Loading.LoadingScript>() is { done: true })
                {
                    panelFrame = host.Time.FrameCount;
                }

                // The run ends early once both things were seen. Otherwise it plays all 1500
                // frames and the assertions report which one is missing.
                return offered && panelFrame > 0;
            });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(offered, "No retry was offered.\n" + run);
        Assert.True(run.StandardOutput.Contains("Offline: the game server's directory did not answer", StringComparison.Ordinal), run.ToString());
        // Paced frames: nothing to wait for, so the account panel comes long before the bar's ten seconds (600 frames).
        Assert.InRange(panelFrame, 1, 300);
    }

    [Fact]
    public void Offline_the_loading_scene_goes_on_as_a_guest_without_a_backend()
    {
        // The callback stops the run on reaching scene 1, so the 200 frames are only an upper
        // limit, and a start stuck in loading fails on the final state.
        var run = InProcessGame.Run(new[] { "--offline", "--headless", "--fixed-dt", "0.02", "--frames", "200", "--data-dir", _folder["data"] },
            host => host.CurrentSceneIndex == 1);

        Assert.True(run.ExitCode == 0 && run.StandardError.Length == 0, run.ToString());
        Assert.Contains("Playing offline: started with --offline", run.StandardOutput, StringComparison.Ordinal);
        Assert.DoesNotContain("Embedded backend started", run.StandardOutput, StringComparison.Ordinal);
        Assert.StartsWith("Final state: scene 1,", InProcessGame.FinalState(run), StringComparison.Ordinal);
        // Besides the missing log line, no database file may appear, which a started embedded
        // backend would be expected to leave in this folder.
        Assert.False(File.Exists(_folder["data/backend.db"]));
    }
}
