/*
 * Runs the built game as a separate process through GameProcess.RunAsync and checks what only a
 * real start can show: the exit code, the text on the real output streams and the pixels of a
 * screenshot. One test asks for a window, and the others run without one. Their data folder is a
 * subfolder of a temporary folder that the constructor makes and Dispose removes.
 */
namespace Orbitrek.App.Tests;

/// <summary>Starts the real game process: in a window (virtual when needed) and headless.</summary>
public sealed class GameRunTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test instances apart, since xUnit creates one per test and others may be
    /// running at the same time.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbitrek-app-tests-" + Guid.NewGuid().ToString("N"));

    public GameRunTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless; the next run uses a fresh name.
        }
    }

    [Fact]
    public async Task Thirty_frames_in_a_window_leave_a_screenshot_of_the_whole_canvas_with_the_scene_on_it()
    {
        // The test does not create the "shots" folder, so a screenshot there also shows that the
        // game makes missing folders.
        var shot = Path.Combine(_folder, "shots", "first.png");

        var run = await GameProcess.RunAsync(
            new[] { "--frames", "30", "--fixed-dt", "0.0166667", "--screenshot", shot },
            needsWindow: true,
            dataDir: Path.Combine(_folder, "data"));

        // Checked before the file, so that a crash is reported as such, with its output, and not
        // as a missing screenshot.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "No screenshot was written.\n" + run);
        var image = PngImage.Decode(await File.ReadAllBytesAsync(shot));
        // The canvas as the window shows it: drawn at the window's resolution, in the canvas's 9:16 shape.
        Assert.True(image.Width >= 360, "The screenshot is smaller than the canvas: " + image.Width + "x" + image.Height);
        // Cross-multiplied form of width / height = 360 / 640, which avoids division. At 720x1280
        // both sides are 460800. One pixel of width changes the left side by 640, so the tolerance
        // allows for one pixel of rounding.
        Assert.Equal(image.Width * 640, image.Height * 360, tolerance: 640);
        Assert.True(image.DistinctColourCount() > 1, "The screenshot is one flat colour.");
        // The canvas is opaque everywhere: translucent drawing must not leave see-through pixels.
        Assert.All(Enumerable.Range(0, image.Width * image.Height), i => Assert.Equal(255, image.Rgba[(i * 4) + 3]));
        // More than 100 matching pixels are asked for, so a few stray ones of that colour do not
        // pass as the runner.
        Assert.True(CountNear(image, 255, 130, 0) > 100, "The orange runner is not on the screenshot.");
        Assert.True(CountNear(image, 0, 255, 255) > 100, "The cyan runner is not on the screenshot.");
        // Mouse buttons arrive as events in the window, so a click shorter than a frame still counts.
        Assert.DoesNotContain("Mouse buttons are read once per poll", run.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_normal_run_with_a_crash_and_the_backend_logs_nothing_that_reads_as_a_failure()
    {
        // Without --offline the backend takes part in this run, which the checks on socket and
        // receive loop lines depend on.
        var run = await GameProcess.RunAsync(
            new[] { "--headless", "--frames", "700", "--mode", "endless" },
            needsWindow: false,
            dataDir: Path.Combine(_folder, "data"));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Both streams are searched together, as a line may be logged to either. Trimming the
        // carriage return lets the exact comparisons and the pattern's end anchor work on Windows
        // too.
        var lines = (run.StandardOutput + run.StandardError).Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Contains(lines, l => l.StartsWith("Final state:", StringComparison.Ordinal) && l.Contains("score", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l == "Vibrate");
        Assert.DoesNotContain(lines, l => l.StartsWith("Receive loop stopped", StringComparison.Ordinal));
        // The shutdown names the session it closes.
        Assert.All(lines.Where(l => l.StartsWith("Disposing socket:", StringComparison.Ordinal)),
            l => Assert.Matches("^Disposing socket: [0-9]+$", l));
        // The message may appear once, but a repeat would mean it is logged again and again during
        // play.
        Assert.True(lines.Count(l => l.StartsWith("Counter sound skipped", StringComparison.Ordinal)) <= 1);
    }

    [Fact]
    public async Task Headless_run_of_thirty_frames_exits_cleanly_without_a_window()
    {
        var run = await GameProcess.RunAsync(
            new[] { "--headless", "--frames", "30" },
            needsWindow: false,
            dataDir: Path.Combine(_folder, "data"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Screenshot", run.StandardOutput, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_unknown_option_stops_the_real_process_with_code_2_and_a_message()
    {
        // RunAsync puts a valid --data-dir ahead of this argument, so the unknown option is the
        // only thing to refuse.
        var run = await GameProcess.RunAsync(
            new[] { "--no-such-option" },
            needsWindow: false,
            dataDir: Path.Combine(_folder, "data"));

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Unknown option '--no-such-option'", run.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts pixels whose red, green and blue each lie within 12 of the wanted colour; alpha is
    /// ignored. For 255, 130, 0 a pixel of 250, 120, 10 counts, while 255, 143, 0 does not, because
    /// its green is 13 off.
    /// </summary>
    private static int CountNear(PngImage image, int r, int g, int b)
    {
        var count = 0;
        // The image holds four bytes per pixel, so i stands on a red byte at every turn.
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            if (Math.Abs(image.Rgba[i] - r) <= 12 && Math.Abs(image.Rgba[i + 1] - g) <= 12 && Math.Abs(image.Rgba[i + 2] - b) <= 12)
            {
                count++;
            }
        }

        return count;
    }
}
